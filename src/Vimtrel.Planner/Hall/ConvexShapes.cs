using System.Numerics;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// The two questions the clearance check asks of every pair of footprints, answered for convex outlines
/// (a location, a box): what they share and how far apart they are. Thousands of pairs a check, so they
/// are worked out directly rather than through a general geometry.
/// </summary>
internal static class ConvexShapes
{
    /// <summary>The part of <paramref name="subject"/> inside <paramref name="clip"/> (both convex, either winding); empty when they do not overlap.</summary>
    public static Vector2[] Clip(Vector2[] subject, Vector2[] clip)
    {
        var output = new List<Vector2>(subject);
        var orientation = MathF.Sign(SignedArea(clip));
        if (orientation == 0)
        {
            return [];
        }
        for (var e = 0; e < clip.Length && output.Count > 0; e++)
        {
            var a = clip[e];
            var b = clip[(e + 1) % clip.Length];
            var input = output;
            output = new List<Vector2>(input.Count + 2);
            for (var k = 0; k < input.Count; k++)
            {
                var current = input[k];
                var previous = input[(k + input.Count - 1) % input.Count];
                var inCurrent = Side(a, b, current) * orientation >= 0f;
                var inPrevious = Side(a, b, previous) * orientation >= 0f;
                if (inCurrent)
                {
                    if (!inPrevious)
                    {
                        output.Add(Crossing(previous, current, a, b));
                    }
                    output.Add(current);
                }
                else if (inPrevious)
                {
                    output.Add(Crossing(previous, current, a, b));
                }
            }
        }
        return output.Count >= 3 ? [.. output] : [];
    }

    public static double Area(Vector2[] polygon) => Math.Abs(SignedArea(polygon));

    private static float SignedArea(Vector2[] polygon)
    {
        var twice = 0f;
        for (var k = 0; k < polygon.Length; k++)
        {
            var a = polygon[k];
            var b = polygon[(k + 1) % polygon.Length];
            twice += (a.X * b.Y) - (b.X * a.Y);
        }
        return twice * 0.5f;
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static Vector2 Crossing(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        var sp = Side(a, b, p);
        var sq = Side(a, b, q);
        var t = sp / (sp - sq);
        return p + ((q - p) * t);
    }

    /// <summary>
    /// The distance between two convex outlines that do not overlap, with the nearest point of each: the
    /// shortest of the distances between their edges. Overlapping outlines are 0 apart.
    /// </summary>
    public static double Distance(Vector2[] a, Vector2[] b, out Vector2 onA, out Vector2 onB)
    {
        var best = double.MaxValue;
        onA = a[0];
        onB = b[0];
        for (var i = 0; i < a.Length; i++)
        {
            var a0 = a[i];
            var a1 = a[(i + 1) % a.Length];
            for (var j = 0; j < b.Length; j++)
            {
                var b0 = b[j];
                var b1 = b[(j + 1) % b.Length];
                var d = SegmentDistance(a0, a1, b0, b1, out var pa, out var pb);
                if (d < best)
                {
                    best = d;
                    onA = pa;
                    onB = pb;
                }
            }
        }
        return best;
    }

    // Segments that do not cross are nearest at an end of one of them.
    private static double SegmentDistance(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1, out Vector2 onP, out Vector2 onQ)
    {
        if (Crosses(p0, p1, q0, q1))
        {
            onP = onQ = Crossing(p0, p1, q0, q1);
            return 0;
        }
        var best = double.MaxValue;
        onP = p0;
        onQ = q0;
        void Try(Vector2 point, Vector2 s0, Vector2 s1, bool pointOnP, ref double found, ref Vector2 foundP, ref Vector2 foundQ)
        {
            var nearest = Nearest(s0, s1, point);
            var d = Vector2.Distance(point, nearest);
            if (d < found)
            {
                found = d;
                foundP = pointOnP ? point : nearest;
                foundQ = pointOnP ? nearest : point;
            }
        }
        Try(p0, q0, q1, true, ref best, ref onP, ref onQ);
        Try(p1, q0, q1, true, ref best, ref onP, ref onQ);
        Try(q0, p0, p1, false, ref best, ref onP, ref onQ);
        Try(q1, p0, p1, false, ref best, ref onP, ref onQ);
        return best;
    }

    private static bool Crosses(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        var d1 = Side(q0, q1, p0);
        var d2 = Side(q0, q1, p1);
        var d3 = Side(p0, p1, q0);
        var d4 = Side(p0, p1, q1);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static Vector2 Nearest(Vector2 s0, Vector2 s1, Vector2 p)
    {
        var along = s1 - s0;
        var length = along.LengthSquared();
        if (length <= 0f)
        {
            return s0;
        }
        var t = Math.Clamp(Vector2.Dot(p - s0, along) / length, 0f, 1f);
        return s0 + (along * t);
    }
}
