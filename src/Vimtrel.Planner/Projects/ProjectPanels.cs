using Vimtrel.Engine;

namespace Vimtrel.Planner;

/// <summary>The share panel and the in-app file picker, built over every screen.</summary>
public static class ProjectPanels
{
    internal static void Build(SceneObject canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
    }
}
