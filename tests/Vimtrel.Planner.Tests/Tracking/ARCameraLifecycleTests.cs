/*
 * Checks that the AR rig and session live only as long as a measurement: GoToDetectFloor brings
 * them up, GoToMainScreen destroys them and clears the controller's references. It also covers the
 * overlay, whose hint depends on the marker while the reticle stays. A test poses the simulated
 * device, presses a button, lets frames or seconds pass and then reads the shared controller and
 * core state, so nothing should be asserted before that time has passed.
 */
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tracking;

namespace Vimtrel.Planner.Tests.Tracking;

/// <summary>The rig and session on request, through the real screens and the simulated framework.</summary>
public sealed class ARCameraLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts on a scene of
    /// its own.
    /// </summary>
    private readonly TrackingRun run = new();

    public void Dispose() => run.Dispose();

    private static ApplicationController controller => TrackingRun.controller;

    private static int LiveRigs()
    {
        var count = 0;
        foreach (var pose in SceneObject.FindObjectsOfType<ARCameraPose>())
        {
            // A destroyed object that the search still returns does not count as a live rig.
            if (!pose.sceneObject.isDestroyed)
            {
                count++;
            }
        }

        return count;
    }

    private void StartMeasuring()
    {
        run.Press("GoToDetectFloor");
        run.Frames(2);
    }

    [Fact]
    public void Starting_a_measurement_twice_makes_one_rig_and_one_report_per_marker_event()
    {
        // Keeps the marker out of view until the repeated activations are over, so that the one
        // report counted below comes after them.
        TrackingRun.LookAway();
        StartMeasuring();
        var rig = controller.aRCameraObject;
        // Back to the main screen would release; a second activation while live must not add a rig.
        Global.Utils.Instance.ActivateARCamera();
        // The activation is tried with the flag as the start left it, with the flag cleared, and
        // again two frames later; none may add a rig.
        TrackingRun.core.isARTrackedCamera = false;
        Global.Utils.Instance.ActivateARCamera();
        run.Frames(2);
        Global.Utils.Instance.ActivateARCamera();
        run.Frames(2);

        Assert.Equal(1, LiveRigs());
        Assert.Single(SceneObject.FindObjectsOfType<ARSession>());
        Assert.NotNull(controller.aRTrackedImageManager);
        Assert.NotNull(rig);

        TrackingRun.LookAtMarker();
        run.Seconds(1f);

        // A handler subscribed twice would make this 2.
        Assert.Equal(1, run.Count(ARTrackableImageMarkersManagerSystem.MarkerFoundTitle));
        Assert.True(TrackingRun.core.hasARFloorTrackableCorner);
    }

    [Fact]
    public void The_main_screen_destroys_rig_and_session_and_a_new_measurement_listens_to_the_new_manager()
    {
        StartMeasuring();
        // Held in locals because the controller's own references are null after the release, while
        // the old objects still have to be asked whether they were destroyed.
        var oldRig = controller.aRCameraObject!;
        var oldSession = controller.aRCameraSessionObject!;
        var oldManager = controller.aRTrackedImageManager!;
        Assert.Same(controller.aRCamera, oldRig.GetBehaviourInChildren<Vimtrel.Engine.Rendering.Camera>(true));
        // The device view fills the screen while the rig is live.
        Assert.Same(controller.aRCamera, Vimtrel.Engine.Rendering.Camera.screenCamera);

        run.Press("GoToMainScreen");
        run.Frames(2);

        Assert.True(oldRig.isDestroyed);
        Assert.True(oldSession.isDestroyed);
        Assert.Null(controller.aRCameraObject);
        Assert.Null(controller.aRCamera);
        Assert.Null(controller.aRCameraSession);
        Assert.Null(controller.aRTrackedImageManager);
        Assert.Null(controller.aRPointCloudManager);
        Assert.False(TrackingRun.core.hasARFloorTrackableCorner);
        Assert.Equal(0, LiveRigs());
        Assert.Equal("Overview Camera", Vimtrel.Engine.Rendering.Camera.screenCamera!.sceneObject.name);

        TrackingRun.LookAtMarker();
        StartMeasuring();
        run.Seconds(1f);

        // A new manager alone proves little; the report counted next shows that the handler
        // listens to it. The count covers the whole run, so 1 also means that the first, short
        // measurement reported nothing.
        Assert.NotSame(oldManager, controller.aRTrackedImageManager);
        Assert.Equal(1, run.Count(ARTrackableImageMarkersManagerSystem.MarkerFoundTitle));
    }

    [Fact]
    public void The_hint_shows_until_the_marker_is_found_and_comes_back_when_it_is_lost()
    {
        TrackingRun.LookAway();
        StartMeasuring();
        run.Seconds(1f);
        Assert.True(TrackingRun.Visible(ARViewOverlay.HintName));
        Assert.True(TrackingRun.Visible(ARViewOverlay.ReticleName));

        TrackingRun.LookAtMarker();
        run.Seconds(0.5f);
        Assert.False(TrackingRun.Visible(ARViewOverlay.HintName));
        Assert.True(TrackingRun.Visible(ARViewOverlay.ReticleName));

        TrackingRun.LookAway();
        // Losing sight is not enough: the image is removed only after RemoveAfterSeconds, and 0.3
        // s more gives the removal time to arrive.
        run.Seconds(ARTrackedImageManager.RemoveAfterSeconds + 0.3f);
        Assert.False(TrackingRun.core.hasARFloorTrackableCorner);
        Assert.True(TrackingRun.Visible(ARViewOverlay.HintName));

        run.Press("GoToMainScreen");
        run.Frames(2);
        // The marker is still lost here, so it is leaving the measurement that hides the hint.
        Assert.False(TrackingRun.Visible(ARViewOverlay.HintName));
        Assert.False(TrackingRun.Visible(ARViewOverlay.ReticleName));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(641, 401)]
    public void The_reticle_sits_on_the_point_the_centre_ray_goes_through(int width, int height)
    {
        // Input and world each keep a screen size; both are set before the overlay appears, and
        // the layout is forced afterwards so that the rectangle read is current.
        Vimtrel.Engine.Input.InputSnapshot.current.SetScreen(width, height, 96f);
        run.world.SetScreenSize(width, height);
        StartMeasuring();
        Vimtrel.Engine.Ui.Canvas.UpdateAllLayouts();

        var reticle = Vimtrel.Engine.Ui.UiQuery.FindVisible(ARViewOverlay.ReticleName)!;
        var centre = Vimtrel.Engine.Ui.UiQuery.GetScreenRect(reticle).center;

        // Integer division on purpose of the odd case: 1280 x 800 gives (640, 400), and 641 x 401
        // gives (320, 200), not (320.5, 200.5).
        Assert.Equal(new System.Numerics.Vector2(width / 2, height / 2), centre);
    }
}
