using System.Globalization;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;

namespace Vimtrel.Planner.Desktop;

/// <summary>Runs the program with validated options: picks the backend once, then drives the frames.</summary>
public static class DesktopProgram
{
    /// <summary>The window could not be opened or the program could not start.</summary>
    public const int StartFailed = 70;

    public static int Run(DesktopOptions options) => Run(options, Console.Error);

    public static int Run(DesktopOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (options.Culture is { } culture)
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }

        var registry = ScriptCommandRegistry.CreateDefault();
        if (!TrackingSetup.Configure(options, registry, error))
            return ExitCodes.Usage;
        Script? script = null;
        if (options.ScriptPath is { } path)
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

        IFrameHost host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(options.Width, options.Height)
                : WindowHost.Open(options.Width, options.Height, fixedFrames: script is not null);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return StartFailed;
        }
        using (host)
            return RunFrames(host, script, error);
    }

    static int RunFrames(IFrameHost host, Script? script, TextWriter error)
    {
        var input = InputSnapshot.current;
        ScriptRunner? runner = null;
        if (script is not null)
        {
            // The screen size must be known before the first command turns pixels into screen points.
            host.BeginFrame(input);
            runner = new ScriptRunner(script, new ScriptContext(host, input, HeadlessHost.FrameTime));
        }
        while (true)
        {
            if (host.closeRequested)
            {
                if (runner is null)
                    return ExitCodes.Done;
                error.WriteLine("script: the window was closed before the script ended");
                return ExitCodes.ExpectationFailed;
            }
            if (runner is not null)
            {
                runner.BeforeFrame();
                if (runner.finished)
                {
                    if (runner.failure is not null)
                        error.WriteLine(runner.failure);
                    return runner.exitCode;
                }
            }
            host.BeginFrame(input);
            host.Draw();
            input.EndFrame();
        }
    }
}
