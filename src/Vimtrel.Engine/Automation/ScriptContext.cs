using System.Numerics;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Automation;

/// <summary>What a command works with while the script runs.</summary>
public sealed class ScriptContext
{
    private readonly List<string> logLines = [];

    public ScriptContext(IScriptHost host, InputSnapshot input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(input);
        this.host = host;
        this.input = input;
        this.deltaTime = deltaTime;
    }

    public IScriptHost host { get; }

    /// <summary>
    /// The input the coming frame reads. While a script runs, the host feeds it nothing from the real
    /// devices, so commands are its only source.
    /// </summary>
    public InputSnapshot input { get; }

    /// <summary>The fingers the script holds down; reported to <see cref="input"/> before every frame.</summary>
    public ScriptTouches touches { get; } = new ScriptTouches();

    /// <summary>The fixed duration of one frame of a script run, in seconds.</summary>
    public float deltaTime { get; }

    /// <summary>Where commands that answer a question (list-elements) print; the program's standard output.</summary>
    public TextWriter output { get; set; } = Console.Out;

    /// <summary>Every log line since the run started.</summary>
    public IReadOnlyList<string> log => logLines;

    internal bool quitRequested { get; private set; }

    /// <summary>
    /// True while the program is still starting (a loader shows, no screen is up yet). Commands other than
    /// those in <see cref="runWhileStarting"/> wait for it, so a script may begin with a tap.
    /// </summary>
    public Func<bool>? startingUp { get; set; }

    /// <summary>
    /// The commands that run at once even while the program is starting: they pace or watch the start, or
    /// are raw device input meant for the exact frame they stand at.
    /// </summary>
    public ISet<string> runWhileStarting { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "frames", "wait", "quit", "screenshot", "expect-log", "pointer", "key", "wheel", "touch",
    };

    /// <summary>Screenshot pixels per screen unit (the window's DPI scale; 1 when headless).</summary>
    public float pixelsPerUnit => input.screenHeight > 0 && host.pixelSize.Y > 0 ? host.pixelSize.Y / input.screenHeight : 1f;

    /// <summary>A screenshot pixel (origin top-left) as a screen point (origin bottom-left, y up).</summary>
    public Vector2 ScreenPointOfPixel(Vector2 pixel)
    {
        var scale = pixelsPerUnit;
        return new Vector2(pixel.X / scale, input.screenHeight - (pixel.Y / scale));
    }

    /// <summary>A screen point as the screenshot pixel it falls on.</summary>
    public Vector2 PixelOfScreenPoint(Vector2 point)
    {
        var scale = pixelsPerUnit;
        return new Vector2(point.X * scale, (input.screenHeight - point.Y) * scale);
    }

    /// <summary>Ends the run successfully once the current command returns.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Fails the run with <paramref name="message"/>; never returns.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
#pragma warning disable CA1822 // Called on the context in every command, where a static call would read oddly.
    public void Fail(string message) => throw new ScriptFailedException(message);
#pragma warning restore CA1822

    /// <summary>The host (or a log listener) adds each log line here.</summary>
    public void AddLogLine(string line) => logLines.Add(line);
}
