using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>What this run knows about the stored list beyond its bytes; dies with the world.</summary>
internal sealed class ProjectStoreState
{
    /// <summary>A write failed: the records in memory are newer than the files, so a reload must not replace them.</summary>
    public bool unwritten;

    /// <summary>The start-up check for projects an interrupted save left outside the list has run.</summary>
    public bool recoveryChecked;

    /// <summary>The last read found the list file unreadable: the next save keeps it aside first.</summary>
    public bool listUnreadable;

    /// <summary>What the last list save wrote, so that the reload after it need not read the file back.</summary>
    public WrittenList? written;

    /// <summary>How many times the list file was read in this run.</summary>
    public int listReads;

    internal static ProjectStoreState Current => World.current.GetModule<ProjectStoreState>();
}

/// <summary>Says once, in the planner's words and in the log, which stored file could not be written.</summary>
internal static class SaveFailure
{
    // Not the success's "Project save": a script or a planner reading the title alone must not take a failure for a save.
    internal const string Title = "Project not saved";

    private static readonly string[] SuccessTitles = ["Project save", "Project updated", "Project deleted"];

    internal static string Description(string fileName, Exception error) =>
        "Could not write " + fileName + ": " + StorageErrors.Describe(error);

    /// <summary>
    /// Marks the records in memory as newer than the files and raises the failure. A success raised earlier in
    /// this frame and not shown yet would say the opposite: it is turned into the failure instead, so the
    /// planner sees one notification.
    /// </summary>
    internal static void Report(string fileName, Exception error)
    {
        var description = Description(fileName, error);
        Report(description, "Project save failed. " + description + " (" + error.Message + ")");
    }

    /// <summary>As <see cref="Report(string, Exception)"/>, in the words given (a store's save kept for later).</summary>
    internal static void Report(string description, string logLine)
    {
        ProjectStoreState.Current.unwritten = true;
        Log.Error(logLine);
        Replace(Title, description);
    }

    /// <summary>
    /// Raises <paramref name="title"/> in place of a success raised earlier in this frame and not shown yet, so
    /// the planner sees one notification, and never the success.
    /// </summary>
    internal static void Replace(string title, string description)
    {
        var pending = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARNotification);
        var reported = false;
        for (var i = 0; i < pending.Length; i++)
        {
            var entity = pending[i];
            if (Array.IndexOf(SuccessTitles, entity.aRNotification.title) < 0)
            {
                continue;
            }
            if (entity.hasView)
            {
                // A success already on screen, of this save or an earlier one, would stand beside the failure.
                ARNotificationUtils.Close(entity);
                continue;
            }
            if (reported)
            {
                entity.RemoveAllComponents();
                entity.Destroy();
                continue;
            }
            entity.ReplaceARNotification(title, description, 0f, 4f, 2f);
            reported = true;
        }
        if (!reported)
        {
            ProjectFeedback.Notification(title, description, 0f, 4f, 2f);
        }
    }
}

/// <summary>Says, in the planner's words and in the log, which project file could not be deleted.</summary>
internal static class DeleteFailure
{
    internal const string Title = "Project not deleted";

    internal static string Description(string fileName, Exception error) =>
        "Could not delete " + fileName + ": " + StorageErrors.Describe(error);

    internal static void Report(string fileName, Exception error)
    {
        var description = Description(fileName, error);
        Log.Error("Project delete failed. " + description + " (" + error.Message + ")");
        ProjectFeedback.Notification(Title, description, 0f, 4f, 2f);
    }
}
