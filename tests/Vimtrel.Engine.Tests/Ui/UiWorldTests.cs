/*
 * Runs the UI against the parts of the engine around it: the frame step with its input, time and
 * tweens, the copying of scene objects, cameras, and the change from one world to the next.
 * Nothing here waits for real time: World.Step is given the seconds to advance, and pointer input
 * is set between steps. World.current, Time.timeScale and the list of active tweens are reached
 * statically, so the tests put back or dispose what they change.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

/// <summary>The UI inside a real world's frame and under the engine's template copies.</summary>
public sealed class UiWorldTests : IDisposable
{
    private readonly UiFixture ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Handlers_run_after_the_frame_steps_tweens_follow_scaled_time_and_input_events_last_one_frame()
    {
        var world = World.current;
        UiFrame.Install(world);
        // Installed twice on purpose: the log below holds a single handler line for the press, so
        // a second install must not handle the frame again.
        UiFrame.Install(world);
        var log = new List<string>();
        var canvas = ui.ScreenCanvas();
        var button = UiFixture.Panel("Button", canvas.sceneObject, 0, 0, 100, 100);
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        entry.callback.AddListener(_ => log.Add("handler frame " + Time.frameCount));
        button.sceneObject.AddBehaviour<EventTrigger>().entries.Add(entry);
        canvas.sceneObject.AddBehaviour<FrameProbe>().log = log;
        button.alpha = 0f;
        button.Fade(1f, 1f);

        world.Step(0.1f);
        ui.input.SetPointerPosition(new Vector2(50, 50));
        // Pressed between steps, so step 2 delivers it: the handler logs frame 2, after that
        // frame's Update. Once the step is over, the button no longer reads as just pressed.
        ui.input.PressPointer(0);
        world.Step(0.1f);
        Assert.False(ui.input.GetPointerButtonDown(0));
        Time.timeScale = 0.5f;
        world.Step(0.1f);
        // Put back before the assertions, so that a failing one does not leave time at half speed.
        Time.timeScale = 1f;

        Assert.Equal(["update frame 1", "update frame 2", "handler frame 2", "update frame 3"], log);
        // The fade lasts one second, so 0.15 seconds is also its fraction. That is one full step
        // of 0.1 plus 0.05 from the half-speed step; the other full step adds nothing to the fade.
        Assert.Equal(Ease.Default(0.15f), button.alpha, 4);
    }

    [Fact]
    public void A_template_copy_keeps_its_settings_points_into_itself_and_starts_without_listeners()
    {
        var canvas = ui.ScreenCanvas();
        var template = UiFixture.Input("Field", canvas.sceneObject, 10, 10);
        template.contentType = ContentType.IntegerNumber;
        template.text = "12";
        // The listeners throw, so that a call reaching them shows up as an error and not as a
        // silent count.
        template.onValueChanged.AddListener(_ => throw new InvalidOperationException("template listener reached"));
        var button = template.sceneObject.AddBehaviour<Button>();
        button.onClick.AddListener(_ => throw new InvalidOperationException("template listener reached"));
        template.sceneObject.AddBehaviour<EventTrigger>().entries.Add(new EventTrigger.Entry());
        template.textComponent!.color = Color.red;

        var copy = SceneObject.Instantiate(template, canvas.transform);
        Assert.Equal(("12", ContentType.IntegerNumber), (copy.text, copy.contentType));
        // References inside the template must be turned to the copy's own children. If the copy
        // kept the template's text component, editing the copy would rewrite the template's label.
        Assert.NotSame(template.textComponent, copy.textComponent);
        Assert.Same(copy.sceneObject, copy.textComponent!.transform.parent!.sceneObject);
        Assert.Equal(Color.red, copy.textComponent.color);
        Assert.Equal(0, copy.onValueChanged.listenerCount);
        Assert.Equal(0, copy.sceneObject.GetBehaviour<Button>()!.onClick.listenerCount);
        // The template has one entry, so an empty list shows that entries are dropped as listeners
        // are, while plain settings carry over.
        Assert.Empty(copy.sceneObject.GetBehaviour<EventTrigger>()!.entries);

        copy.text = "345";
        Assert.Equal("12", template.text);
        Assert.Equal("345", copy.textComponent.displayedText);
        Assert.Equal("12", template.textComponent.displayedText);
    }

    [Fact]
    public void A_world_canvas_on_the_floor_is_hit_through_its_camera_below_every_screen_canvas()
    {
        // A quarter turn about X takes +Z to -Y. The eye therefore looks straight down from a
        // height of 10, and the canvas, turned the same way, lies flat at height 0.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var eye = new SceneObject("Eye");
        eye.transform.SetPositionAndRotation(new Vector3(0, 10, 0), down);
        var camera = eye.AddBehaviour<Camera>();

        var floorObject = new SceneObject("Floor canvas");
        floorObject.transform.SetPositionAndRotation(Vector3.Zero, down);
        var floorRect = floorObject.AddBehaviour<RectTransform>();
        floorRect.sizeDelta = new Vector2(10, 10);
        var floor = floorObject.AddBehaviour<Canvas>();
        floor.renderMode = RenderMode.WorldSpace;
        floorObject.AddBehaviour<GraphicRaycaster>();
        // Covers 4 to 6 on both axes of a canvas 10 wide, so its middle is the canvas's middle,
        // which lies at the world origin right under the eye.
        var rectangle = UiFixture.Panel("Rectangle", floorObject, 4, 4, 2, 2);

        var screen = ui.ScreenCanvas();
        UiFixture.Panel("Crosshair", screen.sceneObject, 490, 290, 20, 20);
        var hits = new List<RaycastResult>();
        var centre = new PointerEventData(ui.events) { position = new Vector2(500, 300) };

        EventSystem.RaycastAll(centre, hits);
        // Until the floor canvas has a camera, it gives no hit, even with the pointer over its
        // middle.
        Assert.Equal(["Crosshair"], hits.Select(h => h.sceneObject.name));

        floor.worldCamera = camera;
        EventSystem.RaycastAll(centre, hits);
        Assert.Equal(["Crosshair", "Rectangle"], hits.Select(h => h.sceneObject.name));
        // The distance counts from the camera's near plane, not from the eye, hence 10 less the
        // near distance.
        Assert.Equal(10f - camera.nearClipPlane, hits[1].distance, 3);
        Assert.Equal(Vector3.Zero, Vector3.Round(hits[1].worldPosition));

        // Pixel (5, 5) would fall inside Rectangle if it were read as canvas units; seen through
        // the camera it misses. The empty result also shows that RaycastAll clears the list it is
        // given.
        EventSystem.RaycastAll(new PointerEventData(ui.events) { position = new Vector2(5, 5) }, hits);
        Assert.Empty(hits);
        var seen = UiQuery.GetScreenRect(rectangle.rectTransform!);
        Assert.True(seen.Contains(new Vector2(500, 300)) && seen.width is > 0 and < 1000);
        SceneObject.DestroyImmediate(eye);
        SceneObject.DestroyImmediate(floorObject);
    }

    [Fact]
    public void A_new_world_drops_the_tweens_of_an_earlier_run_without_their_callbacks()
    {
        var kills = 0;
        Tweens.To(() => 0f, _ => { }, 1f, 5f).OnKill(() => kills++);
        Tweens.Sequence().Append(Tweens.To(() => 0f, _ => { }, 1f, 5f).OnKill(() => kills++));
        // Three tweens are made but two are counted: the one appended to the sequence is part of
        // it.
        Assert.Equal(2, Tweens.activeCount);

        var next = new World();
        try
        {
            // The count is read after a canvas is added to the new world. The kill callbacks stay
            // uncalled, as they belong to the earlier run.
            new SceneObject("Canvas").AddBehaviour<Canvas>();
            Assert.Equal(0, Tweens.activeCount);
            Assert.Equal(0, kills);
        }
        finally
        {
            next.Dispose();
        }
    }

    /// <summary>
    /// Marks where Update falls in a frame, so the log shows handlers coming after it. It records
    /// nothing until log is assigned.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public List<string>? log { get; set; }

        protected override void Update() => log?.Add("update frame " + Time.frameCount);
    }
}
