using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The texture features of the site: points fixed on the floor, the walls and the scenery faces, each with
/// the normal of its surface and a strength. A camera sees a subset of them; that subset is the point cloud.
/// Fixed points make the cloud stay put in the world as the device moves, as a tracker's features do.
/// Only the features around the device exist: every surface is cut into cells of a metre, each cell's
/// points come from a seed of its own, and the field lays the cells within reach of the device again
/// once it has walked away, so a point is where it was whatever the walk, and a large floor costs
/// no more than a small one.
/// </summary>
internal sealed class FeaturePointField
{
    public const int MaxPoints = 300;

    /// <summary>Beyond this distance a feature is too small in the picture to be found.</summary>
    public const float Range = 8f;

    private const float FloorDensity = 5f;
    private const float FaceDensity = 3f;
    private const float CellSide = 1f;

    // The field holds what lies within Range of its centre and this much more, and is laid again about
    // the device once the device is this far from the centre.
    private const float Margin = 2f;
    private const float Reach = Range + Margin;

    private Surface[] surfaces = [];
    private ulong seed;
    private Vector3 centre;
    private bool laid;

    private Vector3[] points = new Vector3[1024];
    private Vector3[] normals = new Vector3[1024];
    private float[] strengths = new float[1024];
    private int count;

    // Reused per update: indices of features inside the picture and range.
    private int[] candidates = new int[1024];

    /// <summary>Features held now, those about the device.</summary>
    public int pointCount => count;

    public void Rebuild(Site site, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(site);
        this.seed = (ulong)seed;
        var list = new List<Surface>
        {
            new(Vector3.Zero, Vector3.UnitX, site.halfWidth, Vector3.UnitZ, site.halfDepth, Vector3.UnitY, FloorDensity),
        };
        var boxes = new List<SiteBox>(site.scenery);
        site.AddWalls(boxes);
        foreach (var box in boxes)
        {
            var r = box.rotation;
            var h = box.size * 0.5f;
            var c = box.center;
            var ax = Vector3.Transform(Vector3.UnitX, r);
            var az = Vector3.Transform(Vector3.UnitZ, r);
            list.Add(new(c + Vector3.UnitY * h.Y, ax, h.X, az, h.Z, Vector3.UnitY, FaceDensity));
            list.Add(new(c + ax * h.X, az, h.Z, Vector3.UnitY, h.Y, ax, FaceDensity));
            list.Add(new(c - ax * h.X, az, h.Z, Vector3.UnitY, h.Y, -ax, FaceDensity));
            list.Add(new(c + az * h.Z, ax, h.X, Vector3.UnitY, h.Y, az, FaceDensity));
            list.Add(new(c - az * h.Z, ax, h.X, Vector3.UnitY, h.Y, -az, FaceDensity));
        }

        surfaces = [.. list];
        laid = false;
        count = 0;
    }

    /// <summary>Lays the features within reach of <paramref name="around"/>, unless the field about it is laid already.</summary>
    public void LayAround(Vector3 around)
    {
        if (laid && Vector3.DistanceSquared(around, centre) <= Margin * Margin)
        {
            return;
        }

        laid = true;
        centre = around;
        count = 0;
        for (var s = 0; s < surfaces.Length; s++)
        {
            ref readonly var surface = ref surfaces[s];
            if (Vector3.DistanceSquared(around, surface.center) > (surface.radius + Reach) * (surface.radius + Reach))
            {
                continue;
            }

            var local = around - surface.center;
            var height = Vector3.Dot(local, surface.normal);
            if (MathF.Abs(height) > Reach)
            {
                continue;
            }

            var u = Vector3.Dot(local, surface.u);
            var v = Vector3.Dot(local, surface.v);
            var columns = Math.Max(1, (int)MathF.Ceiling(2f * surface.halfU / CellSide));
            var rows = Math.Max(1, (int)MathF.Ceiling(2f * surface.halfV / CellSide));
            var firstColumn = Math.Max(0, (int)MathF.Floor((u - Reach + surface.halfU) / CellSide));
            var lastColumn = Math.Min(columns - 1, (int)MathF.Floor((u + Reach + surface.halfU) / CellSide));
            var firstRow = Math.Max(0, (int)MathF.Floor((v - Reach + surface.halfV) / CellSide));
            var lastRow = Math.Min(rows - 1, (int)MathF.Floor((v + Reach + surface.halfV) / CellSide));
            for (var i = firstColumn; i <= lastColumn; i++)
            {
                for (var j = firstRow; j <= lastRow; j++)
                {
                    LayCell(surface, s, i, j, u, v, height);
                }
            }
        }
    }

    // (u, v, height): the centre of the field in the surface's own frame.
    private void LayCell(in Surface surface, int index, int column, int row, float u, float v, float height)
    {
        var u0 = (column * CellSide) - surface.halfU;
        var v0 = (row * CellSide) - surface.halfV;
        var width = MathF.Min(CellSide, surface.halfU - u0);
        var depth = MathF.Min(CellSide, surface.halfV - v0);
        var du = u - Math.Clamp(u, u0, u0 + width);
        var dv = v - Math.Clamp(v, v0, v0 + depth);
        if (width <= 0 || depth <= 0 || (du * du) + (dv * dv) + (height * height) > Reach * Reach)
        {
            return;
        }

        var random = new CellRandom(seed, (ulong)index, (uint)column, (uint)row);
        // The fraction of a point a small cell is owed is drawn, so every area keeps its density on average.
        var k = (int)((width * depth * surface.density) + random.Next());
        Reserve(count + k);
        for (var n = 0; n < k; n++)
        {
            var a = u0 + (random.Next() * width);
            var b = v0 + (random.Next() * depth);
            // Lifted a hair off the surface so its own face never hides it.
            points[count] = surface.center + (surface.u * a) + (surface.v * b) + (surface.normal * 0.002f);
            normals[count] = surface.normal;
            // Not every feature is as distinct as the next.
            strengths[count] = 0.7f + (0.3f * random.Next());
            count++;
        }
    }

    private void Reserve(int needed)
    {
        if (needed <= points.Length)
        {
            return;
        }

        var size = Math.Max(needed, points.Length * 2);
        Array.Resize(ref points, size);
        Array.Resize(ref normals, size);
        Array.Resize(ref strengths, size);
        candidates = new int[size];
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
        LayAround(view.position);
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

    /// <summary>A textured rectangle: its centre, its two half extents along unit axes, its normal.</summary>
    private readonly struct Surface(Vector3 center, Vector3 u, float halfU, Vector3 v, float halfV, Vector3 normal, float density)
    {
        public readonly Vector3 center = center;
        public readonly Vector3 u = u;
        public readonly float halfU = halfU;
        public readonly Vector3 v = v;
        public readonly float halfV = halfV;
        public readonly Vector3 normal = normal;
        public readonly float density = density;
        public readonly float radius = MathF.Sqrt((halfU * halfU) + (halfV * halfV));
    }

    /// <summary>The numbers of one cell, the same every time it is laid (splitmix64 over the cell's key).</summary>
    private struct CellRandom(ulong seed, ulong surface, uint column, uint row)
    {
        private ulong state = Mix(Mix(Mix(seed) ^ surface) ^ (((ulong)column << 32) | row));

        public float Next()
        {
            state += 0x9E3779B97F4A7C15UL;
            return (Mix(state) >> 40) * (1f / (1 << 24));
        }

        private static ulong Mix(ulong x)
        {
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
    }
}
