using System.Collections;
using System.Globalization;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// What every import does with the projects it read: a project whose line, PFEP name and workstation match a
/// listed one gives it its locations in place of the earlier ones (and the planner is told how many went),
/// any other is added; the project is saved and shown on the project screen.
/// </summary>
internal static class ImportMerge
{
    internal const string ReplacedTitle = "Locations replaced";

    // A save that fails leaves its request in place; a project does not wait for the one before it longer than this.
    private const int MostFramesBetween = 30;

    /// <summary>Whether both records name the same line, PFEP and workstation (ordinal).</summary>
    internal static bool SameNames(ProjectJson a, ProjectJson b) =>
        string.Equals(a.Line_ID, b.Line_ID, StringComparison.Ordinal) &&
        string.Equals(a.PFEP_Name, b.PFEP_Name, StringComparison.Ordinal) &&
        string.Equals(a.WorkStation_Name, b.WorkStation_Name, StringComparison.Ordinal);

    /// <summary>
    /// Applies several projects one after the other: a save writes the current project, so each is made current,
    /// saved and listed before the next; the last one stays open.
    /// </summary>
    internal static void ApplyAll(IReadOnlyList<ProjectJson> imported)
    {
        ArgumentNullException.ThrowIfNull(imported);
        if (imported.Count <= 1)
        {
            if (imported.Count == 1)
            {
                Apply(imported[0]);
            }
            return;
        }
        Contexts.sharedInstance.core.CreateEntity().AddCoroutine(OneByOne(imported));
    }

    private static IEnumerator OneByOne(IReadOnlyList<ProjectJson> imported)
    {
        for (var i = 0; i < imported.Count; i++)
        {
            Apply(imported[i]);
            for (var frames = 0; frames < MostFramesBetween && Pending(); frames++)
            {
                yield return null;
            }
        }
    }

    private static bool Pending()
    {
        var core = Contexts.sharedInstance.core;
        return core.GetGroup(CoreMatcher.ARSaveProjectRequest).count > 0 || core.GetGroup(CoreMatcher.ARSaveProjectListRequest).count > 0 ||
            core.GetGroup(CoreMatcher.ARLoadProjectListRequest).count > 0;
    }

    private static string Locations(int count) =>
        count.ToString(CultureInfo.CurrentCulture) + (count == 1 ? " location" : " locations");

    /// <summary>Adds <paramref name="imported"/>, or gives the listed project of its names its locations; then saves it and shows it.</summary>
    internal static void Apply(ProjectJson imported)
    {
        ArgumentNullException.ThrowIfNull(imported);
        var core = Contexts.sharedInstance.core;
        var projects = core.GetEntities(CoreMatcher.ARProject);
        CoreEntity? target = null;
        for (var i = 0; i < projects.Length && target is null; i++)
        {
            var record = projects[i].aRProject.value;
            if (record is not null && SameNames(record, imported))
            {
                target = projects[i];
            }
        }

        Global.Utils.ReleaseCurrentProject();
        if (target is not null)
        {
            var record = target.aRProject.value!;
            var replaced = record.Locations?.Count ?? 0;
            record.Locations = imported.Locations;
            if (replaced > 0)
            {
                // The earlier locations are gone with this save; the planner should know it happened.
                ProjectFeedback.Notification(ReplacedTitle, ProjectNames.Label(record) + ": its " + Locations(replaced) +
                    " were replaced by the " + Locations(imported.Locations?.Count ?? 0) + " of the file", 0f, 4f, 2f);
            }
        }
        else
        {
            if (imported.GUID is { } guid && IdentifierTaken(projects, guid))
            {
                // Another project owns that identifier; sharing it would let one overwrite the other's files.
                Log.Warning("Imported GUID dropped: " + guid);
                imported.GUID = null;
            }
            target = core.CreateEntity();
            target.AddARProject(imported);
        }

        target.isARCurrentProject = true;
        core.CreateEntity().isARSaveProjectRequest = true;
        // The project screen shows the imported locations at once, as it does for an opened project.
        core.CreateEntity().isARLoadLocationListRequest = true;
        ApplicationController.instance?.canvasUILocationsContainer?.SetActive(true);
        core.ReplaceScreenMode(ScreenMode.ProjectScreen);
    }

    private static bool IdentifierTaken(CoreEntity[] projects, string guid)
    {
        for (var i = 0; i < projects.Length; i++)
        {
            if (string.Equals(projects[i].aRProject.value?.GUID, guid, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
