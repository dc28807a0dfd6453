/*
 * Pins down how the touch system turns fingers and pointer buttons into components on two touch
 * entities, and into distance, angle, centre and zoom values for a pair of fingers. A test feeds
 * the rig one frame at a time and reads the components right after it, before the clean-up that
 * comes with the next frame. Positions are in pixels on a 1280 x 800 screen, and drag angles count
 * clockwise from straight up. Pointer input is fed by hand, so the frame before it has to be ended
 * first.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Input;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class TouchStateTests : IDisposable
{
    private const TouchPhase Began = TouchPhase.Began;
    private const TouchPhase Moved = TouchPhase.Moved;
    private const TouchPhase Stationary = TouchPhase.Stationary;
    private const TouchPhase Ended = TouchPhase.Ended;
    private const TouchPhase Canceled = TouchPhase.Canceled;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so time, entities and held
    /// buttons start afresh.
    /// </summary>
    private readonly TouchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Writes the components of a touch and their public field values into one string, so two
    /// states can be compared as a whole. The parts are sorted, so the order of the components does
    /// not matter.
    /// </summary>
    private static string Describe(InputEntity touch)
    {
        var parts = new List<string>();
        foreach (var index in touch.GetComponentIndices())
        {
            parts.Add(InputComponentsLookup.componentNames[index] + "=" + string.Join(',', touch.GetComponent(index).GetType().GetFields().Select(f => f.GetValue(touch.GetComponent(index)))));
        }

        parts.Sort(StringComparer.Ordinal);
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Both limits are exclusive: 0.49 s and 39 pixels still make a double touch, while exactly 0.5
    /// s or exactly 40 pixels do not. The last row fails on time alone, with no distance at all.
    /// </summary>
    [Theory]
    [InlineData(false, 0.49f, 39f, true)]
    [InlineData(false, 0.5f, 39f, false)]
    [InlineData(false, 0.49f, 40f, false)]
    [InlineData(true, 0.49f, 39f, true)]
    [InlineData(true, 0.5f, 0f, false)]
    public void A_second_press_is_a_double_touch_only_strictly_within_the_delay_and_the_distance(bool pointer, float delay, float distance, bool doubled)
    {
        var at = new Vector2(400f, 300f);
        var again = at + new Vector2(0f, distance);
        if (pointer)
        {
            rig.input.MovePointerTo(at);
            rig.input.PressPointer(0);
            rig.Run();
            // Run ends the old frame before it steps, so input given before that point would still
            // belong to the old frame. Ending it here puts the release into the new one.
            rig.EndFrame();
            rig.input.ReleasePointer(0);
            rig.Run();
            rig.EndFrame();
            rig.input.MovePointerTo(again);
            rig.input.PressPointer(0);
            // The release frame has already used 0.25 s since the first press, so only the rest is
            // stepped: 0.49 needs another 0.24.
            rig.Run(delay - TouchRig.FrameTime);
        }
        else
        {
            rig.Run((0, Began, at.X, at.Y));
            rig.Run((0, Ended, at.X, at.Y));
            rig.RunAfter(delay - TouchRig.FrameTime, (0, Began, again.X, again.Y));
        }

        var down = rig.first.touchDown;
        Assert.Equal(again, down.position);
        // A timestamp of -1 marks the double touch; an ordinary press carries the current time.
        Assert.Equal(doubled ? -1f : Vimtrel.Engine.Time.time, down.touchTimestamp);
        Assert.Equal(again, rig.first.touchPosition.value);
        // The previous position jumps along with the press, so the way from the last release point
        // is not taken for a movement.
        Assert.Equal(again, rig.first.touchPreviousPosition.position);
    }

    [Fact]
    public void A_third_quick_press_near_the_second_is_again_a_double_touch()
    {
        rig.Run((0, Began, 100f, 100f));
        rig.Run((0, Ended, 100f, 100f));
        rig.RunAfter(0.1f, (0, Began, 110f, 100f));
        Assert.Equal(-1f, rig.first.touchDown.touchTimestamp);
        rig.RunAfter(0.1f, (0, Ended, 110f, 100f));
        // The presses come at 0, 0.35 and 0.55 s. The third is too late for the first but 0.2 s
        // after the second, so the time of a double touch must be remembered although its
        // timestamp reads -1.
        rig.RunAfter(0.1f, (0, Began, 120f, 100f));
        Assert.Equal(-1f, rig.first.touchDown.touchTimestamp);
    }

    [Fact]
    public void A_resting_finger_drags_in_every_frame_with_distance_zero_and_direction_up_and_wakes_no_position_watcher()
    {
        var watcher = rig.contexts.input.CreateCollector(InputMatcher.AnyOf(InputMatcher.TouchPosition, InputMatcher.TouchPreviousPosition).AddedOrRemoved());
        rig.Run((0, Began, 500f, 400f));
        // Forgets what the press itself changed, so the count at the end covers only the resting
        // frames.
        watcher.ClearCollectedEntities();
        for (var frame = 0; frame < 3; frame++)
        {
            rig.Run((0, Stationary, 500f, 400f));
            Assert.True(rig.first.hasTouchDrag);
            Assert.False(rig.first.hasTouchDown);
            Assert.Equal(0f, rig.first.touchDragDirection.DragDistance);
            Assert.Equal(Direction.up, rig.first.touchDragDirection.DragDirection);
        }

        // The drag components are there in those frames, but the two positions were neither added
        // nor removed, so nothing reacting to them wakes up for a resting finger.
        Assert.Equal(0, watcher.count);
    }

    /// <summary>
    /// The rows pin the borders: 45 already belongs to right, 135 and -135 to down, and -45 to
    /// left. Up is therefore the open range between -45 and 45.
    /// </summary>
    [Theory]
    [InlineData(0f, Direction.up)]
    [InlineData(44.9f, Direction.up)]
    [InlineData(-44.9f, Direction.up)]
    [InlineData(45f, Direction.right)]
    [InlineData(90f, Direction.right)]
    [InlineData(134.9f, Direction.right)]
    [InlineData(135f, Direction.down)]
    [InlineData(180f, Direction.down)]
    [InlineData(-180f, Direction.down)]
    [InlineData(-135f, Direction.down)]
    [InlineData(-134.9f, Direction.left)]
    [InlineData(-90f, Direction.left)]
    [InlineData(-45f, Direction.left)]
    public void Signed_drag_angles_fall_into_the_four_directions(float signedAngle, Direction expected)
    {
        Assert.Equal(expected, UpdateTouchComponentsSystem.DirectionOf(signedAngle));
    }

    /// <summary>
    /// The last row lies just past a diagonal: 20 right and 20.5 down is about 135.7 degrees from
    /// up, which falls to down and not to right.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f, Direction.up)]
    [InlineData(25f, 0f, Direction.right)]
    [InlineData(0f, -25f, Direction.down)]
    [InlineData(-25f, 0f, Direction.left)]
    [InlineData(-30f, 5f, Direction.left)]
    [InlineData(20f, -20.5f, Direction.down)]
    public void A_moving_finger_drags_by_the_distance_of_the_frame_in_its_direction(float dx, float dy, Direction expected)
    {
        rig.Run((0, Began, 600f, 400f));
        rig.Run((0, Moved, 600f + dx, 400f + dy));

        var drag = rig.first.touchDragDirection;
        Assert.Equal(expected, drag.DragDirection);
        // The length of the straight line, not the larger of the two parts: -30 and 5 give about
        // 30.41.
        Assert.Equal(MathF.Sqrt((dx * dx) + (dy * dy)), drag.DragDistance, 3);
        Assert.Equal(new Vector2(600f + dx, 400f + dy), rig.first.touchDrag.position);
        Assert.Equal(new Vector2(600f, 400f), rig.first.touchPreviousPosition.position);
    }

    /// <summary>
    /// Each axis is limited by itself: 1400 becomes 1280 while the other coordinate stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-3f, 100f, 0f, 100f)]
    [InlineData(1400f, 100f, 1280f, 100f)]
    [InlineData(640f, -8f, 640f, 0f)]
    [InlineData(640f, 900f, 640f, 800f)]
    public void Touches_off_the_screen_are_stored_at_its_edge(float x, float y, float expectedX, float expectedY)
    {
        rig.Run((0, Began, x, y));

        var expected = new Vector2(expectedX, expectedY);
        Assert.Equal(expected, rig.first.touchDown.position);
        Assert.Equal(expected, rig.first.touchPosition.value);
        Assert.Equal(expected, rig.system.touchPosition);
    }

    [Fact]
    public void A_third_finger_changes_nothing()
    {
        rig.Run((0, Began, 100f, 100f));
        // The resting frame comes before the snapshot, so the first finger is in the same state in
        // both frames and a difference could only come from the third.
        rig.Run((0, Stationary, 100f, 100f));
        var first = Describe(rig.first);
        var second = Describe(rig.second);

        // The finger with id 2 stands second in the list, yet the second touch must not take it
        // up.
        rig.Run((0, Stationary, 100f, 100f), (2, Began, 700f, 500f));

        Assert.Equal(first, Describe(rig.first));
        Assert.Equal(second, Describe(rig.second));
    }

    [Fact]
    public void When_the_first_finger_lifts_the_first_touch_follows_the_second_finger()
    {
        rig.Run((0, Began, 100f, 100f), (1, Began, 300f, 300f));
        rig.Run((0, Ended, 100f, 100f), (1, Stationary, 300f, 300f));
        // Only finger 1 is left, and both touches now store its position. The second one gets no
        // down, drag or up from it, so the finger acts through the first touch alone.
        rig.Run((1, Moved, 320f, 310f));

        Assert.Equal(new Vector2(320f, 310f), rig.first.touchPosition.value);
        Assert.False(rig.second.hasTouchDown);
        Assert.False(rig.second.hasTouchDrag);
        Assert.False(rig.second.hasTouchDragDirection);
        Assert.False(rig.second.hasTouchUp);
        Assert.Equal(new Vector2(320f, 310f), rig.second.touchPosition.value);
    }

    [Fact]
    public void Two_fingers_give_distance_angle_centre_and_a_zoom_ratio_from_the_spread()
    {
        var input = rig.contexts.input;
        rig.Run((0, Began, 100f, 100f));
        rig.Run((0, Stationary, 100f, 100f), (1, Began, 300f, 100f));

        Assert.Equal(200f, input.touchesDistance.Distance);
        // With no earlier pair to compare, the previous distance starts equal to the current one,
        // which makes the first ratio 1.
        Assert.Equal(200f, input.touchesPreviousDistance.Distance);
        // A second finger straight to the right of the first reads as 90.
        Assert.Equal(90f, input.touchesAngle.Angle, 3);
        Assert.Equal(new Vector2(200f, 100f), input.touchesCenter.Position);
        Assert.Equal(1f, input.touchZoomRatio.ZoomRatio);

        rig.Run((0, Stationary, 100f, 100f), (1, Moved, 320f, 100f));

        Assert.Equal(220f, input.touchesDistance.Distance);
        Assert.Equal(200f, input.touchesPreviousDistance.Distance);
        // 220 now over 200 before gives 1.1, and the centre moves by half of the finger's 20
        // pixels.
        Assert.Equal(1.1f, input.touchZoomRatio.ZoomRatio, 5);
        Assert.Equal(new Vector2(210f, 100f), input.touchesCenter.Position);
        Assert.Equal(new Vector2(200f, 100f), input.touchesPreviousCenter.Position);
        Assert.Equal(90f, input.touchesPreviousAngle.Angle, 3);

        // Resting fingers keep the ratio of the last movement.
        rig.Run((0, Stationary, 100f, 100f), (1, Stationary, 320f, 100f));
        // Recomputing from 220 and 220 would give 1, so the ratio must be left alone while the
        // spread does not change.
        Assert.Equal(1.1f, input.touchZoomRatio.ZoomRatio, 5);

        rig.Run((0, Stationary, 100f, 100f));

        // With one finger left the current values are removed, while the previous ones and the
        // ratio stay readable. The system's own properties fall back to zero.
        Assert.False(input.hasTouchesDistance);
        Assert.False(input.hasTouchesAngle);
        Assert.False(input.hasTouchesCenter);
        Assert.Equal(220f, input.touchesPreviousDistance.Distance);
        Assert.Equal(1.1f, input.touchZoomRatio.ZoomRatio, 5);
        Assert.True(input.hasTouchesPreviousAngle);
        Assert.True(input.hasTouchesPreviousCenter);
        Assert.Equal(0f, rig.system.TouchesDistance);
        Assert.Equal(Vector2.Zero, rig.system.TouchesCenter);
    }

    [Fact]
    public void A_finished_drag_keeps_its_direction_until_the_next_drag()
    {
        rig.Run((0, Began, 500f, 500f));
        rig.Run((0, Moved, 470f, 500f));
        rig.Run((0, Ended, 470f, 500f));

        Assert.True(rig.first.hasTouchUp);
        Assert.Equal(new Vector2(470f, 500f), rig.first.touchUp.position);
        Assert.Equal(Direction.left, rig.first.touchDragDirection.DragDirection);
        // An empty frame: the release lasts for just one frame, but the direction and the 30
        // pixels of the last drag stay until another drag replaces them.
        rig.Run();
        Assert.False(rig.first.hasTouchUp);
        Assert.Equal(Direction.left, rig.first.touchDragDirection.DragDirection);
        Assert.Equal(30f, rig.first.touchDragDirection.DragDistance);

        rig.Run((0, Began, 500f, 500f));
        rig.Run((0, Moved, 500f, 520f));
        Assert.Equal(Direction.up, rig.first.touchDragDirection.DragDirection);
    }

    [Fact]
    public void A_canceled_touch_ends_without_a_release()
    {
        rig.Run((0, Began, 500f, 500f));
        rig.Run((0, Canceled, 510f, 500f));

        Assert.False(rig.first.hasTouchDown);
        Assert.False(rig.first.hasTouchDrag);
        Assert.False(rig.first.hasTouchUp);
        // The cancel still stores its last position; only the release is left out, so nothing can
        // take it for a finished tap.
        Assert.Equal(new Vector2(510f, 500f), rig.first.touchPosition.value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_pointer_button_presses_in_its_frame_and_drags_while_held(int button)
    {
        var touch = rig[button];
        // Button 0 drives the first touch and button 1 the second; the other one has to stay
        // untouched throughout.
        var other = rig[1 - button];
        rig.input.MovePointerTo(new Vector2(300f, 200f));
        rig.input.PressPointer(button);
        rig.Run();

        Assert.Equal(new Vector2(300f, 200f), touch.touchDown.position);
        Assert.Equal(new Vector2(300f, 200f), touch.touchPosition.value);
        Assert.Equal(new Vector2(300f, 200f), touch.touchPreviousPosition.position);
        // The frame of the press is a down and not yet a drag.
        Assert.False(touch.hasTouchDrag);
        Assert.False(other.hasTouchDown);

        rig.EndFrame();
        rig.input.MovePointerTo(new Vector2(340f, 200f));
        rig.Run();
        Assert.False(touch.hasTouchDown);
        Assert.Equal(new Vector2(340f, 200f), touch.touchDrag.position);
        Assert.Equal(new Vector2(300f, 200f), touch.touchPreviousPosition.position);
        Assert.Equal(Direction.right, touch.touchDragDirection.DragDirection);
        Assert.Equal(40f, touch.touchDragDirection.DragDistance);

        // Held still, the button keeps dragging.
        rig.Run();
        Assert.True(touch.hasTouchDrag);
        Assert.Equal(0f, touch.touchDragDirection.DragDistance);

        rig.EndFrame();
        rig.input.ReleasePointer(button);
        rig.Run();
        Assert.False(touch.hasTouchDrag);
        Assert.False(touch.hasTouchDown);
        Assert.False(other.hasTouchDrag);
        Assert.True(button == 0 ? rig.system.Up1 : rig.system.Up2);
    }

    [Fact]
    public void The_touch_entities_come_back_when_they_are_lost()
    {
        rig.first.Destroy();
        // The rig looks its entities up at each use, so what is read below are the new ones. They
        // have to exist before the touch is handled, or this press would be lost.
        rig.Run((0, Began, 10f, 20f));

        Assert.Equal(new Vector2(10f, 20f), rig.first.touchDown.position);
        Assert.Equal(0, rig.first.touchType.index);
        Assert.Equal(1, rig.second.touchType.index);
    }

    [Fact]
    public void Steady_frames_of_the_touch_system_allocate_nothing()
    {
        // A finger moving every frame, the second resting: positions, drags and the two-finger values change each frame.
        void Frame(int n)
        {
            rig.EndFrame();
            // Touches are added one by one because passing them to Run would build a params array,
            // which would itself be counted. Run without arguments takes the overload with the
            // optional time.
            rig.input.AddTouch(0, Moved, new Vector2(300f + (n % 50), 300f));
            rig.input.AddTouch(1, Stationary, new Vector2(800f, 400f));
            rig.Run();
        }

        rig.Run((0, Began, 300f, 300f), (1, Began, 800f, 400f));
        // Warm-up outside the measurement, so that what is set up only once, such as compiled code
        // and grown buffers, is not counted.
        for (var n = 0; n < 100; n++)
        {
            Frame(n);
        }

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var n = 0; n < 500; n++)
            {
                Frame(n);
            }

            // Frames without fingers are measured too, including the first one, in which both
            // touches disappear.
            for (var n = 0; n < 100; n++)
            {
                rig.Run();
            }
        }));
    }
}
