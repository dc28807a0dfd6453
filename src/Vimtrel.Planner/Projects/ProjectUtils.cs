using System.Globalization;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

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

    internal const string ReplacedTitle = ImportMerge.ReplacedTitle;

    /// <summary>
    /// Builds a project from a CSV text and adds it, or gives an existing project of the same line, PFEP and
    /// workstation the file's locations; then saves it and shows the project screen.
    /// </summary>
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
        if (imported is not null)
        {
            ImportMerge.Apply(imported);
        }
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
