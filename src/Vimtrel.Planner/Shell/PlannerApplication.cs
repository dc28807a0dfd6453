using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>Settings of one run of the application.</summary>
public sealed class PlannerOptions
{
    /// <summary>The look of every screen.</summary>
    public Theme Theme { get; init; } = Theme.Default;

    /// <summary>Build index to load first; the loader unless a test starts in the main scene.</summary>
    public int FirstScene { get; init; } = LoaderScene.BuildIndex;

    /// <summary>The data folder (the program's --data-dir); none keeps the per-user default.</summary>
    public string? StoragePath { get; init; }

    /// <summary>Whether the run makes the catalog thumbnails; tests that do not look at them turn it off.</summary>
    public bool Thumbnails { get; init; } = true;

    /// <summary>
    /// Whether they are rendered one a frame from the start, so that the catalog opens at once (a window),
    /// or only when the catalog, a picked object or a script first asks for them (a headless run).
    /// </summary>
    public bool ThumbnailsAtStart { get; init; } = true;

    /// <summary>
    /// Whether the loader prepares the main scene on a worker while it shows (the program's window does;
    /// headless runs and tests, whose loader seconds pass at once, need not).
    /// </summary>
    public bool PrepareMainScene { get; init; }

    /// <summary>A PostgreSQL store to keep the projects on (postgresql://…); none keeps them in the data folder.</summary>
    public string? Store { get; init; }
}

/// <summary>The application's entry point: what the desktop program (or a test) calls once per world.</summary>
public static class PlannerApplication
{
    public const string ProductName = "Vimtrel Planner";

    /// <summary>
    /// Registers the loader and the main scene into <paramref name="world"/> and asks for the first one,
    /// which loads at the start of the next frame. A run gets fresh contexts: one world, one run.
    /// </summary>
    public static void Install(World world, PlannerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(World.current, world))
        {
            throw new InvalidOperationException("Install the application into the current world.");
        }

        options ??= new PlannerOptions();
        var theme = options.Theme;
        Contexts.sharedInstance = new Contexts();
        StorageFolder.overridePath = options.StoragePath;
        if (options.Store is { } store)
        {
            Planner.Store.StoreStart.Begin(world, store);
        }
        var thumbnails = world.GetModule<ThumbnailSettings>();
        thumbnails.enabled = options.Thumbnails;
        thumbnails.atStart = options.ThumbnailsAtStart;
        world.GetModule<StartWatch>().installed = true;
        UiFrame.Install(world);
        var prepare = options.PrepareMainScene;
        SceneManager.Register(LoaderScene.BuildIndex, LoaderScene.Name, _ => LoaderScene.Build(theme, prepare));
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, _ => MainScene.Build(theme));
        SceneManager.LoadScene(options.FirstScene, LoadSceneMode.Single);
    }

    /// <summary>
    /// Whether the planner is still starting: the loader shows, or the main screen and its project list
    /// are not up yet; false in a world the planner was not installed into. A script's commands wait for it to end.
    /// </summary>
    public static bool StartingUp() => World.current.GetModule<StartWatch>().StartingUp();

    /// <summary>
    /// Runs the loader's first frames, painted to nowhere, in a throwaway world on the calling thread: the
    /// program calls it on a worker while its window opens, so that its own first frame finds the code
    /// compiled. Nothing of it reaches a data folder; a failure only leaves the code to be compiled later.
    /// </summary>
    public static void WarmUp(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        try
        {
            using var world = new World();
            // The loader reads and writes no file; the folder, never made, is named only because every run has one.
            var nowhere = Path.Combine(Path.GetTempPath(), "vimtrel-warm-up-" + Guid.NewGuid().ToString("N"));
            Install(world, new PlannerOptions { Theme = theme, StoragePath = nowhere, Thumbnails = false });
            var painter = new NoPainter();
            for (var i = 0; i < 2; i++)
            {
                world.Step(1f / 60f);
                UiPainting.PaintScreen(painter);
            }
        }
#pragma warning disable CA1031 // A rehearsal that fails changes nothing of the run.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Adds the application's script commands (expect-screen, expect-notification).</summary>
    public static void RegisterScriptCommands(ScriptCommandRegistry registry) => PlannerScriptCommands.Register(registry);
}

/// <summary>Remembers the frame the first screen was set, so the project list load of the next frame counts as start-up too.</summary>
internal sealed class StartWatch
{
    private int firstScreenFrame = -1;

    /// <summary>Only a world the planner was installed into starts up; another one (a test's own scene) never waits.</summary>
    public bool installed;

    public bool StartingUp()
    {
        if (!installed)
        {
            return false;
        }
        if (firstScreenFrame < 0)
        {
            if (SceneManager.GetActiveScene().buildIndex != MainScene.BuildIndex || Contexts.sharedInstance.core is not { hasScreenMode: true })
            {
                return true;
            }
            firstScreenFrame = Time.frameCount;
        }
        return Time.frameCount < firstScreenFrame + 2;
    }
}

/// <summary>Takes what the paint walk hands it and draws nothing.</summary>
internal sealed class NoPainter : IUiPainter
{
    public void DrawQuad(in UiQuad quad)
    {
    }

    public void DrawTextRun(in UiTextRun run)
    {
    }

    public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip)
    {
    }

    public void DrawWorldQuad(in UiWorldQuad quad)
    {
    }
}
