using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Export;

/// <summary>The project report from the running program: written into the data folder, handed to the share panel.</summary>
internal static class ReportExport
{
    public const string NotificationTitle = ReportPdfExporter.Title;

    /// <summary>"Export report" on the project screen: the open project's report, offered through the share panel.</summary>
    internal static void ExportCurrentProject()
    {
        var project = ExportRun.CurrentProject();
        if (project is null || string.IsNullOrEmpty(project.GUID))
        {
            ProjectFeedback.Notification(NotificationTitle, "Save the project first", 0f, 0f, 3f);
            return;
        }
        ExportRun.Share(Exporters.Find("pdf")!, ExportSubject.Of(project));
    }

    /// <summary>"Report-L12-Brackets-WS4.pdf": named after the project, safe for any file system.</summary>
    internal static string FileName(ProjectJson project) =>
        "Report-" + ShareText.SafeFileName(project.Line_ID + "-" + project.PFEP_Name + "-" + project.WorkStation_Name, "project") + ".pdf";

    /// <summary>Writes the report through the crash-safe writer; returns the number of pages.</summary>
    internal static int Write(ProjectJson project, string path)
    {
        var pages = 0;
        Vimtrel.Engine.Storage.SafeFile.current.Write(path, stream => pages = Write(project, stream));
        return pages;
    }

    /// <summary>The report's bytes into <paramref name="output"/>; returns the number of pages.</summary>
    internal static int Write(ProjectJson project, Stream output)
    {
        // The report's writer seeks while it writes; the crash-safe writer's stream need not.
        using var buffer = new MemoryStream();
        var pages = ProjectReport.Write(project, buffer, SceneSources(project.GUID));
        buffer.Position = 0;
        buffer.CopyTo(output);
        return pages;
    }

    /// <summary>The catalog of the loaded scene and its 3D pictures.</summary>
    internal static ReportSources SceneSources(string? projectGuid = null) => new ReportSources
    {
        culture = CultureInfo.CurrentCulture,
        fit = location => FitSource.current.of(projectGuid, location, CultureInfo.CurrentCulture),
        now = DateTime.Now,
        objectSize = CatalogSizes.Of,
        picture = (location, figures) => LocationPicture.Render(location, figures, CatalogSizes.Entry(location.PlacedObject)),
        projectPages = ReportPages.Current.providers,
    };

    internal static void RegisterScriptCommands(ScriptCommandRegistry registry) =>
        registry.Register("report", "report [project GUID] FILE.pdf",
            "write the PDF report of the open project (or of the project GUID) to FILE", arguments =>
        {
            var guid = arguments.TryKeyword("project") ? arguments.Word("GUID") : null;
            return Command(guid, arguments.Rest("FILE"));
        });

    /// <summary>
    /// Writes the report of project <paramref name="guid"/> (null: the open one) to <paramref name="file"/>, or
    /// fails the run. --report builds it from the values it parsed, so no text of theirs is read as a script.
    /// </summary>
    internal static ScriptCommand Command(string? guid, string file) => ScriptCommand.Now(context =>
    {
        var project = guid is null ? ExportRun.CurrentProject() : ExportRun.ProjectWith(guid);
        if (project is null)
        {
            context.Fail(guid is null
                ? "report: no project is open"
                : "No project " + guid + " in " + Global.Utils.GetStoragePath() + ": the GUID is the project's identifier in ProjectsList.json");
        }
        var path = Path.GetFullPath(file);
        var pages = Write(project, path);
        Log.Message("Report of " + ProjectReport.ProjectName(project) + " written to " + path + " (" + pages.ToString(CultureInfo.InvariantCulture) + " pages)");
    });
}

/// <summary>The report as the command line sees it: the one command a <c>--report</c> run ends with.</summary>
public static class ReportVerb
{
    /// <summary>Writes the report of project <paramref name="guid"/> to <paramref name="file"/>, or fails the run.</summary>
    public static ScriptCommand Command(string guid, string file) => ReportExport.Command(guid, file);
}
