/*
 * Checks how the planner comes up: the loader's timing, the state of the main scene after its
 * first frame, and the references that ApplicationController holds to scene objects. StartupTests
 * runs whole scenes through PlannerRun, apart from one test that builds a bare World to see the
 * controller fail. SceneReferenceTests compares the controller's public fields, by reflection,
 * with two name lists: Declared fixes the names and their order, and NotYet excuses those the
 * scene leaves unset.
 */
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class StartupTests
{
    [Fact]
    public void The_loader_shows_for_three_seconds_then_the_main_scene_opens_on_the_main_screen()
    {
        // Scene 0 is the loader; the other tests here leave the argument out and start in the main
        // scene.
        using var run = new PlannerRun(firstScene: 0);
        run.Seconds(2.5f);
        Assert.Equal("none", PlannerScriptCommands.CurrentScreen());
        Assert.Equal("Loader", SceneManager.GetActiveScene().name);
        var bar = SceneObject.Find("ProgressBar")!.GetBehaviour<Image>()!;
        // After 2.5 of 3 seconds the bar should be about 0.83 full; the range leaves room for
        // frame rounding and easing.
        Assert.InRange(bar.fillAmount, 0.75f, 0.9f);

        // Brings the total to 3.5 s, past the switch.
        run.Seconds(1f);
        Assert.Equal("MainScreen", PlannerScriptCommands.CurrentScreen());
        // A count of one shows that the loader scene is gone and the main scene was not merely
        // added beside it.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal("MainScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void The_main_scene_selects_the_main_screen_on_a_fresh_holder_before_its_first_frame()
    {
        using var run = new PlannerRun();
        run.Frame();

        var holder = PlannerRun.core.screenModeEntity!;
        Assert.Equal(ScreenMode.MainScreen, holder.screenMode.value);
        // The mode must sit on exactly one entity; a second holder would leave screenModeEntity
        // without a single answer.
        Assert.Single(PlannerRun.core.GetEntities(CoreMatcher.ScreenMode));
        Assert.Equal("MainScreen", PlannerRun.ActiveScreens());
        // Opening the main screen also asks once for the project list, so the request is already
        // there after one frame.
        Assert.Single(PlannerRun.Entities(CoreMatcher.ARLoadProjectListRequest));
    }

    [Fact]
    public void The_scene_references_carry_the_names_of_their_fields()
    {
        using var run = new PlannerRun();
        run.Frame();
        var controller = PlannerRun.controller;
        // Each object is expected to bear the name of the field that refers to it, so renaming
        // either side alone breaks this test.
        Assert.Equal("confirmationPanel", controller.confirmationPanel!.name);
        Assert.Equal("confirmationPanelText", controller.confirmationPanelText!.sceneObject.name);
        Assert.Equal("confirmationPanelConfirmButton", controller.confirmationPanelConfirmButton!.sceneObject.name);
        Assert.Equal("confirmationPanelCancelButton", controller.confirmationPanelCancelButton!.sceneObject.name);
        Assert.Equal("notificationPanelContainer", controller.notificationPanelContainer!.name);
        Assert.Equal("notificationTemplateItem", controller.notificationTemplateItem!.name);
        Assert.Equal("physicalFloor", controller.physicalFloor!.name);
        Assert.Equal(LayerMask.PhysicalFloor, controller.physicalFloor.layer);
        // The confirmation panel is set but starts hidden.
        Assert.False(controller.confirmationPanel.activeSelf);
        Assert.Same(controller, ApplicationController.instance);
        // The trailing slash is trimmed because GetStoragePath returns the folder without one.
        Assert.Equal(run.DataFolder.TrimEnd('/'), Global.Utils.GetStoragePath());
    }

    [Fact]
    public void A_controller_without_its_physical_floor_fails_when_created()
    {
        // A bare world holds none of the scene's objects, so the controller added below has no
        // physicalFloor to work with.
        using var world = new World();
        var holder = new SceneObject("ApplicationController");
        var errors = new List<string>();
        // The handler has to be attached before AddBehaviour, since the error is logged while the
        // behaviour is being created. It reaches the test as a log message and not as a thrown
        // exception.
        Log.messageReceived += (message, _, type) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(message);
            }
        };

        holder.AddBehaviour<ApplicationController>();

        Assert.Contains(errors, e => e.Contains("physicalFloor", StringComparison.Ordinal));
    }
}

