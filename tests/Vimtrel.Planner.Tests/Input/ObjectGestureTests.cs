/*
 * Feeds fingers, pointer and keys to the running planner and checks which placed object is
 * selected and how far it has turned. The constructor goes to the place-objects screen, gives the
 * controller a camera with a fixed pose, builds a box with its entity and works out the screen
 * point where gestures meet it. A test then queues input, runs a frame and reads the selection
 * from the entity and the heading from the scene object. Input has no effect on these until a
 * frame has run, so the order is queue, run, assert.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Input;

/// <summary>
/// The place-objects screen with one placed box in front of a known AR camera: fingers and the pointer
/// select and turn it through the real touch system and the physics ray.
/// </summary>
public sealed class ObjectGestureTests : IDisposable
{
    private static readonly Vector3 BoxSize = new(0.4f, 0.5f, 0.3f);

    private readonly PlannerRun run = new();
    private readonly SceneObject box;
    private readonly CoreEntity placed;
    /// <summary>
    /// Screen point of the box centre as the test camera sees it. It holds only while the box and
    /// the camera stay where the constructor put them.
    /// </summary>
    private readonly Vector2 onBox;

    public ObjectGestureTests()
    {
        run.Frames(2);
        PlannerRun.core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frames(2);

        // The gestures look through the AR camera, wherever the scene put it.
        var cameraObject = new SceneObject("Test AR camera");
        cameraObject.transform.SetPositionAndRotation(new Vector3(20f, 1.5f, -3f), Rotations.Euler(15f, 0f, 0f));
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.depth = -10f;
        PlannerRun.controller.aRCamera = camera;

        box = new SceneObject("Placed box") { layer = LayerMask.Default };
        box.transform.position = new Vector3(20f, 0f, 0f);
        var collider = box.AddBehaviour<BoxCollider>();
        collider.size = BoxSize;
        // Raised by half the height, 0.25, so the box stands on its position instead of being sunk
        // into it by half.
        collider.center = new Vector3(0f, BoxSize.Y / 2f, 0f);
        placed = PlannerRun.core.CreateEntity();
        placed.isARPlaceObject = true;
        placed.isARSelectable = true;
        placed.AddView(box);
        box.Link(placed);

        // Projects the middle of the collider, not the position at its foot, so a gesture a few
        // pixels off still meets the box. The depth in Z is dropped.
        var point = camera.WorldToScreenPoint(new Vector3(20f, BoxSize.Y / 2f, 0f));
        onBox = new Vector2(point.X, point.Y);
    }

    public void Dispose() => run.Dispose();

    private static InputSnapshot Input => InputSnapshot.current;

    private static SceneObject PlaceObjectButton => PlannerRun.controller.uiCanvas!.transform.FindInDescendants("PlaceObjectButton")!.sceneObject;

    private float Yaw => box.transform.eulerAngles.Y;

    /// <summary>
    /// Queues the given touches and then runs a single frame, so fingers passed together act in the
    /// same frame and successive calls make successive frames.
    /// </summary>
    private void Touches(params (int finger, TouchPhase phase, Vector2 at)[] fingers)
    {
        foreach (var (finger, phase, at) in fingers)
        {
            Input.AddTouch(finger, phase, at);
        }

        run.Frame();
    }

    [Fact]
    public void A_tap_selects_and_shows_the_button_then_a_sideways_drag_turns_about_the_vertical_and_deselects()
    {
        Touches((0, TouchPhase.Began, onBox));
        // The press alone selects; no release is needed.
        Assert.True(placed.isARSelected);
        Assert.True(PlaceObjectButton.activeSelf);
        Assert.Equal(0f, Yaw, 3);

        // Resting on the object: the selection goes, nothing turns.
        Touches((0, TouchPhase.Stationary, onBox));
        Assert.False(placed.isARSelected);
        Assert.Equal(0f, Yaw, 3);

        // The turn follows the movement since the last frame: 30 pixels left at 0.1 degree each
        // give 3, and the 20 pixels back to the right in the next step take off 2, which leaves 1.
        Touches((0, TouchPhase.Moved, onBox - new Vector2(30f, 0f)));
        Assert.Equal(3f, Yaw, 3);
        Touches((0, TouchPhase.Moved, onBox - new Vector2(10f, 0f)));
        Assert.Equal(1f, Yaw, 3);

        // Upright still: only the heading changed.
        Assert.Equal(Vector3.UnitY, box.transform.up, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(20f, 0f, 0f), box.transform.position);
    }

    /// <summary>
    /// Columns are the horizontal drag in pixels, whether Shift is held, and the expected turn in
    /// degrees. The Shift rows sit around the rounding limit of 7.5: 70 pixels are 7 degrees and
    /// give 0, 80 are 8 and give 15, and 230 to the right are -23, nearer to -30 than to -15.
    /// </summary>
    public static TheoryData<float, bool, float> Drags => new()
    {
        // 0.1 degree a pixel, left positive, to the tenth of a degree without Shift.
        { -400f, false, 40f },
        { 400f, false, -40f },
        { -123f, false, 12.3f },
        // With Shift held, the nearest whole 15 degree step.
        { -400f, true, 45f },
        { -70f, true, 0f },
        { -80f, true, 15f },
        { 230f, true, -30f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_that_began_on_an_object_turns_that_object_wherever_the_pointer_goes(float dx, bool shift, float degrees)
    {
        // A neighbour right beside it, where the drag passes over.
        var neighbour = AddBox(new Vector3(20f + (dx < 0 ? -0.45f : 0.45f), 0f, 0f));
        // Shift goes down before the touch begins and stays down for the whole drag.
        if (shift)
        {
            Input.PressKey(Key.LeftShift);
        }

        Touches((0, TouchPhase.Began, onBox));
        const int steps = 8;
        // Small steps show that snapping works on the whole drag. With -400 pixels a step is 50
        // pixels or 5 degrees, which rounded by itself would give 0 each time, yet 45 is expected.
        for (var i = 1; i <= steps; i++)
        {
            Touches((0, TouchPhase.Moved, onBox + new Vector2(dx * i / steps, 0f)));
        }
        // Lifts at the point of the last move, so the release adds no turn of its own.
        Touches((0, TouchPhase.Ended, onBox + new Vector2(dx, 0f)));
        run.Frame();

        // The heading is read back between 0 and 360, so an expected -40 has to be compared as
        // 320.
        Assert.Equal(Normalized(degrees), Yaw, 2);
        Assert.Equal(0f, neighbour.transform.eulerAngles.Y, 3);
        Assert.False(placed.isARSelected);
        Assert.False(PlaceObjectButton.activeSelf);
        Input.ReleaseKey(Key.LeftShift);
    }

    [Fact]
    public void A_drag_that_began_beside_the_objects_turns_none_it_passes_over()
    {
        // Starts 200 pixels to the right of the box centre and crosses it to 100 pixels on the
        // left. One step lands exactly on the box, so only the place of the press can keep it from
        // turning.
        var beside = new Vector2(onBox.X + 200f, onBox.Y);
        Touches((0, TouchPhase.Began, beside));
        Touches((0, TouchPhase.Moved, beside - new Vector2(100f, 0f)));
        Touches((0, TouchPhase.Moved, onBox));
        Touches((0, TouchPhase.Moved, onBox - new Vector2(100f, 0f)));

        Assert.Equal(0f, Yaw, 3);
    }

    [Fact]
    public void R_turns_the_selected_object_a_quarter_and_Shift_R_one_step_and_nothing_is_turned_unselected()
    {
        var neighbour = AddBox(new Vector3(20.6f, 0f, 0f));
        Touches((0, TouchPhase.Began, onBox));
        Touches((0, TouchPhase.Ended, onBox));
        // The finger lifts right after the press, with no resting or moving frame between. Such a
        // frame would clear the selection that R needs.
        run.Frame();
        Assert.True(placed.isARSelected);

        Chord(Key.R);
        Assert.Equal(90f, Yaw, 2);
        // Adds one 15 degree step to the quarter turn: 90 + 15 = 105.
        Chord(Key.LeftShift, Key.R);
        Assert.Equal(105f, Yaw, 2);

        // Put down: R has nothing to turn.
        Assert.True(PlaceObjectButton.activeSelf);
        PlannerRun.Tap(PlaceObjectButton);
        run.Frame();
        Assert.False(PlaceObjectButton.activeSelf);
        Chord(Key.R);
        Assert.Equal(105f, Yaw, 2);
        Assert.Equal(0f, neighbour.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void A_vertical_drag_over_an_object_clears_the_selection_without_turning_it()
    {
        // Set directly on the entity, so the test starts from a selected object whatever the press
        // does.
        placed.isARSelected = true;
        Touches((0, TouchPhase.Began, onBox + new Vector2(0f, 8f)));
        // Moves 8 pixels straight down. The horizontal part is zero, so there is nothing to turn
        // by, but it still counts as a drag and ends the selection.
        Touches((0, TouchPhase.Moved, onBox));

        Assert.False(placed.isARSelected);
        Assert.Equal(0f, Yaw, 3);
    }

    [Fact]
    public void A_second_finger_going_down_while_the_first_drags_selects_nothing()
    {
        var far = new Vector2(onBox.X + 300f, onBox.Y + 150f);
        Touches((0, TouchPhase.Began, far));
        // Both touches fall in one frame: the second finger lands exactly on the box, where a lone
        // press would select it.
        Touches((0, TouchPhase.Moved, far + new Vector2(5f, 0f)), (1, TouchPhase.Began, onBox));

        Assert.False(placed.isARSelected);
        Assert.False(PlaceObjectButton.activeSelf);
    }

    [Fact]
    public void A_click_with_the_pointer_selects_and_a_drag_to_the_right_turns_the_other_way()
    {
        Input.MovePointerTo(onBox);
        Input.PressPointer(0);
        run.Frame();
        Assert.True(placed.isARSelected);

        Input.MovePointerTo(onBox + new Vector2(20f, 0f));
        run.Frame();
        Assert.False(placed.isARSelected);
        // 20 pixels to the right are -2 degrees, read back as 358.
        Assert.Equal(360f - 2f, Yaw, 3);
        Input.ReleasePointer(0);
        run.Frame();
    }

    [Fact]
    public void A_press_on_a_panel_over_an_object_belongs_to_the_panel()
    {
        var footer = PlannerRun.controller.uiCanvas!.transform.FindInDescendants("Footer")!.sceneObject;
        var rect = Vimtrel.Engine.Ui.UiQuery.GetScreenRect(footer.GetBehaviour<Vimtrel.Engine.Ui.RectTransform>()!);
        var pressAt = new Vector2(rect.center.X - 200f, rect.center.Y);
        // The box is put behind the panel first, so a press that selects nothing cannot be
        // explained by having missed the box.
        MoveBoxUnder(pressAt);

        Touches((0, TouchPhase.Began, pressAt));
        Assert.False(placed.isARSelected);
        // Ray results were recorded for this press, so the missing selection does not come from
        // the ray being left out.
        Assert.NotEmpty(PlannerRun.Entities(CoreMatcher.ARRaycastResults));

        Touches((0, TouchPhase.Moved, pressAt - new Vector2(30f, 0f)));
        Assert.Equal(0f, Yaw, 3);
    }

    [Fact]
    public void Outside_the_place_objects_screen_taps_and_drags_do_nothing()
    {
        // Leaves the screen that the constructor chose and gives the change two frames, as the
        // constructor does, before any touch arrives.
        PlannerRun.core.ReplaceScreenMode(ScreenMode.ProjectScreen);
        run.Frames(2);
        Touches((0, TouchPhase.Began, onBox));
        Touches((0, TouchPhase.Moved, onBox - new Vector2(30f, 0f)));

        Assert.False(placed.isARSelected);
        Assert.Equal(0f, Yaw, 3);
    }

    /// <summary>The keys down together for a frame, then up for the next.</summary>
    private void Chord(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.PressKey(key);
        }
        run.Frame();
        foreach (var key in keys)
        {
            Input.ReleaseKey(key);
        }
        run.Frame();
    }

    /// <summary>
    /// The remainder in C# keeps the sign of the dividend, hence the added turn: -30 becomes 330,
    /// while 40 becomes 400 and then 40 again.
    /// </summary>
    private static float Normalized(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// Builds a second selectable object the same way as the main box, with an entity of its own,
    /// so a gesture that picked the wrong object would show on it.
    /// </summary>
    private static SceneObject AddBox(Vector3 at)
    {
        var other = new SceneObject("Neighbour box") { layer = LayerMask.Default };
        other.transform.position = at;
        var collider = other.AddBehaviour<BoxCollider>();
        collider.size = BoxSize;
        collider.center = new Vector3(0f, BoxSize.Y / 2f, 0f);
        var entity = PlannerRun.core.CreateEntity();
        entity.isARPlaceObject = true;
        entity.isARSelectable = true;
        entity.AddView(other);
        other.Link(entity);
        return other;
    }

    /// <summary>Moves the box so the camera sees its centre at <paramref name="screenPoint"/>.</summary>
    private void MoveBoxUnder(Vector2 screenPoint)
    {
        var camera = PlannerRun.controller.aRCamera!;
        var ray = camera.ScreenPointToRay(screenPoint);
        var distance = 3f;
        // Takes the point 3 units along the ray and goes down half a height, because the collider
        // centre, not the foot of the box, has to lie on the ray.
        box.transform.position = ray.GetPoint(distance) - new Vector3(0f, BoxSize.Y / 2f, 0f);
        // Guards the setup: if something else stood in front of the box, the test using it would
        // prove nothing.
        Assert.True(Physics.Raycast(ray, out var hit, 50f, Global.Masks.DEFAULT) && ReferenceEquals(hit.sceneObject, box));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal although their bits differ, so a hash made
        /// from the values could break the rule that equal items share a hash.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
