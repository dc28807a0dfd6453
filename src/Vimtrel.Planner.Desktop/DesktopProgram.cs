using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Desktop;

/// <summary>Runs the program with validated options: picks the backend once, then drives the frames.</summary>
public static class DesktopProgram
{
    /// <summary>The window could not be opened or the program could not start.</summary>
    public const int StartFailed = 70;

    /// <summary>Runs the planner application (or the site preview, when the options ask for it).</summary>
    public static int Run(DesktopOptions options) => Run(options, Console.Error);

    public static int Run(DesktopOptions options, TextWriter error) => Run(options, error, Application(options));

    /// <summary>Builds the planner's scenes into a world, with the data folder the options name; nothing for the site preview, which brings its own view.</summary>
    public static Action<World> Application(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SitePreview)
        {
            return _ => { };
        }

        return world => PlannerApplication.Install(world, new PlannerOptions { StoragePath = options.DataDirectory });
    }

    /// <summary>
    /// Runs with <paramref name="buildScenes"/> filling the fresh world (the application, or a test's
    /// own scene); without one the world stays empty.
    /// </summary>
    public static int Run(DesktopOptions options, TextWriter error, Action<World>? buildScenes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (options.Culture is not { } culture)
        {
            return RunInCulture(options, error, buildScenes);
        }

        // The run's culture ends with the run, also when a test runs the program inside its own process.
        var (defaultCulture, defaultUiCulture) = (CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        var (current, currentUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        try
        {
            return RunInCulture(options, error, buildScenes);
        }
        finally
        {
            CultureInfo.DefaultThreadCurrentCulture = defaultCulture;
            CultureInfo.DefaultThreadCurrentUICulture = defaultUiCulture;
            CultureInfo.CurrentCulture = current;
            CultureInfo.CurrentUICulture = currentUi;
        }
    }

    private static int RunInCulture(DesktopOptions options, TextWriter error, Action<World>? buildScenes)
    {
        var meter = new DrawMeter();
        var registry = CreateScriptCommands(meter);
        if (!TrackingSetup.Configure(options, error, out var site))
        {
            return ExitCodes.Usage;
        }

        Script? script = null;
        if (options.ReportProject is { } project)
        {
            // The loader's pause, the list load, then the report.
            script = Script.Parse(string.Create(CultureInfo.InvariantCulture,
                $"wait 3.1\nframes 3\nreport project {project} {options.ReportPath}\n"), registry);
        }
        else if (options.ScriptPath is { } path)
        {
            try
            {
                script = Script.Parse(File.ReadAllText(path), registry);
            }
            catch (ScriptSyntaxException e)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script:{e.line}: {e.Message}"));
                return ExitCodes.Usage;
            }
        }

        var folder = PlannerProduct.dataFolder.Resolve(options.DataDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e) || e is ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The data folder {folder} cannot be created: {StorageErrors.Describe(e)}.");
            return StartFailed;
        }
        using var folderLock = DataFolderLock.TryAcquire(folder);
        if (folderLock is null)
        {
            error.WriteLine($"{PlannerProduct.Name} is already running on the data folder {folder}. " +
                "Use that window, or start with --data-dir FOLDER to work on another folder.");
            return ExitCodes.ExpectationFailed;
        }

        using var host = OpenHost(options, scripted: script is not null, error);
        if (host is null)
        {
            return StartFailed;
        }

        using (var world = new World())
        using (RunLog.Start(folder, error))
        {
            TrackingSetup.Choose(site);
            // The UI's event dispatch, tweens and layout run in every world, whatever the scenes hold.
            UiFrame.Install(world);
            host.Attach(world);
            DesktopProjectPlatform.Install(world, scripted: script is not null);
            buildScenes?.Invoke(world);
            TrackingSetup.Start(folder, options);
            var bench = options.BenchFrames is { } frames ? new FrameBench(frames) : null;
            return new FrameLoop(host, world, script, error, meter) { ownScript = options.ReportProject is not null, bench = bench }.Run();
        }
    }

    /// <summary>The window, or the headless frames; null, with the reason written, when the window cannot open.</summary>
    private static IFrameHost? OpenHost(DesktopOptions options, bool scripted, TextWriter error)
    {
        try
        {
            return options.Headless
                ? new HeadlessHost(options.Width, options.Height)
                : WindowHost.Open(options.Width, options.Height, fixedFrames: scripted, FrameCap(options, scripted));
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>
    /// A planner's window waits for the display's frames; a scripted run counts frames, not seconds, and
    /// runs as fast as it can unless <c>--fps</c> says otherwise.
    /// </summary>
    private static int? FrameCap(DesktopOptions options, bool scripted) =>
        options.FramesPerSecond ?? (scripted ? 0 : null);

    /// <summary>Every command a script can use: the built-in ones, the application's, the tracking's and the draw meter's; --help lists the same.</summary>
    public static ScriptCommandRegistry CreateScriptCommands() => CreateScriptCommands(new DrawMeter());

    internal static ScriptCommandRegistry CreateScriptCommands(DrawMeter meter)
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        PlannerApplication.RegisterScriptCommands(registry);
        ArScriptCommands.Register(registry);
        meter.Register(registry);
        return registry;
    }

    /// <summary>One run of frames: input, the world's frame, drawing, until the window closes or the script ends.</summary>
    private sealed class FrameLoop
    {
        private readonly IFrameHost host;
        private readonly World world;
        private readonly TextWriter error;
        private readonly InputSnapshot input = InputSnapshot.current;
        private readonly ScriptContext? context;
        private readonly ScriptRunner? runner;
        private readonly DrawMeter meter;

        /// <summary>The script was written by the program (a report run), not by the planner.</summary>
        public bool ownScript { get; init; }

        /// <summary>Frames to measure once the script has ended (or from the start), then the run ends.</summary>
        public FrameBench? bench { get; init; }

        public FrameLoop(IFrameHost host, World world, Script? script, TextWriter error, DrawMeter meter)
        {
            this.meter = meter;
            this.host = host;
            this.world = world;
            this.error = error;
            if (script is not null)
            {
                // The screen size must be known before the first command turns pixels into screen points.
                host.BeginFrame(input);
                context = new ScriptContext(host, input, HeadlessHost.FrameTime);
                runner = new ScriptRunner(script, context);
            }
            Log.messageReceived += OnLog;
        }

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => bench?.SceneLoaded(scene.name);

        public int Run()
        {
            SceneManager.sceneLoaded += OnSceneLoaded;
            try
            {
                while (true)
                {
                    if (host.closeRequested)
                    {
                        if (runner is null)
                        {
                            return ExitCodes.Done;
                        }

                        error.WriteLine("script: the window was closed before the script ended");
                        return ExitCodes.ExpectationFailed;
                    }
                    if (runner is not null && !runner.finished)
                    {
                        runner.BeforeFrame();
                    }

                    if (runner is not null && runner.finished && (bench is null || runner.failure is not null || bench.done))
                    {
                        // A report run's script is the program's own: its line numbers mean nothing to the planner.
                        var failure = ownScript ? runner.failureMessage : runner.failure;
                        if (failure is not null)
                        {
                            error.WriteLine(failure);
                        }
                        else
                        {
                            bench?.Report(Console.Out, world);
                        }

                        return runner.exitCode;
                    }
                    if (runner is null && bench is { done: true })
                    {
                        bench.Report(Console.Out, world);
                        return ExitCodes.Done;
                    }
                    if (runner is null || runner.finished)
                    {
                        bench?.BeginFrame();
                    }

                    var deltaTime = host.BeginFrame(input);
                    world.SetScreenSize(Math.Max(1, input.screenWidth), Math.Max(1, input.screenHeight));
                    world.Step(deltaTime);
                    bench?.Stepped();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.Draw(world);
                    meter.lastDrawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    bench?.Drawn();
                    input.EndFrame();
                }
            }
            finally
            {
                SceneManager.sceneLoaded -= OnSceneLoaded;
                Log.messageReceived -= OnLog;
            }
        }

        // Scripts look for any line; the run's log sinks take care of the terminal and the log file.
        private void OnLog(string message, string stackTrace, LogType type) => context?.AddLogLine(message);
    }
}
