using Vimtrel.Engine;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>Notifications on fresh core entities and lines in the engine's log.</summary>
internal sealed class ProjectFeedback : IProjectFeedback
{
    internal static readonly ProjectFeedback Instance = new();

    private ProjectFeedback()
    {
    }

    public void Notify(string title, string description, float showDelay, float hideDelay, float duration) =>
        Notification(title, description, showDelay, hideDelay, duration);

    public void Log(string message) => Engine.Log.Message(message);

    public void Warning(string message) => Engine.Log.Warning(message);

    internal const string NoProjectTitle = "No project open";

    /// <summary>A location can only be kept in a project: told when a measurement begun from the projects list reaches the form or the save.</summary>
    internal static void NoProjectForLocation() =>
        Notification(NoProjectTitle, "Open or create a project, then press New location to keep this location", 0f, 0f, 4f);

    internal static void Notification(string title, string description, float showDelay, float hideDelay, float duration) =>
        ARNotificationUtils.Post(title, description, showDelay, hideDelay, duration);
}
