/*
 * Gives UI tests a world of their own, with short helpers to build elements and to play input. A
 * test creates a canvas, hangs elements under it, sets input and then runs a frame, which makes
 * the UI react in a fixed order. Input, events and tweens are reached through static members, so
 * the world must exist before they are used and is disposed after each test.
 */
using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

/// <summary>A UI world per test: screen 1000 x 600 at scale 1, the world's own event system, input and tweens.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Canvases made by ScreenCanvas, kept so that Dispose can destroy them while the world still
    /// exists.
    /// </summary>
    private readonly List<SceneObject> roots = new List<SceneObject>();
    private readonly World world = new World();

    public UiFixture(int width = 1000, int height = 600)
    {
        // Field initialisers run before this body, so the world is already created when the
        // current input and event system are read.
        input = InputSnapshot.current;
        input.SetScreen(width, height, 96f);
        world.SetScreenSize(width, height);
        events = EventSystem.current;
        // An in-memory clipboard keeps copy and paste tests off the system clipboard and lets them
        // inspect its content.
        events.clipboard = clipboard;
    }

    public InputSnapshot input { get; }

    public EventSystem events { get; }

    public FakeClipboard clipboard { get; } = new FakeClipboard();

    public static SceneObject Create(string name, SceneObject? parent = null) => new SceneObject(name, parent?.transform);

    public Canvas ScreenCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = Create(name);
        roots.Add(obj);
        obj.AddBehaviour<RectTransform>();
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.sortingOrder = sortingOrder;
        obj.AddBehaviour<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An element at a fixed canvas rectangle (lower-left x, y), anchored at the parent's lower-left corner.</summary>
    public static RectTransform Element(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Create(name, parent);
        var rt = obj.AddBehaviour<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Image Panel(string name, SceneObject parent, float x, float y, float w, float h)
        => Element(name, parent, x, y, w, h).sceneObject.AddBehaviour<Image>();

    public static Text Label(string name, SceneObject parent, string text, float x = 0, float y = 0, float w = 100, float h = 20)
    {
        var label = Element(name, parent, x, y, w, h).sceneObject.AddBehaviour<Text>();
        label.text = text;
        return label;
    }

    public static InputField Input(string name, SceneObject parent, float x, float y, float w = 200, float h = 30)
    {
        var background = Panel(name, parent, x, y, w, h);
        var shown = Label(name + " Text", background.sceneObject, string.Empty, 0, 0, w, h);
        // Keeps the text out of raycasts, so a press lands on the background, which carries the
        // field.
        shown.raycastTarget = false;
        var field = background.sceneObject.AddBehaviour<InputField>();
        field.textComponent = shown;
        return field;
    }

    /// <summary>One frame of UI: dispatch, tweens, the layout for drawing, then the input's one-frame events are forgotten.</summary>
    public void Frame(float deltaTime = 0.1f)
    {
        // Events come first so that their changes, including tweens they start, are part of this
        // frame's layout. Input is cleared last, so whatever a test sets before calling Frame is
        // seen exactly once.
        events.Process(input);
        Tweens.Update(deltaTime);
        Canvas.UpdateAllLayouts();
        input.EndFrame();
    }

    /// <summary>
    /// Press and release fall in separate frames, so one tap also advances tweens by 0.2 seconds.
    /// </summary>
    public void Tap(Vector2 at)
    {
        input.SetPointerPosition(at);
        input.PressPointer(0);
        Frame();
        input.ReleasePointer(0);
        Frame();
    }

    public void Key(Key key, bool shift = false)
    {
        if (shift)
        {
            // The qualified name is needed because the method Key hides the enum of that name
            // here. Shift goes down before the key and up only after the frame, so the key is
            // processed with it held.
            input.PressKey(Engine.Input.Key.LeftShift);
        }

        input.TapKey(key);
        Frame();
        input.ReleaseKey(Engine.Input.Key.LeftShift);
    }

    public void Dispose()
    {
        // Objects go before their world, so any clean-up they do still finds it.
        foreach (var root in roots)
        {
            SceneObject.DestroyImmediate(root);
        }

        world.Dispose();
    }

    internal sealed class FakeClipboard : IClipboard
    {
        public string content { get; set; } = string.Empty;

        public string GetText() => content;

        public void SetText(string text) => content = text;
    }
}
