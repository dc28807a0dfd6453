/*
 * Checks the overview camera that circles a target in the hall: when it owns the screen, how drags
 * and the wheel move it, and the limits on pitch, distance and position. Tests set the pointer or
 * the orbit's own values, run a frame through the planner and read the result from the orbit and
 * its transform. In the orbit, x is the yaw and y the pitch, both in degrees. Where a press
 * begins, over the hall or over the side panel, decides whether a drag counts.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Input;

public sealed class OrbitCameraTests : IDisposable
{
    /// <summary>
    /// Screen points for the two cases: the first lies beside the side panel, the second on it.
    /// </summary>
    private static readonly Vector2 OverHall = new(900f, 400f);
    private static readonly Vector2 OverPanel = new(200f, 400f);

    private readonly PlannerRun run = new();

    public OrbitCameraTests() => run.Frame();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looks the orbit up in the scene at each use and takes the first one found; with none in the
    /// scene the index throws.
    /// </summary>
    private static CameraTargetOrbit Orbit => SceneObject.FindObjectsOfType<CameraTargetOrbit>()[0];

    private static InputSnapshot Input => InputSnapshot.current;

    /// <summary>Button down at <paramref name="from"/>, moved by <paramref name="by"/> over two frames, released.</summary>
    private void Drag(int button, Vector2 from, Vector2 by)
    {
        // The pointer is in place before the button goes down, because the place of the press
        // decides who gets the drag. The press has a frame to itself, then each half of the
        // movement has one.
        Input.MovePointerTo(from);
        Input.PressPointer(button);
        run.Frame();
        Input.MovePointerTo(from + (by * 0.5f));
        run.Frame();
        Input.MovePointerTo(from + by);
        run.Frame();
        Input.ReleasePointer(button);
        run.Frame();
    }

    [Fact]
    public void The_overview_draws_the_screen_until_a_rig_exists_and_takes_it_back_after()
    {
        var orbit = Orbit;
        Assert.Same(orbit.orbitCamera, Camera.screenCamera);

        // What the AR camera system does when the AR camera is wanted, and when it is released.
        var rig = SceneObject.Instantiate(PlannerRun.controller.aRCameraTemplate!);
        run.Frame();
        // The rig's camera takes the screen after a single frame, without the orbit being told
        // directly.
        Assert.Same(rig.GetBehaviourInChildren<Camera>(true), Camera.screenCamera);
        Assert.False(orbit.onScreen);

        // Behind the rig's view the pointer is the AR screens': no orbit, the cursor left alone.
        var yaw = orbit.x;
        Input.MovePointerTo(OverHall);
        Input.PressPointer(0);
        run.Frame();
        Input.MovePointerTo(OverHall + new Vector2(80f, 0f));
        run.Frame();
        Assert.True(Input.cursorVisible);
        Input.ReleasePointer(0);
        run.Frame();
        // Compared exactly: a drag of 80 pixels over the hall would otherwise have changed the yaw
        // by 40 degrees.
        Assert.Equal(yaw, orbit.x);

        SceneObject.Destroy(rig);
        run.Frame();
        Assert.Same(orbit.orbitCamera, Camera.screenCamera);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1024, 640)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    public void The_target_sits_in_the_middle_of_the_view_beside_the_panel_and_the_camera_stays_in_the_hall(int width, int height)
    {
        run.world.SetScreenSize(width, height);
        // The new size reaches the camera and the layout with a frame, so nothing is read before
        // it.
        run.Frame();

        var camera = Orbit.orbitCamera!;
        var onScreen = camera.WorldToScreenPoint(Orbit.target!.position);
        var panel = Theme.Default.SidePanelWidth;
        // A point behind the camera could project to the same pixel, so the depth is checked as
        // well.
        Assert.True(onScreen.Z > 0f);
        // The middle of the strip between the panel's right edge and the screen's right edge, to
        // within one pixel. It is not the middle of the screen.
        Assert.Equal(panel + ((width - panel) / 2f), onScreen.X, 1f);
        Assert.Equal(height / 2f, onScreen.Y, 1f);
        AssertInHall(camera.transform.position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_drag_that_begins_over_the_hall_orbits_with_the_cursor_hidden_and_locked(int button)
    {
        var orbit = Orbit;
        var yaw = orbit.x;
        var pitch = orbit.y;
        var before = orbit.transform.position;

        Input.MovePointerTo(OverHall);
        Input.PressPointer(button);
        run.Frame();
        run.Frame();
        // A press that has not moved is a click: the cursor stays.
        Assert.False(orbit.orbiting);
        Assert.True(Input.cursorVisible);
        Assert.Equal(yaw, orbit.x);

        // 100 pixels right and 20 down: "Mouse X" 10 and "Mouse Y" -2 axis units.
        Input.MovePointerTo(OverHall + new Vector2(100f, -20f));
        run.Frame();
        Assert.True(orbit.orbiting);
        Assert.False(Input.cursorVisible);
        Assert.True(Input.cursorLocked);
        // 10 axis units x 250 x 0.02 turn the yaw by 50 degrees.
        Assert.Equal(yaw + (10f * 250f * 0.02f), orbit.x, 3);
        // The vertical axis counts the other way: -2 units raise the pitch by 2 x 120 x 0.02 = 4.8
        // degrees.
        Assert.Equal(pitch + (2f * 120f * 0.02f), orbit.y, 3);
        Assert.NotEqual(before, orbit.transform.position);
        // Pitch goes into the first angle and yaw into the second, and the camera never rolls
        // here.
        Assert.Equal(Rotations.Euler(orbit.y, orbit.x, 0f), orbit.transform.rotation);

        Input.ReleasePointer(button);
        run.Frame();
        Assert.False(orbit.orbiting);
        Assert.True(Input.cursorVisible);
        Assert.False(Input.cursorLocked);
    }

    [Fact]
    public void A_press_that_begins_over_the_panel_moves_nothing_and_leaves_the_cursor_alone_but_a_drag_from_the_hall_crosses_it()
    {
        var orbit = Orbit;
        var yaw = orbit.x;
        var pose = orbit.transform.position;

        Input.MovePointerTo(OverPanel);
        Input.PressPointer(0);
        run.Frame();
        // The pointer reaches the hall with the button still down, yet the press belongs to the
        // panel and the drag stays without effect.
        Input.MovePointerTo(OverHall);
        run.Frame();
        Assert.True(Input.cursorVisible);
        Assert.False(Input.cursorLocked);
        Input.ReleasePointer(0);
        run.Frame();
        Assert.Equal(yaw, orbit.x);
        Assert.Equal(pose, orbit.transform.position);

        // The opposite case: 700 pixels to the left, ending on the panel, are -70 axis units and
        // turn by the full -350 degrees.
        Drag(1, OverHall, OverPanel - OverHall);
        Assert.Equal(yaw + (-70f * 250f * 0.02f), orbit.x, 3);
    }

    [Fact]
    public void The_pitch_stays_within_its_limits()
    {
        var orbit = Orbit;
        // Without the limit, 2000 pixels down would add 200 x 120 x 0.02 = 480 degrees.
        Drag(0, OverHall, new Vector2(0f, -2000f));
        Assert.Equal(80f, orbit.y);
        // The way from 80 to -20 is 100 degrees, and 600 pixels up are worth 144, so the upward
        // drags push against the lower limit.
        Drag(0, new Vector2(900f, 700f), new Vector2(0f, 600f));
        Drag(0, new Vector2(900f, 100f), new Vector2(0f, 600f));
        Assert.Equal(-20f, orbit.y);
        AssertInHall(orbit.transform.position);
    }

    [Theory]
    [InlineData(0f, 35f)]
    [InlineData(60f, 10f)]
    [InlineData(120f, 35f)]
    [InlineData(170f, 5f)]
    [InlineData(240f, 20f)]
    [InlineData(300f, -20f)]
    [InlineData(330f, 60f)]
    public void From_any_side_no_scenery_stands_between_the_camera_and_the_target(float yaw, float pitch)
    {
        var orbit = Orbit;
        orbit.x = yaw;
        orbit.y = pitch;
        // Asks for a long distance, so that keeping the camera in the hall and the view free is
        // left to the orbit's own placement in the next frame.
        orbit.distance = 20f;
        run.Frame();

        var from = orbit.transform.position;
        var to = orbit.target!.position;
        AssertInHall(from);
        foreach (var box in ArFramework.current.simulation.site.scenery)
        {
            // Samples the line of sight at 1 to 99 percent of its length; the target and the
            // camera themselves are left out.
            for (var step = 1; step < 100; step++)
            {
                var point = Vector3.Lerp(to, from, step / 100f);
                // Turns the point into the box's own axes, since the conjugate of a unit
                // quaternion undoes its rotation. The point is then inside when each coordinate is
                // less than half the size, and a point just on a face does not count.
                var local = Vector3.Transform(point - box.center, Quaternion.Conjugate(box.rotation));
                var half = box.size * 0.5f;
                Assert.False(MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z, box.name + " hides the target");
            }
        }
    }

    /// <summary>
    /// Angles beyond a full turn are brought back by 360 first, so 370 becomes 10 and -370 becomes
    /// -10. The others are only clamped, as 100 is to 80.
    /// </summary>
    [Theory]
    [InlineData(10f, -360f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CameraTargetOrbit.ClampAngle(angle, min, max));
    }

    [Fact]
    public void The_wheel_zooms_over_the_hall_but_not_over_the_panel()
    {
        var orbit = Orbit;
        var distance = orbit.distance;

        Input.MovePointerTo(OverPanel);
        Input.AddWheel(2f);
        run.Frame();
        Assert.Equal(distance, orbit.distance);

        Input.MovePointerTo(OverHall);
        Input.AddWheel(2f);
        run.Frame();
        // Two notches in: 10 % of the distance each.
        Assert.Equal(distance * 0.9f * 0.9f, orbit.distance, 4);

        // Far more than needed in the other direction, so the distance has to stop at its maximum.
        Input.AddWheel(-1000f);
        run.Frame();
        Assert.Equal(orbit.maxDistance, orbit.distance);
    }

    [Fact]
    public void A_distance_below_two_becomes_two_at_the_next_frame_and_the_camera_moves_out()
    {
        var orbit = Orbit;
        orbit.distance = 1.5f;
        // Places the camera at 1.5 at once, without a frame and so without the lower limit, to get
        // a position to compare with.
        orbit.Apply();
        var near = Vector3.Distance(orbit.transform.position, orbit.target!.position);

        run.Frame();

        Assert.Equal(2f, orbit.distance);
        Assert.Equal(2f, orbit.prevDistance);
        Assert.True(Vector3.Distance(orbit.transform.position, orbit.target.position) > near);
    }

    /// <summary>
    /// The hall is centred on the origin in X and Z. The height must stay between 0.3 and the top
    /// of the walls, and the limits themselves are allowed.
    /// </summary>
    private static void AssertInHall(Vector3 at)
    {
        var site = ArFramework.current.simulation.site;
        Assert.InRange(at.X, -site.halfWidth, site.halfWidth);
        Assert.InRange(at.Y, 0.3f, site.wallHeight);
        Assert.InRange(at.Z, -site.halfDepth, site.halfDepth);
    }
}
