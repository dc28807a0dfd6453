using System.Globalization;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Projects;

public static class ProjectUtils
{
    /// <summary>Binds the open, delete and export targets of a project list item to its entity.</summary>
    public static void AddProjectButtonsListeners(ProjectUIItem uiItem, CoreEntity ce)
    {
        ArgumentNullException.ThrowIfNull(uiItem);
        if (uiItem.deleteButton is { } delete)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(delete, [DeleteProject], ce);
        }
        if (uiItem.exportButton is { } export)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(export, [ExportProject], ce);
        }
        var open = uiItem.sceneObject.GetBehaviour<Image>() ?? uiItem.sceneObject.GetBehaviourInChildren<Image>(true);
        if (open is not null)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(open, [OpenProject], ce);
        }
    }

    private static string RaycastCount() =>
        Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARRaycastResults).Length.ToString(CultureInfo.InvariantCulture);

    private static void DeleteProject(CoreEntity ce)
    {
        Log.Message("DELETE Raycast Result" + RaycastCount());
        var controller = ApplicationController.instance;
        if (controller?.confirmationPanel is { } panel)
        {
            // A question left open elsewhere gives way to this one.
            Global.Utils.Unlink(panel);
            panel.Link(ce);
            panel.SetActive(true);
        }
        if (controller?.confirmationPanelText is { } text)
        {
            text.text = "Do you really want to delete your project?";
        }
        ConfirmationDetail.Show(ce.hasARProject ? ProjectNames.Label(ce.aRProject.value) : "");
        ce.isARDeleteProject = true;
    }

    private static void ExportProject(CoreEntity ce)
    {
        Log.Message("EXPORT Raycast Result" + RaycastCount());
        ce.isARExportProjectRequest = true;
    }

    internal static void OpenProject(CoreEntity ce)
    {
        var guid = ce.hasARProject ? ce.aRProject.value?.GUID : null;
        Log.Message("OPEN Project with ID: " + guid + " Raycast Result" + RaycastCount());
        if (!ce.isEnabled)
        {
            return;
        }
        // The flag is unique: the project opened before this one lets go of it.
        Global.Utils.ReleaseCurrentProject();
        ce.isARCurrentProject = true;
        ce.isARLoadLocationListRequest = true;
        ApplicationController.instance?.canvasUILocationsContainer?.SetActive(true);
        Contexts.sharedInstance.core.ReplaceScreenMode(ScreenMode.ProjectScreen);
    }

    /// <summary>
    /// Builds a project from a CSV text and adds it, or gives an existing project of the same line, PFEP and
    /// workstation the file's locations; then saves it and shows the project screen.
    /// </summary>
    internal const string ReplacedTitle = "Locations replaced";

    private static string Locations(int count) =>
        count.ToString(CultureInfo.CurrentCulture) + (count == 1 ? " location" : " locations");

    public static void ImportProject(string strFileData)
    {
        ArgumentNullException.ThrowIfNull(strFileData);
        var feedback = new FoldedNotifications(ProjectFeedback.Instance);
        ProjectJson? imported;
        try
        {
            imported = CsvImport.Parse(strFileData, CultureInfo.CurrentCulture, feedback);
        }
        finally
        {
            feedback.Flush();
        }
        if (imported is null)
        {
            return;
        }

        var core = Contexts.sharedInstance.core;
        var projects = core.GetEntities(CoreMatcher.ARProject);
        CoreEntity? target = null;
        for (var i = 0; i < projects.Length && target is null; i++)
        {
            var record = projects[i].aRProject.value;
            if (record is not null && string.Equals(record.Line_ID, imported.Line_ID, StringComparison.Ordinal) &&
                string.Equals(record.PFEP_Name, imported.PFEP_Name, StringComparison.Ordinal) &&
                string.Equals(record.WorkStation_Name, imported.WorkStation_Name, StringComparison.Ordinal))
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

    /// <summary>Removes the list items under <paramref name="container"/>, unlinking each from its entity first.</summary>
    internal static void DestroyItems(SceneObject container, SceneObject? template, string tag, bool immediate)
    {
        var transform = container.transform;
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child == template || !string.Equals(child.tag, tag, StringComparison.Ordinal))
            {
                continue;
            }
            Global.Utils.Unlink(child);
            if (immediate)
            {
                SceneObject.DestroyImmediate(child);
            }
            else
            {
                SceneObject.Destroy(child);
            }
        }
    }
}
