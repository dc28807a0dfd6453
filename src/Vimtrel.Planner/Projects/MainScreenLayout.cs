/*
 * Lays out the project list screen by stacking rows downwards: the main actions, an optional row
 * of extra actions, a hint and the scrolling list. A running offset carries the height used so far
 * from one row to the next. The list container and a row template are left on the controller, and
 * the extra panels are built last, when both are already set.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>Content of the MainScreen: the project list with its actions; the main scene calls it once with the screen's root.</summary>
public static class MainScreenLayout
{
    /// <summary>
    /// Used for both the template's height and the panel's minimum height, so the room reserved for
    /// three rows follows a change here.
    /// </summary>
    public const float ItemHeight = 72f;

    internal static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller, ProjectScreenExtras extras)
    {
        // Checked before anything is created, so a null argument throws without leaving a
        // half-built screen.
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(extras);
        var handlers = ProjectScreens.Handlers(controller);
        // The actions, the hint and three project rows.
        var minimum = theme.ButtonHeight + 22f + (2f * theme.SpacingSmall) + (3f * (ItemHeight + theme.SpacingSmall));
        var body = theme.SidePanel(screenRoot, "Projects", minimum, out _);
        var width = theme.SidePanelWidth - (2f * theme.Spacing);

        ScreenParts.Row(theme, width, 0f,
            ScreenParts.HandlerButton(theme, body, "GoToNewProject", "New project", ButtonStyle.Primary, handlers.GoToNewProject),
            ScreenParts.HandlerButton(theme, body, "PickFile", "Import CSV", ButtonStyle.Secondary, handlers.PickFile),
            ScreenParts.HandlerButton(theme, body, "GoToDetectFloor", "Measure", ButtonStyle.Secondary, handlers.GoToDetectFloor));
        // Distance from the top to the next free row. With a ButtonHeight of 40 and SpacingSmall
        // of 8 it is 48, or 96 once a row of extra actions is added; without extras the hint and
        // list move up.
        var rows = theme.ButtonHeight + theme.SpacingSmall;
        if (extras.mainActions.Length > 0)
        {
            ScreenParts.Row(theme, width, rows, Array.ConvertAll(extras.mainActions, action =>
                ScreenParts.HandlerButton(theme, body, action.Name, action.Caption, ButtonStyle.Secondary, action.OnPress)));
            rows += theme.ButtonHeight + theme.SpacingSmall;
        }

        var hint = theme.Label(body, "ProjectListHint", "Open a project to see its locations.", TextStyle.Small);
        Theme.RectOf(hint.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -rows),
            new Vector2(width, 22f));

        // Continuing that example with extras, the list starts at 96 + 22 + 8 = 126.
        var top = rows + 22f + theme.SpacingSmall;
        controller.canvasUIProjectsContainer = ScreenParts.ScrollList(theme, body, "ProjectList", "canvasUIProjectsContainer", top);
        var emptyHint = hint.sceneObject.AddBehaviour<ProjectListHint>();
        emptyHint.label = hint;
        // The hint is given the list's transform, so the container must exist first.
        emptyHint.list = controller.canvasUIProjectsContainer.transform;
        controller.canvasUIProjectsItemTemplate = ItemTemplate(theme, ScreenParts.Templates(screenRoot));
        foreach (var panel in extras.mainPanels)
        {
            // Panels go under the screen root's parent, beside the screen and not inside it, so
            // the root must already have a parent.
            panel(screenRoot.transform.parent!.sceneObject, theme);
        }
    }

    /// <summary>One project row: the row itself opens the project; export and delete sit at its right end.</summary>
    private static SceneObject ItemTemplate(Theme theme, SceneObject templates)
    {
        var item = theme.Panel(templates, "ProjectItem", theme.SurfaceRaised);
        item.tag = Global.Tags.AR_UI_PROJECT_ITEM;
        Theme.RectOf(item).sizeDelta = new Vector2(0f, ItemHeight);
        // Width left for text beside the two buttons. With a SidePanelWidth of 400, Spacing of 16
        // and SpacingSmall of 8 it is 400 - 32 - 164 - 32 - 16 = 156. The upper labels then span
        // 12 to 82 and 90 to 168, and the lower one 12 to 168.
        var textWidth = theme.SidePanelWidth - (2f * theme.Spacing) - (2f * 82f) - (4f * theme.SpacingSmall) - theme.Spacing;

        var ui = item.AddBehaviour<ProjectUIItem>();
        ui.lineID = ScreenParts.ItemLabel(theme, item, "lineID", TextStyle.Heading, theme.Spacing * 0.75f, 10f, (textWidth * 0.5f) - theme.SpacingSmall);
        ui.workstationName = ScreenParts.ItemLabel(theme, item, "workstationName", TextStyle.Muted, (theme.Spacing * 0.75f) + (textWidth * 0.5f), 12f, textWidth * 0.5f);
        ui.phepName = ScreenParts.ItemLabel(theme, item, "phepName", TextStyle.Body, theme.Spacing * 0.75f, 40f, textWidth);
        ui.deleteButton = ScreenParts.ItemButton(theme, item, "deleteButton", "Delete", ButtonStyle.Danger, 0);
        ui.exportButton = ScreenParts.ItemButton(theme, item, "exportButton", "Export", ButtonStyle.Secondary, 1);
        return item;
    }
}
