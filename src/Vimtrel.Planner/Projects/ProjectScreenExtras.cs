using Vimtrel.Engine;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// What the features above the projects put on the project screens, handed in by the shell: the projects
/// lay them out without knowing whose they are.
/// </summary>
internal sealed class ProjectScreenExtras
{
    /// <summary>The main screen's second row of buttons.</summary>
    public ScreenAction[] mainActions = [];

    /// <summary>Panels over the canvas, built in order after the main screen.</summary>
    public Action<SceneObject, Theme>[] mainPanels = [];

    /// <summary>The button at the project screen's top right, across from "Back to projects".</summary>
    public ScreenAction? headerAction;

    /// <summary>Buttons beside "New location" on the project screen, in order.</summary>
    public ScreenAction[] locationActions = [];

    /// <summary>Panels over the canvas, built in order after the project screen.</summary>
    public Action<SceneObject, Theme>[] projectPanels = [];
}
