using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The texture features of the site: points fixed on the floor, the walls and the scenery faces, each with
/// the normal of its surface and a strength. A camera sees a subset of them; that subset is the point cloud.
/// Fixed points make the cloud stay put in the world as the device moves, as a tracker's features do.
/// </summary>
internal sealed class FeaturePointField
{
    public const int MaxPoints = 300;

    /// <summary>Beyond this distance a feature is too small in the picture to be found.</summary>
    public const float Range = 8f;

    private const float FloorDensity = 5f;
    private const float FaceDensity = 3f;

    private Vector3[] points = [];
    private Vector3[] normals = [];
    private float[] strengths = [];
    private int count;

    // Reused per update: indices of features inside the picture and range.
    private int[] candidates = [];

    public int pointCount => count;

    public void Rebuild(Site site, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(site);
        var random = new Random(seed);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        AddRect(random, p, n, Vector3.Zero, new Vector3(site.halfWidth, 0, 0), new Vector3(0, 0, site.halfDepth), Vector3.UnitY, FloorDensity);
        var boxes = new List<SiteBox>(site.scenery);
        site.AddWalls(boxes);
        foreach (var box in boxes)
        {
            var r = box.rotation;
            var h = box.size * 0.5f;
            var c = box.center;
            var ax = Vector3.Transform(Vector3.UnitX, r);
            var az = Vector3.Transform(Vector3.UnitZ, r);
            AddRect(random, p, n, c + Vector3.UnitY * h.Y, ax * h.X, az * h.Z, Vector3.UnitY, FaceDensity);
            AddRect(random, p, n, c + ax * h.X, az * h.Z, Vector3.UnitY * h.Y, ax, FaceDensity);
            AddRect(random, p, n, c - ax * h.X, az * h.Z, Vector3.UnitY * h.Y, -ax, FaceDensity);
            AddRect(random, p, n, c + az * h.Z, ax * h.X, Vector3.UnitY * h.Y, az, FaceDensity);
            AddRect(random, p, n, c - az * h.Z, ax * h.X, Vector3.UnitY * h.Y, -az, FaceDensity);
        }

        count = p.Count;
        points = [.. p];
        normals = [.. n];
        strengths = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Not every feature is as distinct as the next.
            strengths[i] = 0.7f + 0.3f * random.NextSingle();
        }

        candidates = new int[count];
    }

    private static void AddRect(Random random, List<Vector3> p, List<Vector3> n, Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal, float density)
    {
        var area = 4f * halfU.Length() * halfV.Length();
        var k = (int)(area * density);
        for (var i = 0; i < k; i++)
        {
            var u = random.NextSingle() * 2f - 1f;
            var v = random.NextSingle() * 2f - 1f;
            // Lifted a hair off the surface so its own face never hides it.
            p.Add(center + halfU * u + halfV * v + normal * 0.002f);
            n.Add(normal);
        }
    }

    /// <summary>
    /// Confidence of a feature seen from a camera: its strength, times the cosine of the view angle (a
    /// grazing view flattens the texture), times a fall-off from 1 near the camera to 0 at <see cref="Range"/>.
    /// </summary>
    public static float Confidence(float strength, float distance, float cosView)
    {
        const float Near = 0.5f;
        var near = distance <= Near ? 1f : 1f - (distance - Near) / (Range - Near);
        return Math.Clamp(strength * MathF.Max(0, cosView) * MathF.Max(0, near), 0f, 1f);
    }

    /// <summary>
    /// Fills the buffers with the features the camera sees (in the picture, within range, facing it, not
    /// behind scenery), at most <see cref="MaxPoints"/>, spread evenly over the candidates; returns the count.
    /// </summary>
    public int Sample(in PinholeView view, SiteGeometry occluders, Span<Vector3> positions, Span<float> confidences)
    {
        var found = 0;
        var range2 = Range * Range;
        for (var i = 0; i < count; i++)
        {
            var d = view.position - points[i];
            if (d.LengthSquared() > range2 || Vector3.Dot(d, normals[i]) <= 0 || !view.InPicture(points[i]))
            {
                continue;
            }

            candidates[found++] = i;
        }

        var limit = Math.Min(MaxPoints, Math.Min(positions.Length, confidences.Length));
        var stride = found <= limit ? 1f : (float)found / limit;
        var written = 0;
        for (var k = 0f; k < found && written < limit; k += stride)
        {
            var i = candidates[(int)k];
            if (occluders.SegmentBlocked(view.position, points[i]))
            {
                continue;
            }

            var d = view.position - points[i];
            var distance = d.Length();
            positions[written] = points[i];
            confidences[written] = Confidence(strengths[i], distance, Vector3.Dot(d / distance, normals[i]));
            written++;
        }

        return written;
    }
}
