using System.Numerics;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// Where a location's marker lay in the hall: its centre on the floor (x east, z north, metres) and the
/// heading of its arrow (degrees, 0 = +z, clockwise seen from above), the same frame as the site file.
/// The location's corner is the marker's centre; its width runs along the marker's right, its depth along the arrow.
/// </summary>
internal readonly record struct HallPose(float x, float z, float yaw)
{
    public bool isFinite => float.IsFinite(x) && float.IsFinite(z) && float.IsFinite(yaw);

    /// <summary>The marker's right on the floor (the width axis).</summary>
    public Vector2 right
    {
        get
        {
            var r = Vector3.Transform(Vector3.UnitX, rotation);
            return new Vector2(r.X, r.Z);
        }
    }

    /// <summary>The arrow on the floor (the depth axis).</summary>
    public Vector2 forward
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            return new Vector2(f.X, f.Z);
        }
    }

    public Quaternion rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));

    /// <summary>A point of the location (x across, y along, metres from the corner) in hall coordinates (x, z).</summary>
    public Vector2 ToHall(Vector2 local) => new Vector2(x, z) + (right * local.X) + (forward * local.Y);

    /// <summary>The pose turned by <paramref name="degrees"/> about its corner, kept within (-180, 180].</summary>
    public HallPose Turned(float degrees) => this with { yaw = NormalYaw(yaw + degrees) };

    internal static float NormalYaw(float degrees)
    {
        var d = degrees % 360f;
        if (d <= -180f)
        {
            d += 360f;
        }
        else if (d > 180f)
        {
            d -= 360f;
        }
        return d;
    }
}

/// <summary>A location of the open project as the hall sees it: its key in the file of poses, its ID, size and pose.</summary>
internal sealed class HallLocation
{
    public HallLocation(string key, string id, Vector2 size, HallPose? pose)
    {
        this.key = key;
        this.id = id;
        this.size = size;
        this.pose = pose;
    }

    public string key { get; }

    public string id { get; }

    /// <summary>Width (across, along the marker's right) and depth (along its arrow), metres.</summary>
    public Vector2 size { get; }

    public HallPose? pose { get; set; }

    /// <summary>The four corners in hall coordinates, counter-clockwise from the marker corner; empty without a pose.</summary>
    public Vector2[] Corners()
    {
        if (pose is not { } p)
        {
            return [];
        }
        return [p.ToHall(Vector2.Zero), p.ToHall(new Vector2(size.X, 0f)), p.ToHall(size), p.ToHall(new Vector2(0f, size.Y))];
    }
}
