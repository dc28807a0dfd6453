using Vimtrel.Ecs;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>How the planner's records are named to the planner: in headers, questions, confirmations and file names.</summary>
internal static class ProjectNames
{
    private const string Separator = " · ";

    /// <summary>"L12 · Brackets · WS4": the line, the PFEP and the workstation that are filled in.</summary>
    internal static string Label(ProjectJson? project)
    {
        if (project is null)
        {
            return "";
        }
        return Join(Separator, project.Line_ID, project.PFEP_Name, project.WorkStation_Name);
    }

    /// <summary>"A-01 (part P-778)", or the identifier alone.</summary>
    internal static string Label(LocationJson? location)
    {
        if (location is null)
        {
            return "";
        }
        var id = (location.Location_ID ?? "").Trim();
        var part = (location.Part_ID ?? "").Trim();
        return part.Length == 0 ? id : id + " (part " + part + ")";
    }

    /// <summary>
    /// The name a copy of a stored project file takes outside the data folder: "L12-Brackets-WS4.csv", made
    /// safe for any file system; the stored file's own name when it belongs to no project of this run.
    /// </summary>
    internal static string CopyFileName(string storedPath)
    {
        var fileName = Path.GetFileName(storedPath);
        var extension = Path.GetExtension(fileName);
        var guid = Path.GetFileNameWithoutExtension(fileName);
        if (!guid.StartsWith(ProjectFiles.ProjectFilePrefix, StringComparison.Ordinal))
        {
            return fileName;
        }
        guid = guid[ProjectFiles.ProjectFilePrefix.Length..];
        var projects = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARProject);
        for (var i = 0; i < projects.Length; i++)
        {
            if (projects[i].aRProject.value is { } record && string.Equals(record.GUID, guid, StringComparison.Ordinal))
            {
                var stem = Join("-",
                    ShareText.SafeFileName(record.Line_ID, ""), ShareText.SafeFileName(record.PFEP_Name, ""), ShareText.SafeFileName(record.WorkStation_Name, ""));
                // Three parts, each cut already, within what a file name holds with " (2)" and the extension.
                stem = LongText.CutToBytes(stem, ShareText.StemBytes).TrimEnd('.', ' ');
                return stem.Length == 0 ? fileName : ShareText.NotADevice(stem + extension);
            }
        }
        return fileName;
    }

    private static string Join(string separator, params string?[] parts)
    {
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            var trimmed = (part ?? "").Trim();
            if (trimmed.Length > 0)
            {
                kept.Add(trimmed);
            }
        }
        return string.Join(separator, kept);
    }
}

/// <summary>The line under the confirmation question naming what it is about; cleared when the dialog closes.</summary>
internal sealed class ConfirmationDetail : Engine.Behaviour
{
    public Engine.Ui.Text? label;

    internal static void Show(string text)
    {
        // Under the question: what it is about ("L12 · Brackets · WS4").
        if (ApplicationController.instance?.confirmationPanel?.GetBehaviour<ConfirmationDetail>()?.label is { } detail)
        {
            Engine.Ui.TextFit.SetFittedText(detail, text);
        }
    }

    protected override void OnDisable()
    {
        if (label is not null)
        {
            label.text = "";
        }
    }
}

/// <summary>The project screen's header names the open project; "New project" until it has a name.</summary>
internal sealed class ProjectTitle : Engine.Behaviour
{
    internal const string NewProject = "New project";

    public Engine.Ui.Text? label;

    // The texts the header was made from; compared by reference, so a steady frame builds nothing.
    private string? line;
    private string? pfep;
    private string? workstation;
    private bool shown;

    protected override void LateUpdate()
    {
        var project = Contexts.sharedInstance.core.aRCurrentProjectEntity;
        var record = project is not null && project.hasARProject ? project.aRProject.value : null;
        if (label is null || (shown && ReferenceEquals(line, record?.Line_ID) && ReferenceEquals(pfep, record?.PFEP_Name) &&
            ReferenceEquals(workstation, record?.WorkStation_Name)))
        {
            return;
        }
        line = record?.Line_ID;
        pfep = record?.PFEP_Name;
        workstation = record?.WorkStation_Name;
        var name = ProjectNames.Label(record);
        // Until the header has been laid out its width is unknown; fit it again next frame.
        shown = Engine.Ui.TextFit.SetFittedText(label, name.Length == 0 ? NewProject : name);
    }
}

/// <summary>The hint over the project list: how to begin while it is empty, how to go on once it is not.</summary>
internal sealed class ProjectListHint : Engine.Behaviour
{
    internal const string Empty = "No projects yet: New project or Import CSV";
    internal const string Filled = "Open a project to see its locations.";
    internal const string Unreadable = "The project list cannot be read: see the data folder's vimtrel.log";

    public Engine.Ui.Text? label;
    public Engine.Transform? list;

    protected override void LateUpdate()
    {
        if (label is null || list is null)
        {
            return;
        }
        var any = false;
        for (var i = 0; i < list.childCount && !any; i++)
        {
            any = list.GetChild(i).sceneObject.activeSelf && !list.GetChild(i).sceneObject.isDestroyed;
        }
        var text = any ? Filled : ProjectListFile.unreadable ? Unreadable : Empty;
        if (!ReferenceEquals(label.text, text))
        {
            label.text = text;
        }
    }
}