/// <summary>
/// Guards the controller's set of scene references, so that a field added, removed, moved or left
/// unset shows up by name.
/// </summary>
public sealed class SceneReferenceTests
{
    /// <summary>
    /// The order counts, because the list is compared element by element with the fields as
    /// declared. A new public field needs its name here at the same position, and in NotYet too if
    /// the scene does not set it.
    /// </summary>
    private static readonly string[] Declared =
    [
        "aRCameraTemplate", "aRCameraObject", "aRCamera", "aRCameraSessionTemplate", "aRCameraSessionObject",
        "aRCameraSession", "aRRaycastManager", "aRPlaneManager", "aRAnchorManager", "aRPointCloudManager",
        "aRTrackedImageManager", "anchorsTransform", "notificationTemplateItem", "notificationPanelContainer",
        "uiCanvas", "uiWorldSpaceCanvas", "markersCointainer", "floor", "squareFloor", "floorLineRenderer",
        "physicalFloor", "walls", "canvasMeasureSizeText", "canvasHorizontalSizeArrowIndicator",
        "canvasHorizontalSizeIndicator", "canvasCornerIndicator", "canvasUIProjectsContainer",
        "canvasUIProjectsItemTemplate", "canvasUILocationsContainer", "canvasUILocationItemTemplate",
        "canvasSizeIndicatorContainer", "canvasFloor", "placeModelsTemplates", "placeModelUIItem",
        "placeModelUIContentContainer", "projectsContainer", "selectedObjectImage", "selectedObjectDescription",
        "selectedObjectBounds", "confirmationPanel", "confirmationPanelText", "confirmationPanelConfirmButton",
        "confirmationPanelCancelButton", "saveLocationButton", "filledPanelObject", "emptyPanelObject",
    ];

    // Filled while the AR camera is on, or by the screens of later work.
    private static readonly string[] NotYet =
    [
        "aRCameraObject", "aRCamera", "aRCameraSessionObject", "aRCameraSession", "aRRaycastManager",
        "aRPlaneManager", "aRAnchorManager", "aRPointCloudManager", "aRTrackedImageManager", "canvasFloor",
        "placeModelUIItem", "placeModelUIContentContainer", "selectedObjectImage", "selectedObjectDescription",
        "filledPanelObject", "emptyPanelObject", "canvasUIProjectsContainer", "canvasUIProjectsItemTemplate",
        "canvasUILocationsContainer", "canvasUILocationItemTemplate", "saveLocationButton",
    ];

    [Fact]
    public void The_holder_declares_every_reference_in_order_and_the_scene_sets_the_frame_s_own()
    {
        // Reflection promises no order for GetFields; sorting by metadata token gives the order of
        // declaration within the class.
        var fields = typeof(ApplicationController).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(Declared, fields);
        // This one is a property, so GetFields does not return it and it is checked apart:
        // readable by all, with a setter that is not public.
        Assert.NotNull(typeof(ApplicationController).GetProperty("searchAnimationImageContainer")!.GetMethod);
        Assert.False(typeof(ApplicationController).GetProperty("searchAnimationImageContainer")!.SetMethod!.IsPublic);

        using var run = new PlannerRun();
        run.Frame();
        var controller = PlannerRun.controller;
        foreach (var field in typeof(ApplicationController).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // Value types are skipped because a boxed value is never null, so the check would
            // prove nothing for them. Names in NotYet are passed over without being required to be
            // null.
            if (!NotYet.Contains(field.Name) && !field.FieldType.IsValueType)
            {
                Assert.True(field.GetValue(controller) is not null, field.Name + " is not set");
            }
        }

        Assert.NotNull(controller.searchAnimationImageContainer);
        // With the AR camera off, its object must not exist yet.
        Assert.Null(controller.aRCameraObject);
    }
}
