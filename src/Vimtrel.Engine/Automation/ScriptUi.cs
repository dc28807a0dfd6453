using System.Numerics;

namespace Vimtrel.Engine.Automation;

/// <summary>Finds the UI elements scripts name. Filled in once the UI widgets exist.</summary>
static class ScriptUi
{
    public static Vector2 CentreOfNamed(ScriptContext context, string name, string? within)
    {
        context.Fail($"no visible element named {name}" + (within is null ? "" : $" within \"{within}\""));
        return default;
    }

    public static Vector2 CentreOfText(ScriptContext context, string text)
    {
        context.Fail($"no visible element shows \"{text}\"");
        return default;
    }

    public static void FocusAndSelectAll(ScriptContext context, string name) =>
        context.Fail($"no visible input named {name}");

    public static string TextOfNamed(ScriptContext context, string name)
    {
        context.Fail($"no visible element named {name}");
        return "";
    }

    public static bool IsVisible(ScriptContext context, string name) => false;
}
