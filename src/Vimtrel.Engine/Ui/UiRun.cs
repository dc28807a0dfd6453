namespace Vimtrel.Engine.Ui;

/// <summary>
/// The UI's share of a run, owned by its <see cref="World"/>: the event system, the enabled canvases,
/// raycasters, open modal panels and live virtual lists, the screen canvases' scale, the text measurer, the paint walk's
/// scratch and the listeners of failing UI callbacks. It dies with the world, so the next run starts
/// from nothing without anyone resetting it.
/// </summary>
internal sealed class UiRun
{
    public EventSystem eventSystem = new EventSystem();

    public readonly List<Canvas> canvases = new List<Canvas>();

    public readonly List<GraphicRaycaster> raycasters = new List<GraphicRaycaster>();

    public readonly List<ModalPanel> modalPanels = new List<ModalPanel>();

    public readonly List<VirtualList> virtualLists = new List<VirtualList>();

    public float uiScale = 1f;

    public int layoutPasses;

    public int canvasesEnabled;

    public ITextMeasurer measurer = new HeadlessTextMeasurer();

    public int measurerVersion;

    public Color selectionColor = new Color(0.2f, 0.45f, 0.9f, 0.35f);

    public Canvas[] paintOrder = new Canvas[8];

    public Action<Exception>? callbackFailed;

    public UiRun(World world)
    {
        // A moved, added or removed child changes the layout of the canvas above it.
        world.childrenChanged += CanvasLayout.ChildrenChanged;
    }

    /// <summary>The running world's. Outside any world there is no UI to read or change: an error that says so, not a blank run whose changes vanish.</summary>
    public static UiRun current => World.currentOrNull?.ui ?? throw new InvalidOperationException(
        "No world is running: the UI's state (canvases, event system, text measurer) lives in a World; create one before using the UI.");

    /// <summary>The running world's; changing UI state needs a world to keep it.</summary>
    public static UiRun running => World.current.ui;
}
