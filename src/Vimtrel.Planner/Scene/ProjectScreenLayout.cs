using Vimtrel.Engine;

namespace Vimtrel.Planner;

/// <summary>Content of the ProjectScreen; the main scene calls it once with the screen's root.</summary>
public static class ProjectScreenLayout
{
    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        _ = theme.SidePanel(screenRoot, "Project", out _);
    }
}
