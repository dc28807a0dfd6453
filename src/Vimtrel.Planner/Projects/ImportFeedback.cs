using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>Where the import and the forms report: notifications for the planner, log lines for the rest.</summary>
internal interface IProjectFeedback
{
    void Notify(string title, string description, float showDelay, float hideDelay, float duration);

    void Log(string message);

    void Warning(string message);
}

/// <summary>
/// Passes feedback on with each run of notifications of one title and timing folded into the last of the run.
/// The notification system shows the first of such a run and rewrites that toast with each later one, so the
/// planner sees the same toast with the same last text, while a file of millions of lines raises one request
/// instead of millions. <see cref="Flush"/> hands on the run still held.
/// </summary>
internal sealed class FoldedNotifications(IProjectFeedback inner) : IProjectFeedback
{
    private (string Title, string Description, float Show, float Hide, float Duration)? held;

    public void Notify(string title, string description, float showDelay, float hideDelay, float duration)
    {
        if (held is { } run && (run.Title != title || run.Show != showDelay || run.Hide != hideDelay || run.Duration != duration))
        {
            Flush();
        }
        held = (title, description, showDelay, hideDelay, duration);
    }

    public void Log(string message) => inner.Log(message);

    public void Warning(string message) => inner.Warning(message);

    public void Flush()
    {
        if (held is { } run)
        {
            held = null;
            inner.Notify(run.Title, run.Description, run.Show, run.Hide, run.Duration);
        }
    }
}
