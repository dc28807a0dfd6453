using System.Numerics;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Automation;

/// <summary>Finds the UI elements scripts name, through the UI's query API.</summary>
static class ScriptUi
{
    public static Vector2 CentreOfNamed(ScriptContext context, string name, string? within)
    {
        if (UiQuery.FindVisible(name, within) is { } element)
            return UiQuery.GetScreenRect(element).center;
        context.Fail($"no visible element named {name}" + (within is null ? "" : $" within \"{within}\""));
        return default;
    }

    public static Vector2 CentreOfText(ScriptContext context, string text)
    {
        if (UiQuery.FindVisibleText(text)?.rectTransform is { } element)
            return UiQuery.GetScreenRect(element).center;
        context.Fail($"no visible element shows \"{text}\"");
        return default;
    }

    public static void FocusAndSelectAll(ScriptContext context, string name)
    {
        var field = UiQuery.FindVisibleInput(name);
        if (field is null)
            context.Fail($"no visible input named {name}");
        field.ActivateInputField();
        field.SelectAll();
    }

    public static string TextOfNamed(ScriptContext context, string name)
    {
        if (UiQuery.FindVisible(name) is { } element)
            return UiQuery.GetDisplayedText(element.sceneObject) ?? "";
        context.Fail($"no visible element named {name}");
        return "";
    }

    public static bool IsVisible(ScriptContext context, string name) => UiQuery.FindVisible(name) is not null;
}
