using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>A pinhole camera: a pose, a vertical field of view and the picture's aspect (width / height).</summary>
internal readonly struct PinholeView
{
    public readonly Vector3 position;
    public readonly Vector3 right;
    public readonly Vector3 up;
    public readonly Vector3 forward;
    public readonly float tanHalfVertical;
    public readonly float aspect;

    public PinholeView(Vector3 position, Quaternion rotation, float verticalFieldOfView, float aspect)
    {
        this.position = position;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        tanHalfVertical = MathF.Tan(verticalFieldOfView * 0.5f * (MathF.PI / 180f));
        this.aspect = aspect;
    }

    /// <summary>
    /// Projects a world point to normalised picture coordinates (-1..1 on both axes inside the picture);
    /// false when the point is behind the camera or closer than <paramref name="near"/>.
    /// </summary>
    public bool Project(Vector3 world, out Vector2 picture, float near = 0.01f)
    {
        var d = world - position;
        var z = Vector3.Dot(d, forward);
        if (z < near)
        {
            picture = default;
            return false;
        }

        picture = new Vector2(Vector3.Dot(d, right) / (z * tanHalfVertical * aspect), Vector3.Dot(d, up) / (z * tanHalfVertical));
        return true;
    }

    public bool InPicture(Vector3 world) =>
        Project(world, out var p) && MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f;
}

/// <summary>The site's solid geometry for visibility: boxes (scenery and walls) that turn about the vertical.</summary>
internal sealed class SiteGeometry
{
    private OrientedBox[] boxes = [];
    private int count;

    public void Rebuild(Site site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var all = new List<SiteBox>(site.scenery);
        site.AddWalls(all);
        boxes = new OrientedBox[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            boxes[i] = new OrientedBox(all[i]);
        }

        count = boxes.Length;
    }

    /// <summary>True when a box cuts the segment between the two points (the end points' own surfaces excepted by a small margin).</summary>
    public bool SegmentBlocked(Vector3 from, Vector3 to)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-5f)
        {
            return false;
        }

        var dir = delta / length;
        // Stop short of the target so a point on a box face is not hidden by its own box.
        var max = length - 0.01f;
        for (var i = 0; i < count; i++)
        {
            if (boxes[i].Hits(from, dir, max))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A box turned about the vertical, kept in the form the slab test wants.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 center;
    public readonly Vector3 halfSize;
    public readonly Quaternion inverse;

    public OrientedBox(SiteBox box)
    {
        center = box.center;
        halfSize = box.size * 0.5f;
        inverse = Quaternion.Conjugate(box.rotation);
    }

    /// <summary>Slab test in the box's own frame: true when the ray meets the box within the distance.</summary>
    public bool Hits(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(direction, inverse);
        var tMin = 0f;
        var tMax = maxDistance;
        for (var a = 0; a < 3; a++)
        {
            var oa = o[a];
            var da = d[a];
            var h = halfSize[a];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -h || oa > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }
}
