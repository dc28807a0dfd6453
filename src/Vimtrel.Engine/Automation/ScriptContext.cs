namespace Vimtrel.Engine.Automation;

/// <summary>What a command works with while the script runs.</summary>
public sealed class ScriptContext
{
    readonly List<string> logLines = [];

    public ScriptContext(IScriptHost host, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        this.deltaTime = deltaTime;
    }

    public IScriptHost host { get; }

    /// <summary>The simulated devices the host feeds to the frames.</summary>
    public ScriptInput input { get; } = new();

    /// <summary>The fixed duration of one frame of a script run, in seconds.</summary>
    public float deltaTime { get; }

    /// <summary>Every log line since the run started.</summary>
    public IReadOnlyList<string> log => logLines;

    internal bool quitRequested { get; private set; }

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
