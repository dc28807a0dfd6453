/*
 * Builds the location form in a side panel from top to bottom: a back button, the measured size,
 * then a column with three fields and the confirm button. The confirm button and the submit key
 * depend on the validator that ProjectScreens.Form returns, so fields and button are created
 * before it. The size line has its own behaviour, which reads the current floor size from the
 * shared core context when enabled; Build itself reads no measurement.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>Content of the LocationScreen: the location form; the main scene calls it once with the screen's root.</summary>
public static class LocationScreenLayout
{
    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = ProjectScreens.Handlers(controller);
        // Back, the measured size, three fields and the confirm button.
        var minimum = theme.ButtonHeight + theme.SpacingSmall + 26f + theme.Spacing + (3f * (ProjectScreens.FieldRowHeight(theme) + theme.SpacingSmall)) + theme.ButtonHeight + 6f;
        var body = theme.SidePanel(screenRoot, "Location", minimum, out _);
        var width = theme.SidePanelWidth - (2f * theme.Spacing);

        var back = ScreenParts.HandlerButton(theme, body, "GoToProjectScreen", "Back to project", ButtonStyle.Secondary, handlers.GoToProjectScreen);
        Theme.RectOf(back.sceneObject).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(180f, theme.ButtonHeight));

        var size = theme.Label(body, "MeasuredSize", "", TextStyle.Body);
        Theme.RectOf(size.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -(theme.ButtonHeight + theme.SpacingSmall)), new Vector2(width, 26f));
        // The label is assigned only after the behaviour is added, so an OnEnable that runs before
        // that finds null and returns.
        size.sceneObject.AddBehaviour<MeasuredSizeLabel>().label = size;

        var form = theme.Column(body, "LocationForm", theme.SpacingSmall);
        List<InputFormKey> fields =
        [
            ProjectScreens.Field(theme, form, "Location_ID", "Location ID", "e.g. A-01", FormRules.TextPattern),
            ProjectScreens.Field(theme, form, "Part_ID", "Part ID", "e.g. P-778", FormRules.TextPattern),
            ProjectScreens.Field(theme, form, "Capacity", "Capacity (objects)", "e.g. 12", FormRules.IntegerPattern, ContentType.IntegerNumber),
        ];
        var buttons = Theme.Element("LocationFormButtons", form);
        Theme.RectOf(buttons).sizeDelta = new Vector2(0f, theme.ButtonHeight + 6f);
        var confirm = ProjectScreenLayout.FormButton(theme, buttons, "ConfirmLocationButton", "Next: choose object", ButtonStyle.Primary, 0f, width);
        var formRect = Theme.RectOf(form);
        // The last inset clears the back button and the size line. With a ButtonHeight of 40,
        // SpacingSmall of 8 and Spacing of 16, the line spans 48 to 74 and the form starts at 90.
        formRect.Stretch(0f, 0f, 0f, theme.ButtonHeight + theme.SpacingSmall + 26f + theme.Spacing);
        var validate = ProjectScreens.Form(form, FormType.Location, fields, [confirm], []);

        var keys = screenRoot.AddBehaviour<ScreenKeys>();
        // Submitting from the keyboard goes through the form's validator, so it cannot skip the
        // field rules.
        keys.onSubmit = () => validate.ValidateLocationAndCommit(confirm);
        keys.onCancel = handlers.GoToProjectScreen;
    }
}

/// <summary>Shows the measured rectangle the form will store, each time the location screen is shown.</summary>
internal sealed class MeasuredSizeLabel : Behaviour
{
    public Text? label;

    /// <summary>
    /// The text is set only here, so a size replaced while the label stays enabled appears the next
    /// time it is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        if (label is null)
        {
            return;
        }
        var core = Contexts.sharedInstance.core;
        if (!core.hasARCurrentFloorSize)
        {
            label.text = "No measurement yet";
            return;
        }
        var size = core.aRCurrentFloorSize.value;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Both sides pass through FormRules.MeasuredLength before formatting; keep that in step
        // with what the form stores.
        label.text = "Measured: " + SizeText.Area(FormRules.MeasuredLength(size.X), FormRules.MeasuredLength(size.Y), culture);
    }
}
