using Vimtrel.Engine;

namespace Vimtrel.Planner;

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

    internal static void Notification(string title, string description, float showDelay, float hideDelay, float duration) =>
        Contexts.sharedInstance.core.CreateEntity().AddARNotification(title, description, showDelay, hideDelay, duration);
}
