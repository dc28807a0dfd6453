namespace Vimtrel.Engine.Automation;

/// <summary>A script line that cannot be read: unknown command, missing or malformed argument.</summary>
public sealed class ScriptSyntaxException : Exception
{
    public ScriptSyntaxException() { }
    public ScriptSyntaxException(string message) : base(message) { }
    public ScriptSyntaxException(string message, Exception innerException) : base(message, innerException) { }
    public ScriptSyntaxException(int line, string message) : base(message) => this.line = line;

    /// <summary>1-based line in the script file; 0 when not yet known.</summary>
    public int line { get; internal set; }
}

/// <summary>A command whose expectation did not hold, or that could not do its work.</summary>
public sealed class ScriptFailedException : Exception
{
    public ScriptFailedException() { }
    public ScriptFailedException(string message) : base(message) { }
    public ScriptFailedException(string message, Exception innerException) : base(message, innerException) { }
}
