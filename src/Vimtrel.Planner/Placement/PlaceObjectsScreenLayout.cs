using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// Content of the PlaceObjectsScreen: the device view with the laid-out objects, a bar with the ways
/// back, a status line, the button that puts a picked-up object down and the save panel.
/// </summary>
public static class PlaceObjectsScreenLayout
{
    /// <summary>The screen; <paramref name="inPhoto"/> is the button that shows the layout over the location's photo.</summary>
    internal static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller, ScreenAction inPhoto)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = ProjectScreens.Handlers(controller);
        var screen = screenRoot.AddBehaviour<UIPlaceObjectsScreen>();

        var bar = theme.TopBar(screenRoot, "Place objects", out _);
        var project = ScreenParts.HandlerButton(theme, bar, "GoToProjectScreen", "Project", ButtonStyle.Secondary, handlers.GoToProjectScreen);
        theme.DockRight(project);
        var back = ScreenParts.HandlerButton(theme, bar, "BackToObjectSelectionScreen", "Back", ButtonStyle.Secondary,
            UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen);
        theme.DockRight(back, 1);
        screen.backToCatalogButton = back.sceneObject;
        var inPhotoButton = ScreenParts.HandlerButton(theme, bar, inPhoto.Name, inPhoto.Caption, ButtonStyle.Secondary, inPhoto.OnPress);
        theme.DockRight(inPhotoButton, 2);
        screen.inPhotoButton = Theme.RectOf(inPhotoButton.sceneObject);
        screen.inPhotoBesideBack = screen.inPhotoButton.anchoredPosition;
        screen.inPhotoInBacksPlace = Theme.RectOf(back.sceneObject).anchoredPosition;

        PlacementFiguresCard.Build(screenRoot, theme);

        var footer = theme.Panel(screenRoot, "Footer", theme.Header.WithAlpha(0.9f));
        var footerRect = Theme.RectOf(footer);
        footerRect.anchorMin = Vector2.Zero;
        footerRect.anchorMax = new Vector2(1f, 0f);
        footerRect.pivot = new Vector2(0.5f, 0f);
        footerRect.anchoredPosition = Vector2.Zero;
        footerRect.sizeDelta = new Vector2(0f, theme.HeaderHeight + theme.SpacingSmall);

        var status = theme.Label(footer, "PlacementStatus", "", TextStyle.Body);
        status.color = theme.HeaderText;
        // Wraps on narrow windows instead of running under the save button.
        status.wrap = true;
        Theme.RectOf(status.sceneObject).Stretch(theme.Spacing, 0f, 420f, 0f);
        screen.status = status;

        // The panel is the button's parent: the location handlers show and hide it by that relation.
        var savePanel = Theme.Element("SaveLocationPanel", footer);
        var saveRect = Theme.RectOf(savePanel);
        saveRect.anchorMin = new Vector2(1f, 0.5f);
        saveRect.anchorMax = new Vector2(1f, 0.5f);
        saveRect.pivot = new Vector2(1f, 0.5f);
        // Left of the device-controls hint in the corner.
        saveRect.anchoredPosition = new Vector2(-(theme.SpacingSmall + 180f), 0f);
        saveRect.sizeDelta = new Vector2(200f, theme.ButtonHeight);
        var save = ScreenParts.HandlerButton(theme, savePanel, "saveLocationButton", "Save location", ButtonStyle.Primary, handlers.SaveLocation);
        Theme.RectOf(save.sceneObject).Stretch();
        controller.saveLocationButton = save;
        savePanel.SetActive(false);

        var place = ScreenParts.HandlerButton(theme, screenRoot, "PlaceObjectButton", "Put down here", ButtonStyle.Primary, screen.PlaceSelectedObject);
        Theme.RectOf(place.sceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, theme.HeaderHeight + theme.SpacingSmall + theme.Spacing),
            new Vector2(200f, theme.ButtonHeight));
        place.sceneObject.SetActive(false);
        screen.placeObjectButton = place;

        // Undo and redo of turns, moves and puts down, at the bottom left above the footer.
        var history = screenRoot.AddBehaviour<PlacementHistory>();
        var above = theme.HeaderHeight + theme.SpacingSmall + theme.Spacing;
        var undo = theme.Button(screenRoot, "UndoButton", "Undo", ButtonStyle.Secondary);
        Theme.RectOf(undo.sceneObject).Place(Vector2.Zero, new Vector2(theme.Spacing, above), new Vector2(96f, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(undo, [history.Undo]);
        var redo = theme.Button(screenRoot, "RedoButton", "Redo", ButtonStyle.Secondary);
        Theme.RectOf(redo.sceneObject).Place(Vector2.Zero, new Vector2(theme.Spacing + 96f + theme.SpacingSmall, above), new Vector2(96f, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(redo, [history.Redo]);
        history.undoButton = undo;
        history.redoButton = redo;

        var keys = screenRoot.AddBehaviour<ScreenKeys>();
        keys.onSubmit = UIPlaceObjectsScreen.Save;
        keys.onCancel = screen.Back;
    }
}
