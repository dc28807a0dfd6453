using System.Numerics;
using System.Runtime.InteropServices;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ui;

public enum RenderMode
{
    /// <summary>Drawn over everything, filling the screen.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A flat panel in the 3D world, placed by its transform; one canvas unit is one unit along its axes.</summary>
    WorldSpace = 1,
}

/// <summary>
/// The root of a UI tree. Each layout pass places every active element of the tree and lists the
/// canvas's graphics in drawing order (later ones on top), which the backend draws and the
/// raycaster searches from the top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static List<Canvas> enabledCanvases => UiRun.current.canvases;

    private static float scale => UiRun.current.uiScale;

    private static int passCounter
    {
        get => UiRun.running.layoutPasses;
        set => UiRun.running.layoutPasses = value;
    }

    private static int enableCounter
    {
        get => UiRun.running.canvasesEnabled;
        set => UiRun.running.canvasesEnabled = value;
    }

    [NonSerialized]
    private readonly List<Graphic> drawList = new List<Graphic>(64);

    /// <summary>UI scale of screen canvases (1.0, 1.25, 2.0 ...): canvas units become this many pixels.</summary>
    public static float uiScale
    {
        get => scale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            UiRun.running.uiScale = value;
        }
    }

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public static ReadOnlySpan<Canvas> all => CollectionsMarshal.AsSpan(enabledCanvases);

    [NonSerialized]
    private bool layoutDirty = true;
    [NonSerialized]
    private bool laying;
    private RenderMode mode;

    public RenderMode renderMode
    {
        get => mode;
        set
        {
            if (mode != value)
            {
                mode = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>Higher orders are drawn later and hit first; screen canvases are always above world-space ones.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Pixels per canvas unit (screen canvases only).</summary>
    public float scaleFactor => renderMode == RenderMode.ScreenSpaceOverlay ? scale : 1f;

    /// <summary>The canvas's own rectangle in canvas units as of the last layout.</summary>
    [field: NonSerialized]
    public Rect rect { get; private set; }

    /// <summary>Graphics of the last layout in drawing order.</summary>
    public ReadOnlySpan<Graphic> graphics => CollectionsMarshal.AsSpan(drawList);

    /// <summary>Screen-to-world mapping for world-space canvases; without one they take no pointer input and have no screen rectangles.</summary>
    public IWorldCanvasProjector? projector { get; set; }

    /// <summary>The camera a world-space canvas is seen through (sets <see cref="projector"/>).</summary>
    public Camera? worldCamera
    {
        get => (projector as CameraCanvasProjector)?.camera;
        set => projector = value == null ? null : new CameraCanvasProjector(value);
    }

    [field: NonSerialized]
    internal int lastPass { get; private set; }

    /// <summary>Layout passes this canvas has run; a frame in which nothing changed runs none.</summary>
    [field: NonSerialized]
    internal int layoutPassCount { get; private set; }

    /// <summary>Later-enabled canvases of equal rank draw over earlier ones.</summary>
    [field: NonSerialized]
    internal int enableOrder { get; private set; }

    /// <summary>Lays out every enabled canvas.</summary>
    public static void UpdateAllLayouts()
    {
        for (var i = 0; i < enabledCanvases.Count; i++)
        {
            enabledCanvases[i].UpdateLayout();
        }
    }

    /// <summary>The canvas whose last layout placed <paramref name="element"/>, if it is current.</summary>
    public static Canvas? Of(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.canvas is { } c && c.lastPass == element.layoutPass ? c : null;
    }

    /// <summary>
    /// Brings the layout up to date: a pass runs only when something in the tree changed since the
    /// last one (a rectangle, a stack, an element or object coming, going or moving) or the canvas's
    /// own size did.
    /// </summary>
    public void UpdateLayout()
    {
        var root = RootRect();
        if (!layoutDirty && lastPass != 0 && root == rect)
        {
            return;
        }

        var pass = ++passCounter;
        lastPass = pass;
        layoutPassCount++;
        drawList.Clear();
        rect = root;
        // the pass fits stacks to their content through the setters; that is no change of its own
        laying = true;
        try
        {
            CanvasLayout.Run(this, root, pass, drawList);
        }
        finally
        {
            laying = false;
            layoutDirty = false;
        }
    }

    /// <summary>The next <see cref="UpdateLayout"/> runs a pass.</summary>
    internal void MarkLayoutDirty()
    {
        if (!laying)
        {
            layoutDirty = true;
        }
    }

    internal Rect ToScreen(Rect r)
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            return r.Scaled(scale);
        }

        return projector != null ? projector.ProjectRect(this, r) : default;
    }

    internal Vector3 CanvasToWorld(Vector2 point) => renderMode == RenderMode.ScreenSpaceOverlay
        ? new Vector3(point * scale, 0f)
        : transform.TransformPoint(new Vector3(point, 0f));

    /// <summary>The canvas point under a screen point, and its distance from the viewer (0 for screen canvases).</summary>
    internal bool ScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint, out float distance, out Vector3 worldPoint)
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            canvasPoint = screenPoint / scale;
            distance = 0f;
            worldPoint = new Vector3(screenPoint, 0f);
            return true;
        }

        if (projector != null && projector.ScreenToCanvas(this, screenPoint, out canvasPoint, out distance))
        {
            worldPoint = CanvasToWorld(canvasPoint);
            return true;
        }

        canvasPoint = default;
        distance = 0f;
        worldPoint = default;
        return false;
    }

    protected override void OnEnable()
    {
        UiFrame.EnsureInstalled();
        var run = sceneObject.world.ui;
        if (!run.canvases.Contains(this))
        {
            run.canvases.Add(this);
            enableOrder = ++run.canvasesEnabled;
        }

        MarkLayoutDirty();
    }

    // The canvas's own world: it may end while another world is the current one.
    protected override void OnDisable() => sceneObject.world.ui.canvases.Remove(this);

    internal Rect RootRect()
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var screen = InputSnapshot.current;
            return new Rect(0f, 0f, screen.screenWidth / scale, screen.screenHeight / scale);
        }

        var own = LayoutNode.Of(sceneObject).rectTransform;
        if (own == null)
        {
            return default;
        }

        var size = own.sizeDelta;
        return new Rect(-own.pivot.X * size.X, -own.pivot.Y * size.Y, size.X, size.Y);
    }
}

/// <summary>
/// Maps between the screen and a world-space canvas through a camera. The UI has no camera of its
/// own; the application or backend supplies one per world-space canvas that should take pointer input.
/// </summary>
public interface IWorldCanvasProjector
{
    /// <summary>The canvas point hit by the view ray through <paramref name="screenPoint"/>, and its distance.</summary>
    bool ScreenToCanvas(Canvas canvas, Vector2 screenPoint, out Vector2 canvasPoint, out float distance);

    /// <summary>Screen bounds of a canvas rectangle; empty when it is not in view.</summary>
    Rect ProjectRect(Canvas canvas, Rect canvasRect);
}
