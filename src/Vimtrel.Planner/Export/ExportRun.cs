using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Export;

/// <summary>The two ways out of every exporter: into the data folder and the share panel, or into a file the planner names.</summary>
internal static class ExportRun
{
    /// <summary>
    /// A button's way: the file goes into the data folder through the crash-safe writer (a stored format's
    /// file is already there) and is offered in the share panel. False, with the planner told, when it could not be written.
    /// </summary>
    internal static bool Share(IExporter exporter, ExportSubject subject)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        ArgumentNullException.ThrowIfNull(subject);
        var format = exporter.format;
        var name = exporter.FileName(subject);
        var path = ProjectStorage.PathOf(name);
        if (!format.stored)
        {
            try
            {
                ProjectStorage.Write(name, stream => exporter.Write(subject, stream));
            }
            catch (ExportException e)
            {
                ProjectFeedback.Notification(format.title, e.Message, 0f, 0f, 4f);
                return false;
            }
            catch (Exception e) when (StorageErrors.IsStorageError(e))
            {
                Log.Error("Could not write " + name + ": " + e.Message);
                ProjectFeedback.Notification(format.title, "Could not write " + name + ": " + e.Message, 0f, 0f, 4f);
                return false;
            }
        }
        exporter.Offer(subject, path);
        return true;
    }

    /// <summary>The script's and the command line's way: the file written to <paramref name="path"/>, through the crash-safe writer.</summary>
    internal static void ToFile(IExporter exporter, ExportSubject subject, string path)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        ArgumentNullException.ThrowIfNull(subject);
        SafeFile.current.Write(Path.GetFullPath(path), stream => exporter.Write(subject, stream));
    }

    /// <summary>The share panel for a written file; a copy saved into a folder is named in a notification.</summary>
    internal static void Offer(ExportFormat format, ExportSubject subject, string path)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(subject);
        PlatformServices.current.shareSheet.Share(path, format.title + " " + ProjectNames.Label(subject.project), "", "", (result, target) =>
        {
            if (result == ShareResult.Shared && target is not null && Path.IsPathFullyQualified(target))
            {
                ProjectFeedback.Notification(format.title, "Saved as " + target, 0f, 0f, 4f);
            }
        });
    }

    /// <summary>The project open on the project screen, or null.</summary>
    internal static ProjectJson? CurrentProject() =>
        Contexts.sharedInstance.core.aRCurrentProjectEntity is { hasARProject: true } entity ? entity.aRProject.value : null;

    /// <summary>The listed project with identifier <paramref name="guid"/> (letter case aside), or null.</summary>
    internal static ProjectJson? ProjectWith(string guid)
    {
        var projects = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARProject);
        for (var i = 0; i < projects.Length; i++)
        {
            if (projects[i].aRProject.value is { } project && string.Equals(project.GUID, guid, StringComparison.OrdinalIgnoreCase))
            {
                return project;
            }
        }
        return null;
    }

    /// <summary>Every listed project, in the list's order.</summary>
    internal static List<ProjectJson> AllProjects()
    {
        var projects = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARProject);
        var all = new List<ProjectJson>(projects.Length);
        for (var i = 0; i < projects.Length; i++)
        {
            if (projects[i].aRProject.value is { } project)
            {
                all.Add(project);
            }
        }
        return all;
    }
}
