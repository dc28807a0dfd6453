namespace Vimtrel.Ecs;

/// <summary>
/// The framework's error: a message and a hint on how to avoid it. The error text is the message,
/// a line break and the hint.
/// </summary>
public sealed class EcsException : Exception
{
    public EcsException()
        : this(string.Empty, string.Empty)
    {
    }

    public EcsException(string message)
        : this(message, string.Empty)
    {
    }

    public EcsException(string message, Exception innerException)
        : base(message, innerException)
    {
        hint = string.Empty;
    }

    public EcsException(string message, string hint)
        : base(hint.Length == 0 ? message : message + "\n" + hint)
    {
        this.hint = hint;
    }

    /// <summary>How the caller avoids the error; part of <see cref="Exception.Message"/>.</summary>
    public string hint { get; }
}
