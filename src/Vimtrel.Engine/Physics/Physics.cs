using System.Numerics;

namespace Vimtrel.Engine;

/// <summary>
/// Ray casts against the colliders of the current world. A collider is hit when it is enabled, its
/// object is active in the hierarchy and its object's layer is in the mask; hits closer than
/// <c>maxDistance</c> count.
/// </summary>
public static class Physics
{
    /// <summary>The closest hit along <paramref name="ray"/>; false when there is none.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => World.current.physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => World.current.physics.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => World.current.physics.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along <paramref name="ray"/>, nearest first (a new array each call).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        World.current.physics.CollectHits(ray, maxDistance, layerMask, hits);
        return hits.ToArray();
    }

    /// <summary>Writes the hits, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.current.physics.RaycastNonAlloc(ray, results, maxDistance, layerMask);
    }
}

internal sealed class PhysicsWorld
{
    private readonly List<RaycastHit> scratch = new List<RaycastHit>(16);

    public Registry<Collider> colliders { get; } = new Registry<Collider>();

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        var all = colliders.members;
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i];
            if (Hittable(c, layerMask) && c.Intersect(ray, out var distance, out var normal) && distance <= best)
            {
                best = distance;
                hit = new RaycastHit(ray.GetPoint(distance), normal, distance, c);
                found = true;
            }
        }

        return found;
    }

    public void CollectHits(in Ray ray, float maxDistance, int layerMask, List<RaycastHit> hits)
    {
        var all = colliders.members;
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i];
            if (Hittable(c, layerMask) && c.Intersect(ray, out var distance, out var normal) && distance <= maxDistance)
            {
                hits.Add(new RaycastHit(ray.GetPoint(distance), normal, distance, c));
            }
        }

        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    public int RaycastNonAlloc(in Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        scratch.Clear();
        CollectHits(ray, maxDistance, layerMask, scratch);
        var n = Math.Min(scratch.Count, results.Length);
        scratch.CopyTo(0, results, 0, n);
        return n;
    }

    private static bool Hittable(Collider c, int layerMask) =>
        c.isActiveAndEnabled && LayerMask.Contains(layerMask, c.sceneObject.layer);
}
