/*
 * Keeps what it is told in plain lists for the tests to read back; Notify stores its five
 * arguments as one tuple, so whole notifications, timing included, can be compared by value.
 */
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Records what the import and the forms tell, in order.</summary>
internal sealed class FeedbackLog : IProjectFeedback
{
    public List<(string Title, string Description, float Show, float Hide, float Duration)> Notifications { get; } = [];

    public List<string> Lines { get; } = [];

    public List<string> Warnings { get; } = [];

    public void Notify(string title, string description, float showDelay, float hideDelay, float duration) =>
        Notifications.Add((title, description, showDelay, hideDelay, duration));

    public void Log(string message) => Lines.Add(message);

    public void Warning(string message) => Warnings.Add(message);
}
