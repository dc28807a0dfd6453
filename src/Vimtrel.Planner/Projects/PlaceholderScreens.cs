using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Titled panels for the screens whose content is not built yet, each with a way back to the main
/// screen so that a planner who reaches one is never stuck.
/// </summary>
internal static class PlaceholderScreens
{
    public static void Build(SceneObject root, ScreenMode mode, Theme theme, ApplicationController controller)
    {
        var bar = theme.TopBar(root, TitleOf(mode), out _);
        var back = BackButton(bar, theme, controller);
        theme.DockRight(back);
        // Escape does what Back does, as on the project and location screens.
        root.AddBehaviour<ScreenKeys>().onCancel = ProjectScreens.Handlers(controller).GoToMainScreen;

        var card = theme.Panel(root, "Placeholder", theme.Surface);
        Theme.RectOf(card).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 120f));
        var heading = theme.Label(card, "Heading", TitleOf(mode), TextStyle.Heading, TextAnchor.MiddleCenter);
        Theme.RectOf(heading.sceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -theme.Spacing), new Vector2(440f, 32f));
        var hint = theme.Label(card, "Hint", "This screen is not available yet. Use Back to return to your projects.", TextStyle.Muted, TextAnchor.MiddleCenter);
        Theme.RectOf(hint.sceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, theme.Spacing), new Vector2(420f, 48f));
    }

    public static string TitleOf(ScreenMode mode) => mode switch
    {
        ScreenMode.MainScreen => "Projects",
        ScreenMode.BuildSquareFloorScreen => "Measure location",
        ScreenMode.ProjectScreen => "Project",
        ScreenMode.LocationScreen => "Location",
        ScreenMode.SelectObjectScreen => "Select object",
        ScreenMode.SelectPlaceModeScreen => "Placement settings",
        ScreenMode.PlaceObjectsScreen => "Place objects",
        _ => mode.ToString(),
    };

    /// <summary>A button named after its handler: the main navigation's way back to the projects.</summary>
    public static Button BackButton(SceneObject parent, Theme theme, ApplicationController controller)
    {
        var button = theme.Button(parent, "GoToMainScreen", "Back", ButtonStyle.Secondary);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [ProjectScreens.Handlers(controller).GoToMainScreen]);
        return button;
    }
}
