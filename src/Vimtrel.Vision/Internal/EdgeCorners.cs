using OpenCvSharp;

namespace Vimtrel.Vision.Internal;

/// <summary>
/// Sharpens a marker's rough corners at full resolution: each edge of the black square is found to a fraction of a
/// pixel at the half-way level between the black and the white beside it, in profiles across the edge, a line is
/// fitted through those points and the corners are the lines' crossings. Only a window around the marker is read.
/// The profiles' steepness gives the blur of the photo at the marker.
/// </summary>
internal static class EdgeCorners
{
    // A corner that moves further than this from the detector's, in pixels or in parts of the edge, is not trusted.
    private const double MaxShift = 4;
    private const double MaxShiftPart = 0.15;

    /// <summary>The refined corners (in the rough ones' order) and the blur's sigma in pixels; the rough ones and NaN when an edge cannot be read.</summary>
    public static ((double x, double y)[] corners, double blur) Refine(Mat grey, ReadOnlySpan<Point2f> rough)
    {
        var corners = new (double x, double y)[4];
        for (var i = 0; i < 4; i++)
        {
            corners[i] = (rough[i].X, rough[i].Y);
        }

        var shortest = double.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            shortest = Math.Min(shortest, Distance(corners[i], corners[(i + 1) % 4]));
        }

        // The black border is a sixth of the square: profiles reach into it and as far into the white around it.
        var reach = Math.Max(1.5, Math.Min(8, shortest / 6 * 0.8));
        var window = Window(grey, corners, (int)Math.Ceiling(reach) + 3);
        if (window is null)
        {
            return (corners, double.NaN);
        }

        using var roi = window.Value.mat;
        var area = new Sampler(roi, window.Value.x, window.Value.y);
        var centre = (x: 0.0, y: 0.0);
        foreach (var (x, y) in corners)
        {
            centre = (centre.x + (x / 4), centre.y + (y / 4));
        }

