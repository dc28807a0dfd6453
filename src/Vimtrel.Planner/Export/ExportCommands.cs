/*
 * Parses the export command and writes the chosen projects or location to a file. Register reads
 * the arguments and passes them to Write, which returns a command whose callback does the work.
 * There Subject settles what to export and checks it against the scopes the format supports,
 * returning either a subject or a problem text. ExportRun then writes the file, and problems and
 * export errors fail the run through the script context.
 */
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Export;

/// <summary>The script's <c>export</c> command; the command line's <c>--export</c> runs the same command, built from its parsed values.</summary>
internal static class ExportCommands
{
    /// <summary>Names every project in the list, for the formats that take a selection.</summary>
    internal const string AllProjects = "all";

    internal static void Register(ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("export", "export " + Exporters.Names() + " [project GUID[,GUID…]|all] [location ID] FILE",
            "write the open project (or the project GUID, or every project) in that format to FILE; a plan or a drawing of one location names it",
            arguments =>
            {
                // Arguments are consumed from left to right, so project has to come before
                // location, and FILE takes the rest. OneOf is given the exporters' own names,
                // which is why Find's result is taken as non-null.
                var exporter = Exporters.Find(arguments.OneOf("FORMAT", Array.ConvertAll(Exporters.All, e => e.format.name)))!;
                var guid = arguments.TryKeyword("project") ? arguments.Word("GUID") : null;
                var location = arguments.TryKeyword("location") ? arguments.Word("ID") : null;
                var file = arguments.Rest("FILE");
                return Write(exporter, guid, location, file);
            });
    }

    /// <summary>
    /// Writes <paramref name="guid"/>'s project (null: the open one; "all": every project) in the exporter's format
    /// to <paramref name="file"/>; a project or location that is not there fails the run with a message for the planner.
    /// </summary>
    internal static ScriptCommand Write(IExporter exporter, string? guid, string? locationId, string file)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        ArgumentNullException.ThrowIfNull(file);
        // The null checks above run when the command is built; the lookup waits for the callback,
        // so a null GUID means the project open at that moment.
        return ScriptCommand.Now(context =>
        {
            var subject = Subject(exporter, guid, locationId, out var problem);
            if (subject is null)
            {
                // Fail has to end the callback, because the code below uses the subject as
                // non-null.
                context.Fail(problem!);
            }
            var path = Path.GetFullPath(file);
            try
            {
                ExportRun.ToFile(exporter, subject, path);
            }
            catch (ExportException e)
            {
                // Only ExportException becomes a planner's message; other exceptions leave the
                // callback as they are.
                context.Fail(exporter.format.name + ": " + e.Message);
            }
            Log.Message(exporter.format.caption + " of " + ProjectNames.Label(subject.project) + " written to " + path);
        });
    }

    private static ExportSubject? Subject(IExporter exporter, string? guid, string? locationId, out string? problem)
    {
        var format = exporter.format;
        problem = null;
        // Only the whole argument counts as "all", in any case; inside a comma list it is looked
        // up like a GUID.
        if (string.Equals(guid, AllProjects, StringComparison.OrdinalIgnoreCase))
        {
            var all = ExportRun.AllProjects();
            if (!format.scope.HasFlag(ExportScope.Projects))
            {
                problem = format.name + " takes one project, not all";
                return null;
            }
            if (all.Count == 0)
            {
                problem = "No projects in " + Global.Utils.GetStoragePath();
                return null;
            }
            return new ExportSubject(all);
        }
        if (guid is not null && guid.Contains(',', StringComparison.Ordinal))
        {
            var chosen = new List<ProjectJson>();
            // Blank items are dropped and one unknown GUID rejects the whole list. Duplicates
            // stay: "A,A" counts as two projects, so a format without the Projects scope refuses
            // it.
            foreach (var one in guid.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (ExportRun.ProjectWith(one) is not { } found)
                {
                    problem = "No project " + one + " in " + Global.Utils.GetStoragePath() + ": the GUID is the project's identifier in ProjectsList.json";
                    return null;
                }
                chosen.Add(found);
            }
            if (chosen.Count > 1 && !format.scope.HasFlag(ExportScope.Projects))
            {
                problem = format.name + " takes one project, not several";
                return null;
            }
            if (chosen.Count > 1)
            {
                return new ExportSubject(chosen);
            }
            // A list with one real item, such as "A,", carries on as a single project, so a
            // location can still narrow it. With no items, as in ",", the text goes unchanged to
            // the lookup below.
            guid = chosen.Count == 1 ? chosen[0].GUID : guid;
        }
        var project = guid is null ? ExportRun.CurrentProject() : ExportRun.ProjectWith(guid);
        if (project is null)
        {
            problem = guid is null
                ? "export: no project is open"
                : "No project " + guid + " in " + Global.Utils.GetStoragePath() + ": the GUID is the project's identifier in ProjectsList.json";
            return null;
        }
        if (locationId is null)
        {
            if (!format.scope.HasFlag(ExportScope.Project))
            {
                problem = format.name + " draws one location: add location ID";
                return null;
            }
            return ExportSubject.Of(project);
        }
        if (!format.scope.HasFlag(ExportScope.Location))
        {
            problem = format.name + " takes a whole project, not one location";
            return null;
        }
        // The ID must match exactly, case included, and the first match wins; null entries and a
        // null list are tolerated.
        foreach (var location in project.Locations ?? [])
        {
            if (location is not null && string.Equals(location.Location_ID, locationId, StringComparison.Ordinal))
            {
                return ExportSubject.Of(project, location);
            }
        }
        problem = "No location " + locationId + " in " + ProjectNames.Label(project);
        return null;
    }
}
