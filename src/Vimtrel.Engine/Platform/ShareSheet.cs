namespace Vimtrel.Engine.Platform;

/// <summary>What a share sheet reports back; the names are shown to the planner.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}

/// <summary>The device's share facility.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Offers a file (or none) with a subject, a text and a link; <paramref name="onResult"/> is called
    /// once, later or at once, with the result and the chosen target (or null).
    /// </summary>
    void Share(string? filePath, string? subject, string? text, string? link, Action<ShareResult, string?> onResult);
}

/// <summary>A share sheet for tests and headless runs: it records each request and answers with <see cref="result"/>.</summary>
public sealed class HeadlessShareSheet : IShareSheet
{
    private readonly List<ShareRequest> requestList = new List<ShareRequest>();
    private Action<ShareResult, string?>? pending;

    /// <summary>The answer given to the next requests.</summary>
    public ShareResult result { get; set; } = ShareResult.NotShared;

    public string? target { get; set; }

    /// <summary>When false, requests wait for <see cref="Complete"/> (an open sheet).</summary>
    public bool answerAtOnce { get; set; } = true;

    public IReadOnlyList<ShareRequest> requests => requestList;

    public bool isOpen => pending is not null;

    public void Share(string? filePath, string? subject, string? text, string? link, Action<ShareResult, string?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        requestList.Add(new ShareRequest(filePath, subject, text, link));
        if (answerAtOnce)
        {
            Callbacks.Invoke(onResult, result, target);
        }
        else
        {
            pending = onResult;
        }
    }

    /// <summary>Closes the open sheet with <paramref name="outcome"/>.</summary>
    public void Complete(ShareResult outcome)
    {
        var handler = pending ?? throw new InvalidOperationException("No share sheet is open.");
        pending = null;
        Callbacks.Invoke(handler, outcome, target);
    }
}

/// <summary>One request to a share sheet.</summary>
public sealed record ShareRequest(string? filePath, string? subject, string? text, string? link);
