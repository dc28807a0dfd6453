using System.Numerics;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The desktop controls of the simulated phone: W/A/S/D walk, Q/E lower and raise, the arrow keys or a
/// drag with the middle mouse button look. The left and right buttons are left to the pointer.
/// </summary>
public static class DeviceControls
{
    /// <summary>Turn rate of the arrow keys, degrees per second.</summary>
    public const float KeyLookSpeed = 90f;

    /// <summary>Turn per pixel of a middle-button drag, degrees.</summary>
    public const float DragLookPerPixel = 0.2f;

    /// <summary>Lays the printed marker where the view's centre meets the floor.</summary>
    public const Key LayMarkerKey = Key.M;

    /// <summary>The controls as the on-screen help lists them, one line each.</summary>
    public static readonly string[] HelpLines =
    [
        "W / S: walk forward / back",
        "A / D: step left / right",
        "Q / E: lower / raise the device",
        "Arrow keys: look around",
        "Middle mouse button + drag: look around",
        "Left / right mouse button: touch the screen",
        "Double-click the floor: aim the centre there",
        "M: lay the marker on the floor at the centre of the view, arrow along the view",
        "F1: show / hide this help",
    ];

    /// <summary>Reads this frame's motion; <paramref name="lookDrag"/> is the middle-button drag in pixels (zero when it is not held).</summary>
    public static DeviceMotion Read(InputSnapshot input, float deltaTime, Vector2 lookDrag)
    {
        ArgumentNullException.ThrowIfNull(input);
        var motion = new DeviceMotion
        {
            forward = Axis(input, Key.W, Key.S),
            strafe = Axis(input, Key.D, Key.A),
            lift = Axis(input, Key.E, Key.Q),
            yawDegrees = Axis(input, Key.Right, Key.Left) * KeyLookSpeed * deltaTime + lookDrag.X * DragLookPerPixel,
            pitchDegrees = Axis(input, Key.Up, Key.Down) * KeyLookSpeed * deltaTime + lookDrag.Y * DragLookPerPixel,
        };
        return motion;
    }

    private static float Axis(InputSnapshot input, Key plus, Key minus) =>
        (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);
}
