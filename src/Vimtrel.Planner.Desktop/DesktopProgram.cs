using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Desktop;

/// <summary>Runs the program with validated options: picks the backend once, then drives the frames.</summary>
public static class DesktopProgram
{
    /// <summary>The window could not be opened or the program could not start.</summary>
    public const int StartFailed = 70;

    /// <summary>Runs the planner application (or the site preview, when the options ask for it).</summary>
    public static int Run(DesktopOptions options) => Run(options, Console.Error);

    public static int Run(DesktopOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless && !options.SitePreview)
        {
            // The window takes a while to open; meanwhile a worker rehearses the loader's first frames.
            _ = Task.Run(() => PlannerApplication.WarmUp(Theme.Default));
        }

        return Run(options, error, Application(options));
    }

    /// <summary>Builds the planner's scenes into a world, with the data folder the options name; nothing for the site preview, which brings its own view.</summary>
    public static Action<World> Application(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SitePreview)
        {
            return _ => { };
        }

        // A window's loader shows for real seconds, in which the main scene is prepared; a headless one's
        // pass at once, and a headless run draws thumbnails only if it comes to show or check them.
        return world => PlannerApplication.Install(world, new PlannerOptions
        {
            StoragePath = options.DataDirectory,
            PrepareMainScene = !options.Headless,
            ThumbnailsAtStart = !options.Headless,
            Store = options.Store,
        });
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
        var reading = StartInputs.ReadInBackground(options, meter);
        var scripted = StartInputs.Scripted(options);

        // A faulty site file or script is the planner's own mistake and is reported before any other fault.
        int Fail(int code, string message)
        {
            if (reading.GetAwaiter().GetResult().failure is { } usage)
            {
                error.WriteLine(usage);
                return ExitCodes.Usage;
            }

            error.WriteLine(message);
            return code;
        }

        var folder = PlannerProduct.dataFolder.Resolve(options.DataDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e) || e is ArgumentException or NotSupportedException)
        {
            return Fail(StartFailed, $"The data folder {folder} cannot be created: {StorageErrors.Describe(e)}.");
        }
        using var folderLock = DataFolderLock.TryAcquire(folder);
        if (folderLock is null)
        {
            return Fail(ExitCodes.ExpectationFailed, $"{PlannerProduct.Name} is already running on the data folder {folder}. " +
                "Use that window, or start with --data-dir FOLDER to work on another folder.");
        }

        // The window opens hidden while the inputs are read, and shows once they are fine.
        using var host = OpenHost(options, scripted, out var cannotOpen);
        if (host is null)
        {
            return Fail(StartFailed, cannotOpen!);
        }

        var inputs = reading.GetAwaiter().GetResult();
        if (inputs.failure is { } failure)
        {
            error.WriteLine(failure);
            return ExitCodes.Usage;
        }

        host.Show();
        using (var world = new World())
        using (RunLog.Start(folder, error))
        {
            TrackingSetup.Choose(inputs.site);
            // The UI's event dispatch, tweens and layout run in every world, whatever the scenes hold.
            UiFrame.Install(world);
            host.Attach(world);
            DesktopProjectPlatform.Install(world, scripted);
            buildScenes?.Invoke(world);
            var markerPrint = TrackingSetup.Start(folder, options);
            var bench = options.BenchFrames is { } frames ? new FrameBench(frames) : null;
            var loop = new FrameLoop(host, world, inputs.script, error, meter) { ownScript = options.WritesFile, bench = bench };
            try
            {
                return loop.Run(markerPrint);
            }
            finally
            {
                markerPrint.Finish();
            }
        }
    }

    /// <summary>The window (hidden until <see cref="IFrameHost.Show"/>), or the headless frames; null, with the reason, when the window cannot open.</summary>
    private static IFrameHost? OpenHost(DesktopOptions options, bool scripted, out string? cannotOpen)
    {
        cannotOpen = null;
        try
        {
            return options.Headless
                ? new HeadlessHost(options.Width, options.Height)
                : WindowHost.Open(options.Width, options.Height, fixedFrames: scripted, FrameCap(options, scripted));
        }
        catch (InvalidOperationException e)
        {
            cannotOpen = e.Message;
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
                context = new ScriptContext(host, input, HeadlessHost.FrameTime) { startingUp = PlannerApplication.StartingUp };
                context.runWhileStarting.Add("expect-screen");
                runner = new ScriptRunner(script, context);
            }
            Log.messageReceived += OnLog;
        }

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => bench?.SceneLoaded(scene.name);

        public int Run(MarkerPrintJob markerPrint)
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

                    markerPrint.ReportWhenDone();
                    var deltaTime = host.BeginFrame(input);
                    world.SetScreenSize(Math.Max(1, input.screenWidth), Math.Max(1, input.screenHeight));
                    world.Step(deltaTime);
                    bench?.Stepped();
                    meter.Draw(host, world);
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