        var lines = new (double px, double py, double dx, double dy)[4];
        var blurs = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            if (!FitEdge(area, corners[i], corners[(i + 1) % 4], centre, reach, blurs, out lines[i]))
            {
                return (corners, double.NaN);
            }
        }

        var refined = new (double x, double y)[4];
        for (var i = 0; i < 4; i++)
        {
            // Corner i is where the edge into it (from corner i-1) meets the edge out of it.
            if (!Cross(lines[(i + 3) % 4], lines[i], out refined[i]))
            {
                return (corners, double.NaN);
            }

            var limit = Math.Max(MaxShift, MaxShiftPart * shortest);
            if (Distance(refined[i], corners[i]) > limit)
            {
                return (corners, double.NaN);
            }
        }

        blurs.Sort();
        return (refined, blurs.Count == 0 ? double.NaN : blurs[blurs.Count / 2]);
    }

    // Points on the edge from a to b (away from its ends) where the profile across it crosses half-way; a line through them.
    private static bool FitEdge(Sampler area, (double x, double y) a, (double x, double y) b, (double x, double y) centre, double reach, List<double> blurs, out (double px, double py, double dx, double dy) line)
    {
        line = default;
        var length = Distance(a, b);
        if (length < 4)
        {
            return false;
        }

        var dx = (b.x - a.x) / length;
        var dy = (b.y - a.y) / length;

        // The normal pointing out of the square, away from its centre.
        double nx = -dy, ny = dx;
        var mid = ((a.x + b.x) / 2, (a.y + b.y) / 2);
        if (((mid.Item1 - centre.x) * nx) + ((mid.Item2 - centre.y) * ny) < 0)
        {
            nx = -nx;
            ny = -ny;
        }

        var count = Math.Clamp((int)(length / 2), 6, 48);
        const double Step = 0.25;
        var steps = (int)Math.Ceiling(reach / Step);
        Span<double> profile = stackalloc double[(2 * steps) + 1];
        var xs = new List<double>(count);
        var ys = new List<double>(count);
        for (var k = 0; k < count; k++)
        {
            var t = 0.12 + (0.76 * k / (count - 1));
            var px = a.x + (dx * length * t);
            var py = a.y + (dy * length * t);
            for (var s = -steps; s <= steps; s++)
            {
                profile[s + steps] = area.At(px + (nx * s * Step), py + (ny * s * Step));
            }

            if (Crossing(profile, Step, out var offset, out var sigma))
            {
                xs.Add(px + (nx * offset));
                ys.Add(py + (ny * offset));
                blurs.Add(sigma);
            }
        }

        if (xs.Count < 4)
        {
            return false;
        }

        line = FitLine(xs, ys);

        // One pass without the points furthest from the line (a stain or a bit of the pattern under a profile).
        var residuals = new List<double>(xs.Count);
        for (var i = 0; i < xs.Count; i++)
        {
            residuals.Add(Math.Abs(((xs[i] - line.px) * -line.dy) + ((ys[i] - line.py) * line.dx)));
        }

        var sorted = new List<double>(residuals);
        sorted.Sort();
        var cut = Math.Max(0.15, 3 * sorted[sorted.Count / 2]);
        var keptX = new List<double>();
        var keptY = new List<double>();
        for (var i = 0; i < xs.Count; i++)
        {
            if (residuals[i] <= cut)
            {
                keptX.Add(xs[i]);
                keptY.Add(ys[i]);
            }
        }

        if (keptX.Count >= 4)
        {
            line = FitLine(keptX, keptY);
        }

        return true;
    }

    // Where a dark-to-bright profile crosses half-way between its ends (offset from the middle sample), and its blur.
    private static bool Crossing(ReadOnlySpan<double> profile, double step, out double offset, out double sigma)
    {
        offset = sigma = 0;
        var n = profile.Length;
        var end = Math.Max(1, n / 5);
        double dark = 0, bright = 0;
        for (var i = 0; i < end; i++)
        {
            dark += profile[i];
            bright += profile[n - 1 - i];
        }

        dark /= end;
        bright /= end;
        var contrast = bright - dark;
        if (contrast < 12)
        {
            return false;
        }

        var half = (dark + bright) / 2;
        var steepest = 0.0;
        var found = -1.0;
        var best = double.MaxValue;
        var middle = (n - 1) / 2.0;
        for (var i = 0; i + 1 < n; i++)
        {
            var rise = profile[i + 1] - profile[i];
            steepest = Math.Max(steepest, rise);
            if ((profile[i] - half) * (profile[i + 1] - half) <= 0 && rise > 0)
            {
                var at = i + ((half - profile[i]) / rise);

                // The crossing nearest the expected edge, should noise make several.
                if (Math.Abs(at - middle) < best)
                {
                    best = Math.Abs(at - middle);
                    found = at;
                }
            }
        }

        if (found < 0 || steepest <= 0)
        {
            return false;
        }

        offset = (found - middle) * step;

        // A step blurred by a Gaussian of sigma s rises at most contrast / (s·√(2π)) per pixel.
        sigma = contrast / (Math.Sqrt(2 * Math.PI) * (steepest / step));
        return true;
    }

    // Total least squares: the line through the points' mean along their main direction.
    private static (double px, double py, double dx, double dy) FitLine(List<double> xs, List<double> ys)
    {
        double mx = 0, my = 0;
        for (var i = 0; i < xs.Count; i++)
        {
            mx += xs[i];
            my += ys[i];
        }

        mx /= xs.Count;
        my /= xs.Count;
        double sxx = 0, syy = 0, sxy = 0;
        for (var i = 0; i < xs.Count; i++)
        {
            var x = xs[i] - mx;
            var y = ys[i] - my;
            sxx += x * x;
            syy += y * y;
            sxy += x * y;
        }

        var angle = 0.5 * Math.Atan2(2 * sxy, sxx - syy);
        return (mx, my, Math.Cos(angle), Math.Sin(angle));
    }

    private static bool Cross((double px, double py, double dx, double dy) p, (double px, double py, double dx, double dy) q, out (double x, double y) point)
    {
        point = default;
        var det = (p.dx * -q.dy) - (p.dy * -q.dx);
        if (Math.Abs(det) < 1e-6)
        {
            return false;
        }

        var rx = q.px - p.px;
        var ry = q.py - p.py;
        var t = ((rx * -q.dy) - (ry * -q.dx)) / det;
        point = (p.px + (t * p.dx), p.py + (t * p.dy));
        return true;
    }

    private static double Distance((double x, double y) a, (double x, double y) b) => Math.Sqrt(((b.x - a.x) * (b.x - a.x)) + ((b.y - a.y) * (b.y - a.y)));

    // The marker's bounding box with a margin, copied out of the photo as floats; null when it leaves the photo.
    private static (Mat mat, int x, int y)? Window(Mat grey, (double x, double y)[] corners, int margin)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (x, y) in corners)
        {
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }

        var x0 = (int)Math.Floor(minX) - margin;
        var y0 = (int)Math.Floor(minY) - margin;
        var x1 = (int)Math.Ceiling(maxX) + margin + 1;
        var y1 = (int)Math.Ceiling(maxY) + margin + 1;
        if (x0 < 0 || y0 < 0 || x1 > grey.Width || y1 > grey.Height)
        {
            return null;
        }

        using var view = new Mat(grey, new Rect(x0, y0, x1 - x0, y1 - y0));
        var floats = new Mat();
        view.ConvertTo(floats, MatType.CV_32FC1);
        return (floats, x0, y0);
    }

    /// <summary>Bilinear reads of a float window whose top-left is at (x0, y0) of the photo.</summary>
    private readonly struct Sampler
    {
        private readonly float[] pixels;
        private readonly int width;
        private readonly int height;
        private readonly int x0;
        private readonly int y0;

        public Sampler(Mat window, int x0, int y0)
        {
            width = window.Width;
            height = window.Height;
            pixels = new float[width * height];
            window.GetArray(out float[] data);
            data.CopyTo(pixels, 0);
            this.x0 = x0;
            this.y0 = y0;
        }

        public double At(double x, double y)
        {
            var fx = Math.Clamp(x - x0, 0, width - 1.001);
            var fy = Math.Clamp(y - y0, 0, height - 1.001);
            var ix = (int)fx;
            var iy = (int)fy;
            var ax = fx - ix;
            var ay = fy - iy;
            var i = (iy * width) + ix;
            var top = (pixels[i] * (1 - ax)) + (pixels[i + 1] * ax);
            var bottom = (pixels[i + width] * (1 - ax)) + (pixels[i + width + 1] * ax);
            return (top * (1 - ay)) + (bottom * ay);
        }
    }
}
