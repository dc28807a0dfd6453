using System.Numerics;

namespace Vimtrel.Engine;

/// <summary>
/// A surface that ray casts hit, placed by its object's transform (scale included). Hit while
/// enabled on an object active in the hierarchy, on the object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider()
    {
    }

    internal override void OnRegister(World world) => world.physics.colliders.Add(this);

    internal override void OnUnregister(World world) => world.physics.colliders.Remove(this);

    /// <summary>Distance along <paramref name="ray"/> to the surface, from outside; false when it misses.</summary>
    internal bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (!transform.TryGetWorldToLocal(out var toLocal))
        {
            return false;
        }

        // In local space the ray is o + t * d with the same t as in world space, since the map is affine.
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        if (!IntersectLocal(o, d, out distance, out var localNormal))
        {
            return false;
        }

        // Normals go through the inverse transpose to stay perpendicular under non-uniform scale.
        var n = new Vector3(
            (localNormal.X * toLocal.M11) + (localNormal.Y * toLocal.M12) + (localNormal.Z * toLocal.M13),
            (localNormal.X * toLocal.M21) + (localNormal.Y * toLocal.M22) + (localNormal.Z * toLocal.M23),
            (localNormal.X * toLocal.M31) + (localNormal.Y * toLocal.M32) + (localNormal.Z * toLocal.M33));
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        if (Vector3.Dot(normal, ray.direction) > 0f)
        {
            normal = -normal;
        }

        return true;
    }

    private protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var half = size * 0.5f;
        var min = center - half;
        var max = center + half;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        t = 0f;
        normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = axis;
                nearSign = sign;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // A ray starting inside the box does not hit it, as with one-sided surfaces.
        if (nearAxis < 0 || tNear < 0f)
        {
            return false;
        }

        t = tNear;
        normal = Vector3.Zero;
        normal[nearAxis] = nearSign;
        return true;
    }
}

/// <summary>
/// A flat rectangle in the local XZ plane through the origin, <see cref="size"/> wide along X and Z,
/// hit from either side. Non-finite sizes make it unbounded.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public Vector2 size = new Vector2(10f, 10f);

    private protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        if (MathF.Abs(direction.Y) < 1e-12f)
        {
            return false;
        }

        t = -origin.Y / direction.Y;
        if (t < 0f)
        {
            return false;
        }

        var p = origin + (direction * t);
        return MathF.Abs(p.X) <= size.X * 0.5f && MathF.Abs(p.Z) <= size.Y * 0.5f;
    }
}
