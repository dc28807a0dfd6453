using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>Building blocks shared by the main, project and location screens.</summary>
internal static class ProjectScreens
{
    /// <summary>The one navigation behaviour every screen's buttons call; it hangs on the scene-reference holder.</summary>
    internal static UIMainScreen Handlers(ApplicationController controller) =>
        controller.sceneObject.GetBehaviour<UIMainScreen>() ?? controller.sceneObject.AddBehaviour<UIMainScreen>();

    /// <summary>
    /// One field of a form: a tinted row (the background the form colours by validity) holding the
    /// caption and the input, so the input's grandparent is the row.
    /// </summary>
    private const float FieldCaptionWidth = 132f;

    /// <summary>Height of a form field's row: the field with a small margin around it.</summary>
    internal static float FieldRowHeight(Theme theme) => theme.InputHeight + (2f * theme.SpacingSmall);

    internal static InputFormKey Field(Theme theme, SceneObject form, string key, string caption, string placeholder,
        string pattern, ContentType contentType = ContentType.Standard)
    {
        // The caption beside its field: a short window keeps room for what follows the form.
        var row = theme.Panel(form, key + "Row", theme.SurfaceRaised);
        Theme.RectOf(row).sizeDelta = new Vector2(0f, FieldRowHeight(theme));
        var label = theme.Label(row, key + "Label", caption, TextStyle.Small);
        var labelRect = Theme.RectOf(label.sceneObject);
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = new Vector2(0f, 1f);
        labelRect.pivot = new Vector2(0f, 0.5f);
        labelRect.anchoredPosition = new Vector2(theme.SpacingSmall, 0f);
        labelRect.sizeDelta = new Vector2(FieldCaptionWidth, 0f);
        var holder = Theme.Element(key + "Holder", row);
        Theme.RectOf(holder).Stretch(theme.SpacingSmall + FieldCaptionWidth + theme.SpacingSmall, theme.SpacingSmall, theme.SpacingSmall, theme.SpacingSmall);
        var input = theme.Input(holder, key, placeholder, contentType);
        Theme.RectOf(input.sceneObject).Stretch();
        return new InputFormKey { key = key, input = input, reqExpPattern = pattern };
    }

    /// <summary>Adds the form behaviour once its lists are filled, so it binds them when it wakes.</summary>
    internal static ValidateForm Form(SceneObject form, FormType type, List<InputFormKey> fields, List<Button> confirm, List<Button> export)
    {
        var wasActive = form.activeSelf;
        form.SetActive(false);
        var validate = form.AddBehaviour<ValidateForm>();
        validate.formType = type;
        validate.projectInputFields = fields;
        validate.confirmButtons = confirm;
        validate.exportButtons = export;
        foreach (var field in fields)
        {
            var input = field.input!;
            input.onValueChanged.AddListener(_ => validate.ValidateInput(input));
        }
        form.SetActive(wasActive);
        return validate;
    }
}

/// <summary>Enter and Escape for the screen it sits on, while no dialog is open.</summary>
internal sealed class ScreenKeys : EnterEscapeBehaviour
{
    public Action? onSubmit;
    public Action? onCancel;

    protected override void Submitted() => Run(onSubmit);

    protected override void Cancelled() => Run(onCancel);

    private static void Run(Action? action)
    {
        if (ModalPanel.current is null)
        {
            action?.Invoke();
        }
    }
}
