using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// Content of the PlaceObjectsScreen: the device view with the laid-out objects, a bar with the ways
/// back, a status line, the button that puts a picked-up object down and the save panel.
/// </summary>
public static class PlaceObjectsScreenLayout
{
    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = ProjectScreens.Handlers(controller);
        var screen = screenRoot.AddBehaviour<UIPlaceObjectsScreen>();

        var bar = theme.TopBar(screenRoot, "Place objects", out _);
        var project = ProjectScreens.HandlerButton(theme, bar, "GoToProjectScreen", "Project", ButtonStyle.Secondary, handlers.GoToProjectScreen);
        theme.DockRight(project);
        var back = ProjectScreens.HandlerButton(theme, bar, "BackToObjectSelectionScreen", "Back", ButtonStyle.Secondary,
            UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen);
        theme.DockRight(back, 1);
        screen.backToCatalogButton = back.sceneObject;
        var inPhoto = ProjectScreens.HandlerButton(theme, bar, PhotoMeasurePanel.ShowLayoutButtonName, "In photo", ButtonStyle.Secondary,
            PhotoMeasurePanel.ShowCurrentLayout);
        theme.DockRight(inPhoto, 2);
        screen.inPhotoButton = Theme.RectOf(inPhoto.sceneObject);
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
        var save = ProjectScreens.HandlerButton(theme, savePanel, "saveLocationButton", "Save location", ButtonStyle.Primary, handlers.SaveLocation);
        Theme.RectOf(save.sceneObject).Stretch();
        controller.saveLocationButton = save;
        savePanel.SetActive(false);

        var place = ProjectScreens.HandlerButton(theme, screenRoot, "PlaceObjectButton", "Put down here", ButtonStyle.Primary, screen.PlaceSelectedObject);
        Theme.RectOf(place.sceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, theme.HeaderHeight + theme.SpacingSmall + theme.Spacing),
            new Vector2(200f, theme.ButtonHeight));
        place.sceneObject.SetActive(false);
        screen.placeObjectButton = place;

        var keys = screenRoot.AddBehaviour<ScreenKeys>();
        keys.onSubmit = UIPlaceObjectsScreen.Save;
        keys.onCancel = screen.Back;
    }
}
