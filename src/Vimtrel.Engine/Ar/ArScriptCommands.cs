/*
 * Connects text script commands to the AR simulation so that a script can pose the device, move
 * the marker, change the noise and assert tracking. Register gives the registry a factory method
 * for each command word. A factory reads its arguments in the order they are typed, calls End
 * after the last one, and returns a ScriptCommand holding the work. That work looks up
 * ArFramework.current when it runs, not when the line is parsed, and reports problems through
 * context.Fail.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Automation;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// Script commands that move the simulated device and marker and check recognition:
/// "device X Y Z YAW PITCH", "aim X Z", "marker X Z YAW", "expect-tracked yes|no" and "noise FACTOR" (0 exact poses, 1 the default figures).
/// Angles are degrees; pitch is positive upwards.
/// </summary>
public static class ArScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("device", "device X Y Z YAW PITCH", "put the simulated device at X Y Z metres, turned YAW and tilted PITCH degrees", Device);
        registry.Register("aim", "aim X Z", "turn the device so the screen centre aims at the floor point X Z", Aim);
        registry.Register("marker", "marker X Z YAW", "lay the printed marker at X Z on the floor, turned YAW degrees", Marker);
        registry.Register("expect-tracked", "expect-tracked yes|no", "fail unless the marker is (yes) or is not (no) being tracked", ExpectTracked);
        registry.Register("noise", "noise FACTOR", "set the simulated tracking noise to FACTOR times the usual (0 is none)", Noise);
    }

    private static ScriptCommand Device(ScriptArguments arguments)
    {
        var x = arguments.Number("X");
        var y = arguments.Number("Y");
        var z = arguments.Number("Z");
        var yaw = arguments.Number("YAW");
        var pitch = arguments.Number("PITCH", -SimulatedDevice.MaxPitch, SimulatedDevice.MaxPitch);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var device = ArFramework.current.simulation.device;
            var wanted = new Vector3(x, y, z);
            device.SetPose(wanted, yaw, pitch);
            // SetPose can leave the device somewhere other than the requested point, so the result
            // is read back. The tolerance is 1 mm: ending 0.0005 m away passes, 0.002 m fails. Yaw
            // and pitch are not compared.
            if (Vector3.Distance(device.position, wanted) > 1e-3f)
            {
                context.Fail(Say($"device: {x} {y} {z} is outside the hall (the device stays at {device.position.X:0.###} {device.position.Y:0.###} {device.position.Z:0.###})"));
            }
        });
    }

    private static ScriptCommand Aim(ScriptArguments arguments)
    {
        var x = arguments.Number("X");
        var z = arguments.Number("Z");
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var simulation = ArFramework.current.simulation;
            // Tested before aiming, so a point off the floor gets its own message rather than the
            // one about the pitch limit.
            if (!simulation.site.ContainsFloorPoint(x, z))
            {
                context.Fail(Say($"aim: {x} {z} is not on the floor"));
            }

            if (!simulation.device.Aim(x, z))
            {
                context.Fail(Say($"aim: {x} {z} lies too steeply below the device to aim at within the pitch limit"));
            }
        });
    }

    private static ScriptCommand Marker(ScriptArguments arguments)
    {
        var x = arguments.Number("X");
        var z = arguments.Number("Z");
        var yaw = arguments.Number("YAW");
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            // MoveMarker checks the point before it writes anything, so a refused command leaves
            // the marker where it was and raises no markerMoved.
            if (!ArFramework.current.simulation.MoveMarker(x, z, yaw))
            {
                context.Fail(Say($"marker: {x} {z} is not on the floor"));
            }
        });
    }

    private static ScriptCommand Noise(ScriptArguments arguments)
    {
        var factor = arguments.Number("FACTOR", 0f, MaxNoiseFactor);
        arguments.End();
        return ScriptCommand.Now(_ => ArFramework.current.simulation.noise = TrackingNoise.Scaled(factor));
    }

    /// <summary>Far beyond any camera; a larger factor is a typing slip.</summary>
    public const float MaxNoiseFactor = 100f;

    private static ScriptCommand ExpectTracked(ScriptArguments arguments)
    {
        var expected = arguments.OneOf("yes|no", "yes", "no") == "yes";
        arguments.End();
        // One frame first, so a pose set on the line before has been seen by the framework.
        return ScriptCommand.Steps((context, calls) =>
        {
            // Returning false asks for another call; the check itself runs on a later call and
            // ends the command by returning true.
            if (calls == 0)
            {
                return false;
            }

            var manager = ArFramework.current.trackedImageManager;
            // A missing manager, a missing marker and any state other than Tracking all count as
            // not tracked, so "expect-tracked no" passes even when no manager is live.
            var tracked = manager?.trackedMarker is { trackingState: TrackingState.Tracking };
            if (tracked != expected)
            {
                var session = ArFramework.current.activeSession;
                // The order matters: the later cases read manager and session, so both null tests
                // must come first.
                var why = manager is null ? "no tracked-image manager is live"
                    : session is null ? "no session is live"
                    : session.isTracking ? $"the camera reports {manager.lastVisibility}"
                    : $"the session is {session.status}";
                context.Fail(expected ? $"expect-tracked: the marker is not tracked ({why})" : "expect-tracked: the marker is tracked");
            }

            return true;
        });
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the invariant culture is applied, so 1.5
    /// reads "1.5" even where the system writes "1,5". A plain string parameter would receive text
    /// already formatted in the current culture.
    /// </summary>
    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
