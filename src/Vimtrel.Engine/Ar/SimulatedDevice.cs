using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>What the planner asks of the device in one frame: walking and height axes (-1..1) and a look turn in degrees.</summary>
public struct DeviceMotion
{
    /// <summary>+1 forward (W), -1 back (S).</summary>
    public float forward;

    /// <summary>+1 right (D), -1 left (A).</summary>
    public float strafe;

    /// <summary>+1 raise (E), -1 lower (Q).</summary>
    public float lift;

    public float yawDegrees;

    /// <summary>Positive looks up.</summary>
    public float pitchDegrees;
}

/// <summary>
/// The phone the planner holds: a position at eye height and a heading and pitch. It stays inside the hall
/// and is the pose of the rig's camera. Pitch is positive upwards (the camera's Euler x is its negative).
/// </summary>
public sealed class SimulatedDevice
{
    public const float DefaultEyeHeight = 1.5f;
    public const float WalkSpeed = 1.4f;
    public const float LiftSpeed = 0.6f;
    public const float MaxPitch = 85f;
    public const float VerticalFieldOfView = 60f;

    /// <summary>Keeps the camera this far from walls, floor and ceiling.</summary>
    public const float Margin = 0.2f;

    public const float MinHeight = 0.1f;

    private Site site;

    public Vector3 position { get; private set; }
    public float yaw { get; private set; }
    public float pitch { get; private set; }

    public SimulatedDevice(Site site)
    {
        ArgumentNullException.ThrowIfNull(site);
        this.site = site;
        Reset();
    }

    /// <summary>Rotation of the camera: yaw about the vertical, then pitch about its right axis.</summary>
    public Quaternion rotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * (MathF.PI / 180f));

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Changes the site (a new site file or a reset); the device goes to the site's start pose.</summary>
    public void SetSite(Site newSite)
    {
        ArgumentNullException.ThrowIfNull(newSite);
        site = newSite;
        Reset();
    }

    public void Reset()
    {
        var s = site.device;
        SetPose(new Vector3(s.x, s.height, s.z), s.yaw, s.pitch);
    }

    /// <summary>Puts the device at a pose; the position is kept inside the hall and the pitch within ±85°.</summary>
    public void SetPose(Vector3 newPosition, float newYaw, float newPitch)
    {
        position = Clamp(newPosition);
        yaw = NormaliseYaw(newYaw);
        pitch = Math.Clamp(newPitch, -MaxPitch, MaxPitch);
    }

    /// <summary>Walks on the floor along the heading (pitch does not tilt the walk), lifts, and turns.</summary>
    public void Move(in DeviceMotion motion, float deltaTime)
    {
        var yawRad = yaw * (MathF.PI / 180f);
        var ahead = new Vector3(MathF.Sin(yawRad), 0, MathF.Cos(yawRad));
        var right = new Vector3(ahead.Z, 0, -ahead.X);
        var walk = ahead * motion.forward + right * motion.strafe;
        if (walk.LengthSquared() > 1f)
        {
            walk = Vector3.Normalize(walk);
        }

        var delta = walk * (WalkSpeed * deltaTime) + new Vector3(0, motion.lift * LiftSpeed * deltaTime, 0);
        SetPose(position + delta, yaw + motion.yawDegrees, pitch + motion.pitchDegrees);
    }

    /// <summary>Turns the device so that the picture's centre looks at the floor point (x, y = 0, z); false when it would need more than the pitch limit or the point is underfoot.</summary>
    public bool Aim(float x, float z)
    {
        var d = new Vector3(x, 0, z) - position;
        var horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (horizontal < 1e-4f)
        {
            pitch = -MaxPitch;
            return false;
        }

        var newYaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        var newPitch = MathF.Atan2(d.Y, horizontal) * (180f / MathF.PI);
        SetPose(position, newYaw, newPitch);
        return MathF.Abs(newPitch) <= MaxPitch;
    }

    /// <summary>Turns the device, where it stands, so that the picture's centre looks at the point; false (and the device keeps its pose) when that needs more than the pitch limit.</summary>
    public bool LookAt(Vector3 point)
    {
        var d = point - position;
        var horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (horizontal < 1e-4f || !float.IsFinite(horizontal))
        {
            return false;
        }

        var newPitch = MathF.Atan2(d.Y, horizontal) * (180f / MathF.PI);
        if (MathF.Abs(newPitch) > MaxPitch)
        {
            return false;
        }

        SetPose(position, MathF.Atan2(d.X, d.Z) * (180f / MathF.PI), newPitch);
        return true;
    }

    private Vector3 Clamp(Vector3 p)
    {
        var hx = MathF.Max(0, site.halfWidth - Margin);
        var hz = MathF.Max(0, site.halfDepth - Margin);
        return new Vector3(
            Math.Clamp(p.X, -hx, hx),
            Math.Clamp(p.Y, MinHeight, MathF.Max(MinHeight, site.wallHeight - Margin)),
            Math.Clamp(p.Z, -hz, hz));
    }

    private static float NormaliseYaw(float degrees)
    {
        var y = degrees % 360f;
        return y < 0 ? y + 360f : y;
    }
}
