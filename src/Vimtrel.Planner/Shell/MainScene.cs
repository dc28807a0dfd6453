using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tracking;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>
/// The main scene: the controllers, the floor objects the frame needs, the screen canvas with the seven
/// screen roots, the notification panel and its template, and the confirmation dialog. Objects that a
/// scene reference points to carry the reference's name.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";
    public const int BuildIndex = 1;

    /// <summary>Metres over the marker of the point the overview camera orbits.</summary>
    public const float OverviewTargetHeight = 1f;

    /// <summary>Names of the screen roots, one per mode, in mode order.</summary>
    public static string RootName(ScreenMode mode) => mode.ToString();

    internal static void Build(Theme theme)
    {
        // Built inactive so that every reference is assigned before the behaviours wake up.
        var controllerObject = new SceneObject("ApplicationController");
        controllerObject.SetActive(false);
        var controller = controllerObject.AddBehaviour<ApplicationController>();

        // Enabled before the scene-reference holder, so it also starts first.
        var mainController = new SceneObject("MainController");
        mainController.AddBehaviour<MainController>();

        BuildWorld(controller, theme);
        var canvas = BuildCanvas(controller);
        BuildScreens(canvas, theme, controller);
        BuildMeasureOverlay(canvas, theme, controller);
        ARViewLayout.BuildOverlay(canvas, theme, controller, MeasureScreenLayout.BottomBand);
        // Toasts come before the dialog: a question must stay whole and answerable over any stack of them.
        BuildNotifications(canvas, theme, controller);
        BuildConfirmationPanel(canvas, theme, controller);
        BuildUnusedReferences(canvas, controller);

        controllerObject.AddBehaviour<UIARConfirmationScreen>();
        ProductImages.AddTo(controllerObject);
        controllerObject.SetActive(true);
    }

    private static void BuildWorld(ApplicationController controller, Theme theme)
    {
        ARViewLayout.BuildFloor(controller);
        controller.walls = new SceneObject("walls");
        controller.projectsContainer = new SceneObject("projectsContainer");
        controller.placeModelsTemplates = BuiltInCatalog.Build();
        OwnCatalog.Load(controller.placeModelsTemplates);
        // The plan and the report read a location's demand through this seam; the sizing stands above them.
        Reports.FitSource.current.of = Demand.LocationFits.Of;
        controller.markersCointainer = new SceneObject("markersCointainer");
        controller.anchorsTransform = new SceneObject("anchorsTransform").transform;

        // The tracking templates stay under an inactive holder; the AR camera system copies them.
        var templates = ARTemplates.CreateHolder();
        controller.aRCameraTemplate = ARTemplates.CreateCameraRig(templates);
        AddFeaturePointDisplay(controller.aRCameraTemplate);
        controller.aRCameraSessionTemplate = ARTemplates.CreateSession(templates);

        // The simulated hall the device camera looks at, on its own layer.
        SiteView.Build();
        BuildOverviewCamera(theme);
    }

    /// <summary>The rig's point-cloud template draws its feature points as small dots coloured by confidence.</summary>
    private static void AddFeaturePointDisplay(SceneObject rig)
    {
        var cloud = rig.transform.Find(ARTemplates.PointCloudName)?.sceneObject;
        if (cloud?.GetBehaviour<ParticleSystem>() is not { } particles)
        {
            return;
        }

        particles.startSize = 0.035f;
        cloud.AddBehaviour<ParticleSystemRenderer>();
        cloud.AddBehaviour<ARPointCloudCustomParticleVisualizer>();
    }

    /// <summary>
    /// The camera of the screens without the AR view: raised over the hall's south-east, looking past the
    /// marker at the pallets and the racks along the far walls; the rig camera takes over while it exists
    /// (its depth is higher). It orbits a point a metre over the marker, so that looking up from low down
    /// still looks at the hall and not from under its floor.
    /// </summary>
    private static void BuildOverviewCamera(Theme theme)
    {
        var site = ArFramework.current.simulation.site;
        var target = new SceneObject("Overview Target");
        target.transform.position = site.marker.position + new Vector3(0f, OverviewTargetHeight, 0f);

        var cameraObject = new SceneObject("Overview Camera");
        cameraObject.SetActive(false);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 200f;
        camera.backgroundColor = new Color(0.16f, 0.17f, 0.19f);
        camera.depth = 0f;
        cameraObject.transform.rotation = Rotations.Euler(35f, -55f, 0f);
        var orbit = cameraObject.AddBehaviour<CameraTargetOrbit>();
        orbit.target = target.transform;
        orbit.distance = 12.5f;
        orbit.maxDistance = 40f;
        orbit.leftInset = theme.SidePanelWidth;
        orbit.bounds = (new Vector3(-site.halfWidth, 0f, -site.halfDepth), new Vector3(site.halfWidth, site.wallHeight, site.halfDepth));
        orbit.obstacles = site.scenery;
        cameraObject.SetActive(true);
    }

    private static SceneObject BuildCanvas(ApplicationController controller)
    {
        var canvasObject = new SceneObject("uiCanvas");
        canvasObject.AddBehaviour<RectTransform>();
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // Without a raycaster no press reaches the widgets.
        canvasObject.AddBehaviour<GraphicRaycaster>();
        controller.uiCanvas = canvas;
        return canvasObject;
    }

    private static void BuildScreens(SceneObject canvas, Theme theme, ApplicationController controller)
    {
        foreach (var mode in Enum.GetValues<ScreenMode>())
        {
            var root = Theme.Element(RootName(mode), canvas);
            Theme.RectOf(root).Stretch();
            root.AddBehaviour<ApplicationScreen>().screen = mode;
            // The first frame's switch shows the main screen; until then none shows.
            root.SetActive(false);
            switch (mode)
            {
                case ScreenMode.MainScreen:
                    MainScreenLayout.Build(root, theme, controller, ScreenExtras.ForProjects());
                    break;
                case ScreenMode.ProjectScreen:
                    ProjectScreenLayout.Build(root, theme, controller, ScreenExtras.ForProjects());
                    break;
                case ScreenMode.LocationScreen:
                    LocationScreenLayout.Build(root, theme, controller);
                    break;
                case ScreenMode.BuildSquareFloorScreen:
                    MeasureScreenLayout.Build(root, theme, controller);
                    MeasureChoices.openPhoto = Photo.PhotoMeasurePanel.ShowFromMain;
                    break;
                case ScreenMode.SelectObjectScreen:
                    root.AddBehaviour<UIPlaceObjectsWindowBuilder>();
                    SelectObjectScreenLayout.Build(root, theme, controller);
                    break;
                case ScreenMode.SelectPlaceModeScreen:
                    SelectPlaceModeScreenLayout.Build(root, theme, controller);
                    break;
                case ScreenMode.PlaceObjectsScreen:
                    PlaceObjectsScreenLayout.Build(root, theme, controller, ScreenExtras.InPhoto);
                    break;
                default:
                    PlaceholderScreens.Build(root, mode, theme, controller);
                    break;
            }
        }
    }

    /// <summary>
    /// The measured size over the camera view, large on a dark backdrop so it reads over any floor;
    /// hidden until a measurement shows it, and the backdrop shows with it.
    /// </summary>
    private static void BuildMeasureOverlay(SceneObject canvas, Theme theme, ApplicationController controller)
    {
        var top = -(theme.HeaderHeight + theme.SpacingSmall + 32f + theme.SpacingSmall);
        var backdrop = theme.Panel(canvas, "canvasMeasureSizeBackdrop", theme.ToastFill.WithAlpha(0.85f));
        Theme.RectOf(backdrop).Place(new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(340f, 44f));
        backdrop.GetBehaviour<Image>()!.raycastTarget = false;

        var size = theme.Label(canvas, "canvasMeasureSizeText", string.Empty, TextStyle.Title, TextAnchor.MiddleCenter);
        size.color = theme.HeaderText;
        Theme.RectOf(size.sceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(340f, 44f));
        backdrop.SetActive(false);
        size.sceneObject.AddBehaviour<ShowWith>().companion = backdrop;
        var beside = size.sceneObject.AddBehaviour<BesideCard>();
        beside.card = canvas.transform.FindInDescendants("PlacementFigures")?.sceneObject.GetBehaviour<RectTransform>();
        beside.boxes = [Theme.RectOf(size.sceneObject), Theme.RectOf(backdrop)];
        beside.gap = theme.SpacingSmall;
        size.sceneObject.SetActive(false);
        controller.canvasMeasureSizeText = size;
    }

    /// <summary>References no screen uses; they exist so that every reference of the holder is set.</summary>
    private static void BuildUnusedReferences(SceneObject canvas, ApplicationController controller)
    {
        var worldCanvas = new SceneObject("uiWorldSpaceCanvas");
        worldCanvas.AddBehaviour<RectTransform>();
        var world = worldCanvas.AddBehaviour<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        controller.uiWorldSpaceCanvas = world;

        var indicators = Theme.Element("canvasSizeIndicatorContainer", canvas);
        indicators.SetActive(false);
        controller.canvasSizeIndicatorContainer = indicators;
        controller.canvasHorizontalSizeArrowIndicator = Theme.Element("canvasHorizontalSizeArrowIndicator", indicators);
        controller.canvasHorizontalSizeIndicator = Theme.Element("canvasHorizontalSizeIndicator", indicators);
        controller.canvasCornerIndicator = Theme.Element("canvasCornerIndicator", indicators);
        controller.searchAnimationImageContainer = Theme.Element("searchAnimationImageContainer", indicators);
    }

    private static void BuildConfirmationPanel(SceneObject canvas, Theme theme, ApplicationController controller)
    {
        // A scrim over everything below it; the dialog swallows presses meant for the screens.
        var panel = theme.Panel(canvas, "confirmationPanel", theme.Scrim);
        Theme.RectOf(panel).Stretch();
        panel.AddBehaviour<ModalPanel>();
        panel.AddBehaviour<ConfirmationKeys>();

        var dialog = theme.Panel(panel, "Dialog", theme.SurfaceRaised);
        Theme.RectOf(dialog).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 220f));

        var heading = theme.Label(dialog, "Heading", "Please confirm", TextStyle.Heading);
        Theme.RectOf(heading.sceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -theme.SpacingLarge), new Vector2(520f - (2f * theme.SpacingLarge), 32f));

        var question = theme.Label(dialog, "confirmationPanelText", string.Empty, TextStyle.Body, TextAnchor.UpperLeft);
        var questionRect = Theme.RectOf(question.sceneObject);
        questionRect.Stretch(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.SpacingLarge), theme.SpacingLarge, theme.SpacingLarge + 40f);

        var cancel = theme.Button(dialog, "confirmationPanelCancelButton", "Cancel", ButtonStyle.Secondary);
        Theme.RectOf(cancel.sceneObject).Place(new Vector2(1f, 0f), new Vector2(-(theme.SpacingLarge + 140f + theme.SpacingSmall), theme.SpacingLarge), new Vector2(140f, theme.ButtonHeight));
        var confirm = theme.Button(dialog, "confirmationPanelConfirmButton", "Confirm", ButtonStyle.Danger);
        Theme.RectOf(confirm.sceneObject).Place(new Vector2(1f, 0f), new Vector2(-theme.SpacingLarge, theme.SpacingLarge), new Vector2(140f, theme.ButtonHeight));

        controller.confirmationPanel = panel;
        var detail = theme.Label(dialog, "confirmationPanelDetail", string.Empty, TextStyle.Body, TextAnchor.UpperLeft);
        detail.bold = true;
        detail.wrap = false;
        // It names the planner's record: shown as typed, never read as markup.
        detail.supportRichText = false;
        Theme.RectOf(detail.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -(theme.SpacingLarge + 40f + 30f)),
            new Vector2(520f - (2f * theme.SpacingLarge), 26f));
        panel.AddBehaviour<ConfirmationDetail>().label = detail;
        controller.confirmationPanelText = question;

        controller.confirmationPanelConfirmButton = confirm;
        controller.confirmationPanelCancelButton = cancel;
        panel.SetActive(false);
    }

    private static void BuildNotifications(SceneObject canvas, Theme theme, ApplicationController controller)
    {
        const float width = ToastRoom.FullWidth;
        const float height = 84f;
        var container = theme.Column(canvas, "notificationPanelContainer", theme.SpacingSmall);
        var rect = Theme.RectOf(container);
        rect.anchorMin = new Vector2(1f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(1f, 1f);
        rect.anchoredPosition = new Vector2(-theme.Spacing, -(theme.HeaderHeight + theme.Spacing));
        rect.sizeDelta = new Vector2(width, 0f);
        container.GetBehaviour<VerticalLayoutGroup>()!.fitHeightToContent = true;
        var room = container.AddBehaviour<ToastRoom>();
        room.column = rect;
        room.canvas = canvas.GetBehaviour<Canvas>();
        room.toastHeight = height;
        room.spacing = theme.SpacingSmall;
        room.fullWidth = width;
        room.minimumWidth = ToastRoom.MinimumWidth;
        room.margin = theme.Spacing;
        room.clearance = theme.SpacingSmall;
        room.textInsets = 2f * theme.SpacingSmall;

        // The template lives inactive outside the panel; toasts are copies of it.
        var templates = Theme.Element("Templates", canvas);
        templates.SetActive(false);
        var template = theme.Panel(templates, "notificationTemplateItem", theme.ToastFill);
        Theme.RectOf(template).sizeDelta = new Vector2(width, height);
        // Toasts fade in from nothing; only their close ring takes presses, the rest goes to what lies under them.
        template.GetBehaviour<Image>()!.alpha = 0f;
        template.GetBehaviour<Image>()!.raycastTarget = false;

        var label = theme.Label(template, "Text", string.Empty, TextStyle.Body, TextAnchor.MiddleLeft);
        label.color = theme.ToastText.WithAlpha(0f);
        label.fontSize = theme.BodySize - 1f;
        label.raycastTarget = false;
        Theme.RectOf(label.sceneObject).Stretch(theme.Spacing, theme.SpacingSmall, theme.Spacing + 40f, theme.SpacingSmall);

        // A faint square under the countdown ring keeps the close target in view as the ring empties.
        var track = theme.Panel(template, "CloseTrack", theme.ToastText.WithAlpha(0.14f));
        Theme.RectOf(track).Place(new Vector2(1f, 0.5f), new Vector2(-theme.Spacing, 0f), new Vector2(28f, 28f));
        track.GetBehaviour<Image>()!.raycastTarget = false;
        var ring = theme.Panel(template, "CloseButton", theme.ToastCountdown);
        Theme.RectOf(ring).Place(new Vector2(1f, 0.5f), new Vector2(-theme.Spacing, 0f), new Vector2(28f, 28f));
        var ringImage = ring.GetBehaviour<Image>()!;
        ringImage.type = ImageType.Filled;
        ringImage.fillMethod = FillMethod.Radial360;
        ringImage.fillAmount = 1f;
        // The glyph tells the ring closes the toast; presses go through it to the ring.
        var glyph = theme.Label(ring, "CloseGlyph", "×", TextStyle.Body, TextAnchor.MiddleCenter);
        glyph.color = theme.ToastText;
        glyph.bold = true;
        Theme.RectOf(glyph.sceneObject).Stretch();
        // The close square shows only as far as the card does, fading in and out with it.
        var follow = ring.AddBehaviour<FadeWithCard>();
        follow.card = template.GetBehaviour<Image>();
        follow.parts = [ringImage, glyph, track.GetBehaviour<Image>()!];

        // The toasts folded away (older ones, those of a screen left behind) as one quiet line under the column.
        var more = theme.Panel(canvas, "ToastsMore", theme.ToastFill.WithAlpha(0.8f));
        var moreRect = Theme.RectOf(more);
        moreRect.anchorMin = new Vector2(1f, 1f);
        moreRect.anchorMax = new Vector2(1f, 1f);
        moreRect.pivot = new Vector2(1f, 1f);
        const float moreHeight = 26f;
        moreRect.sizeDelta = new Vector2(width, moreHeight);
        more.GetBehaviour<Image>()!.raycastTarget = false;
        var moreLabel = theme.Label(more, "ToastsMoreText", string.Empty, TextStyle.Small, TextAnchor.MiddleLeft);
        moreLabel.color = theme.ToastText;
        moreLabel.raycastTarget = false;
        Theme.RectOf(moreLabel.sceneObject).Stretch(theme.Spacing, 0f, theme.Spacing, 0f);
        more.SetActive(false);
        room.moreLine = moreLabel;
        room.moreBox = moreRect;
        room.moreLineHeight = moreHeight;

        controller.notificationPanelContainer = container;
        controller.notificationTemplateItem = template;
    }
}
