/*
 * Tests the overview camera of the main scene: when it owns the screen, how it frames the marker,
 * and how the mouse moves it. The constructor starts a headless run in the main scene and steps
 * one frame, so the camera exists before a test looks it up. Tests then change the scene, the
 * screen size or the input snapshot, and step a frame for the change to take effect before they
 * assert.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class OverviewCameraTests : IDisposable
{
    private readonly PlannerRun run = new();

    public OverviewCameraTests() => run.Frame();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up on each use; the index throws if the scene holds no overview camera.
    /// </summary>
    private static OverviewCamera Overview => SceneObject.FindObjectsOfType<OverviewCamera>()[0];

    [Fact]
    public void The_overview_draws_the_screen_until_a_rig_exists_and_takes_it_back_after()
    {
        var overview = Overview;
        Assert.Same(overview.overviewCamera, Camera.screenCamera);

        // What the AR camera system does when the AR camera is wanted, and when it is released.
        var rig = SceneObject.Instantiate(PlannerRun.controller.aRCameraTemplate!);
        run.Frame();
        Assert.Same(rig.GetBehaviourInChildren<Camera>(true), Camera.screenCamera);
        Assert.False(overview.onScreen);

        SceneObject.Destroy(rig);
        run.Frame();
        Assert.Same(overview.overviewCamera, Camera.screenCamera);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1024, 640)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    public void The_marker_sits_in_the_middle_of_the_view_beside_the_panel_and_the_camera_stays_in_the_hall(int width, int height)
    {
        run.world.SetScreenSize(width, height);
        run.Frame();

        var camera = Overview.overviewCamera!;
        var marker = ArFramework.current.simulation.site.marker.position;
        var onScreen = camera.WorldToScreenPoint(marker);
        var panel = Theme.Default.SidePanelWidth;
        // A positive Z means the marker is in front of the camera, without which the X and Y below
        // would prove little.
        Assert.True(onScreen.Z > 0f);
        // The middle of the width left beside the panel, within one pixel: a panel of 300 on a
        // 1280 screen would give 300 + 980 / 2 = 790.
        Assert.Equal(panel + ((width - panel) / 2f), onScreen.X, 1f);
        Assert.Equal(height / 2f, onScreen.Y, 1f);

        var site = ArFramework.current.simulation.site;
        var at = camera.transform.position;
        Assert.InRange(at.X, -site.halfWidth, site.halfWidth);
        Assert.InRange(at.Y, 2f, site.wallHeight);
        Assert.InRange(at.Z, -site.halfDepth, site.halfDepth);
    }

    [Fact]
    public void The_wheel_zooms_and_the_right_button_orbits_over_the_view_but_not_over_the_panel()
    {
        var overview = Overview;
        var input = InputSnapshot.current;
        var overView = new Vector2(900f, 400f);
        var overPanel = new Vector2(200f, 400f);

        input.MovePointerTo(overPanel);
        input.AddWheel(2f);
        run.Frame();
        // Read after the wheel over the panel, so the comparison below measures the wheel over the
        // view alone.
        var distance = overview.distance;
        input.MovePointerTo(overView);
        input.AddWheel(2f);
        run.Frame();
        Assert.True(overview.distance < distance, "wheel over the view zooms in");

        var yaw = overview.yaw;
        input.MovePointerTo(overPanel);
        input.PressPointer(1);
        run.Frame();
        input.MovePointerTo(overPanel + new Vector2(100f, 0f));
        run.Frame();
        input.ReleasePointer(1);
        run.Frame();
        Assert.Equal(yaw, overview.yaw);

        input.MovePointerTo(overView);
        input.PressPointer(1);
        run.Frame();
        input.MovePointerTo(overView + new Vector2(100f, 0f));
        run.Frame();
        input.ReleasePointer(1);
        run.Frame();
        // The drag of 100 pixels to the right adds 30 to the yaw, which is 0.3 per pixel.
        Assert.Equal(yaw + 30f, overview.yaw, 0.01f);
    }
}
