/*
 * Builds the project screen in one pass, stacking it from the top of the side panel by offsets.
 * FormTop, FormHeight and MinimumBodyHeight derive those offsets from the theme, so a row or gap
 * changed in Build has to be changed there too. The finished parts go to the code that uses them
 * later: the list container and the row template into fields of the controller, the fields and
 * buttons into a ValidateForm, the key actions into a ScreenKeys. ItemTemplate makes the one
 * location row, whose labels and buttons are reached through its LocationUIItem.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Content of the ProjectScreen: the project form with its save and export buttons, then the list of the
/// project's locations; the main scene calls it once with the screen's root.
/// </summary>
public static class ProjectScreenLayout
{
    /// <summary>
    /// ItemTemplate gives the row this height and MinimumBodyHeight reserves two of them; the fixed
    /// label and button offsets in the template have to fit inside it.
    /// </summary>
    public const float ItemHeight = 88f;

    internal static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller, ProjectScreenExtras extras)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = ProjectScreens.Handlers(controller);
        // The form, the list's heading and actions and two location rows.
        var body = theme.SidePanel(screenRoot, "Project", MinimumBodyHeight(theme), out var title);
        title.sceneObject.AddBehaviour<ProjectTitle>().label = title;
        // Usable width inside the panel, one Spacing less at each side. ItemTemplate computes the
        // same value for its rows, so the two have to stay equal.
        var width = theme.SidePanelWidth - (2f * theme.Spacing);

        var back = ScreenParts.HandlerButton(theme, body, "GoToMainScreen", "Back to projects", ButtonStyle.Secondary, handlers.GoToMainScreen);
        Theme.RectOf(back.sceneObject).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(180f, theme.ButtonHeight));
        if (extras.headerAction is { } header)
        {
            var button = ScreenParts.HandlerButton(theme, body, header.Name, header.Caption, ButtonStyle.Secondary, header.OnPress);
            Theme.RectOf(button.sceneObject).Place(Vector2.One, Vector2.Zero, new Vector2(120f, theme.ButtonHeight));
        }

        var form = theme.Column(body, "ProjectForm", theme.SpacingSmall);
        var formTop = FormTop(theme);
        List<InputFormKey> fields =
        [
            ProjectScreens.Field(theme, form, "Line_ID", "Line ID", "e.g. L12", FormRules.TextPattern),
            ProjectScreens.Field(theme, form, "PFEP_Name", "PFEP name", "e.g. Brackets", FormRules.TextPattern),
            ProjectScreens.Field(theme, form, "WorkStation_Name", "Workstation", "e.g. WS4", FormRules.TextPattern),
        ];
        var buttons = Theme.Element("ProjectFormButtons", form);
        Theme.RectOf(buttons).sizeDelta = new Vector2(0f, theme.ButtonHeight + 6f);
        // Both buttons take half of what remains after the gap. With a width of 400 and a gap of 8
        // each is 196 wide, and the second starts at 204 and ends at 400.
        var confirm = FormButton(theme, buttons, "ConfirmProjectButton", "Save project", ButtonStyle.Primary, 0f, (width - theme.SpacingSmall) * 0.5f);
        var export = FormButton(theme, buttons, "ExportProjectButton", "Save and export", ButtonStyle.Secondary,
            ((width - theme.SpacingSmall) * 0.5f) + theme.SpacingSmall, (width - theme.SpacingSmall) * 0.5f);
        var formHeight = FormHeight(theme);
        var formRect = Theme.RectOf(form);
        // Anchored along the top edge with the pivot at the top, so the form takes its parent's
        // full width (a sizeDelta of 0 across), hangs formTop below the edge and grows downwards.
        formRect.anchorMin = new Vector2(0f, 1f);
        formRect.anchorMax = Vector2.One;
        formRect.pivot = new Vector2(0.5f, 1f);
        formRect.anchoredPosition = new Vector2(0f, -formTop);
        formRect.sizeDelta = new Vector2(0f, formHeight);
        // Comes after the fields and both buttons exist, because Form fills the behaviour's lists
        // while the form object is inactive and only then lets it wake.
        var validate = ProjectScreens.Form(form, FormType.Project, fields, [confirm], [export]);

        // Hidden while the project is unsaved: a project without identifier has no locations yet.
        var listTop = formTop + formHeight + theme.Spacing;
        var locations = ScreenParts.ScrollList(theme, body, "LocationList", "canvasUILocationsContainer", listTop);
        var heading = theme.Label(locations, "LocationsHeading", "Locations", TextStyle.Heading);
        Theme.RectOf(heading.sceneObject).sizeDelta = new Vector2(0f, 30f);
        var actions = Theme.Element("LocationActions", locations);
        Theme.RectOf(actions).sizeDelta = new Vector2(0f, theme.ButtonHeight);
        var newLocation = ScreenParts.HandlerButton(theme, actions, "GoToNewLocation", "New location", ButtonStyle.Primary,
            handlers.GoToNewLocation, handlers.GoToDetectFloor);
        var more = Array.ConvertAll(extras.locationActions, action =>
            ScreenParts.HandlerButton(theme, actions, action.Name, action.Caption, ButtonStyle.Secondary, action.OnPress));
        ScreenParts.Row(theme, width, 0f, [newLocation, .. more]);
        // ProjectUtils.OpenProject shows the list through this field, so it has to be set before a
        // project is opened.
        controller.canvasUILocationsContainer = locations;
        // A new project shows no list, and needs no room for one.
        if (body.transform.parent?.sceneObject.GetBehaviour<SidePanelBody>() is { } fit)
        {
            fit.growsWith = locations;
        }
        controller.canvasUILocationItemTemplate = ItemTemplate(theme, ScreenParts.Templates(screenRoot));

        foreach (var panel in extras.projectPanels)
        {
            // The extra panels become siblings of this screen, not children. A screen root with
            // such panels therefore needs a parent; with no panels the parent is not read here.
            panel(screenRoot.transform.parent!.sceneObject, theme);
        }

        var keys = screenRoot.AddBehaviour<ScreenKeys>();
        // Enter goes through the form's validation with the save button, not the export one.
        // ScreenKeys ignores both keys while a modal panel is open.
        keys.onSubmit = () => validate.ValidateProjectAndCommit(confirm);
        keys.onCancel = handlers.GoToMainScreen;
    }

    /// <summary>
    /// The 30 repeats the heading height set in Build. With a small gap of 8, the two rows and the
    /// remaining gaps add 2 * (88 + 8) + 16 = 208.
    /// </summary>
    internal static float MinimumBodyHeight(Theme theme) =>
        FormTop(theme) + FormHeight(theme) + theme.Spacing + 30f + theme.ButtonHeight + (2f * (ItemHeight + theme.SpacingSmall)) + (2f * theme.SpacingSmall);

    /// <summary>
    /// Leaves room for the row with the back button and the optional header button, plus one gap.
    /// </summary>
    private static float FormTop(Theme theme) => theme.ButtonHeight + theme.Spacing;

    /// <summary>
    /// Three field rows and the button row, with three gaps between the four. The 6 is the holder's
    /// extra height from FormButton; a fourth field needs both factors raised.
    /// </summary>
    private static float FormHeight(Theme theme) => (3f * ProjectScreens.FieldRowHeight(theme)) + theme.ButtonHeight + 6f + (3f * theme.SpacingSmall);

    /// <summary>A form button inside a tinted holder: the holder shows whether the form checked out.</summary>
    internal static Button FormButton(Theme theme, SceneObject parent, string name, string caption, ButtonStyle style, float x, float width)
    {
        var holder = theme.Panel(parent, name + "Holder", theme.Border);
        Theme.RectOf(holder).Place(new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(width, theme.ButtonHeight + 6f));
        var button = theme.Button(holder, name, caption, style);
        // An inset of 3 on each side leaves a coloured frame, and brings the button back to
        // exactly ButtonHeight inside a holder that is 6 taller.
        Theme.RectOf(button.sceneObject).Stretch(3f, 3f, 3f, 3f);
        return button;
    }

    /// <summary>
    /// One location row in two lines: the identifier across most of the row with the capacity at its end,
    /// then the part with plan, show, edit and delete, so an identifier keeps its room at any width.
    /// </summary>
    private static SceneObject ItemTemplate(Theme theme, SceneObject templates)
    {
        var item = theme.Panel(templates, "LocationItem", theme.SurfaceRaised);
        // ProjectUtils.DestroyItems removes only children with the tag it is given, so the tag
        // tells rows from the heading and the actions in the same container.
        item.tag = Global.Tags.AR_UI_LOCATION_ITEM;
        Theme.RectOf(item).sizeDelta = new Vector2(0f, ItemHeight);
        // Wide enough for "Delete" on one line at the button font.
        const float buttonWidth = 64f;
        const float capacityWidth = 112f;
        var rowWidth = theme.SidePanelWidth - (2f * theme.Spacing);
        var x = theme.Spacing * 0.75f;
        var idWidth = rowWidth - x - capacityWidth - theme.SpacingSmall;
        // Stops one gap short of the four buttons. For a row of 400, x of 12 and gaps of 8 this is
        // 400 - 12 - 288 - 8 = 92: the text ends at 104 and the leftmost button starts at 112.
        var partWidth = rowWidth - x - (4f * (buttonWidth + theme.SpacingSmall)) - theme.SpacingSmall;

        var ui = item.AddBehaviour<LocationUIItem>();
        ui.locationID = ScreenParts.ItemLabel(theme, item, "locationID", TextStyle.Heading, x, 8f, idWidth);
        ui.partID = ScreenParts.ItemLabel(theme, item, "partID", TextStyle.Body, x, 52f, partWidth);
        var caption = ScreenParts.ItemLabel(theme, item, "capacityLabel", TextStyle.Small, rowWidth - capacityWidth, 12f, 64f);
        caption.text = "Capacity";
        // The caption takes 64 of the capacity column and the value starts at 66; with a gap of 8
        // that leaves 112 - 66 - 8 = 38 for the number.
        ui.capacity = ScreenParts.ItemLabel(theme, item, "capacity", TextStyle.Body, rowWidth - capacityWidth + 66f, 10f, capacityWidth - 66f - theme.SpacingSmall);
        ui.deleteButton = BottomRowButton(theme, item, "deleteButton", "Delete", ButtonStyle.Danger, 0, buttonWidth);
        ui.editButton = BottomRowButton(theme, item, "editButton", "Edit", ButtonStyle.Secondary, 1, buttonWidth);
        ui.showButton = BottomRowButton(theme, item, "showButton", "Show", ButtonStyle.Secondary, 2, buttonWidth);
        ui.planButton = BottomRowButton(theme, item, "planButton", "Plan", ButtonStyle.Secondary, 3, buttonWidth);
        return item;
    }

    private static Image BottomRowButton(Theme theme, SceneObject item, string name, string caption, ButtonStyle style, int slot, float width)
    {
        var button = ScreenParts.ItemButton(theme, item, name, caption, style, slot, width);
        // Slots count from the right edge, 0 being the outermost. With a width of 64 and gaps of
        // 8, slot 1 is offset by -8 - 72 = -80. Changing the slots or the width also changes the
        // room that partWidth must leave.
        Theme.RectOf(button.sceneObject).Place(new Vector2(1f, 0f),
            new Vector2(-theme.SpacingSmall - (slot * (width + theme.SpacingSmall)), theme.SpacingSmall), new Vector2(width, 30f));
        return button;
    }
}
