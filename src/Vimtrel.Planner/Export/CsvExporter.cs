using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Export;

/// <summary>
/// The project's CSV: the file the save keeps beside the project, shared as it stands with the text it
/// holds; written elsewhere as a copy of it (or, when it is missing, as the save would write it).
/// </summary>
internal sealed class CsvExporter : IExporter
{
    internal const string Subject = "Export to Vimtrel.csv";
    internal const string Title = "Share location";

    public ExportFormat format { get; } = new("csv", "Project CSV", ".csv", ExportScope.Project, Title, stored: true);

    public string FileName(ExportSubject subject) => ProjectFiles.CsvFileName(subject?.project.GUID ?? "");

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        var name = FileName(subject);
        if (!string.IsNullOrEmpty(subject.project.GUID) && ProjectStorage.Exists(name))
        {
            using var stored = File.OpenRead(ProjectStorage.PathOf(name));
            stored.CopyTo(output);
            return;
        }
        ProjectFiles.WriteCsvFile(output, subject.project, new LocationJson(), subject.culture);
    }

    public void Offer(ExportSubject subject, string path)
    {
        if (!File.Exists(path))
        {
            ProjectFeedback.Notification(Title, "File not exists error", 0f, 0f, 4f);
            Log.Warning("File not exists error: " + path);
            return;
        }
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
        PlatformServices.current.shareSheet.Share(path, Subject, text, Subject, OnShareResult);
    }

    private static void OnShareResult(ShareResult result, string? target)
    {
        ProjectFeedback.Notification(Title, "Share result: " + result, 0f, 0f, 4f);
        // Where the copy went, beside the result: the planner looks for the file next.
        if (result == ShareResult.Shared && target is not null && Path.IsPathFullyQualified(target))
        {
            ProjectFeedback.Notification("Copy saved", "Saved as " + target, 0f, 4f, 2f);
        }
        else if (result == ShareResult.Shared && target == "clipboard")
        {
            ProjectFeedback.Notification("Copy saved", "The project's CSV text is on the clipboard", 0f, 2f, 2f);
        }
    }
}
