using System.Globalization;
using System.Numerics;
using System.Text;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Vision.Tests;

/// <summary>One seeded picture of the sweep: the camera, the lens, the picture's size and what the phone did to it.</summary>
internal readonly record struct SweepCase(int seed, int width, int height, double focal, double distance, double tilt, double heading, double atX, double atY, bool phone, bool focalKnown)
{
    public PhoneRender Render() =>
        new(width, height, focal, distance, tilt, heading, atX, atY, phone ? PhoneEffects.Phone(new Random(seed)) : PhoneEffects.Clean, seed);

    public string resolution => width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What one picture measured: the error at the true corner against the ± shown, or the refusal.</summary>
/// <summary>
/// <paramref name="wrongPose"/>: the two poses read the corner more than their ± apart and the figure shown is the one
/// further from the truth.
/// </summary>
internal readonly record struct SweepRow(SweepCase shot, bool measured, double error, double uncertainty, FloorPhotoPose pose, string message, bool wrongPose = false);

/// <summary>
/// Renders pictures of the floor with the marker from seeded cameras (1–4 m, 0–65° from vertical, four headings,
/// 24/28/50 mm), clicks the exact true far corner of a location and compares the reading with the truth.
/// </summary>
internal static class PhotoSweep
{
    private static readonly double[] Focals = [24, 28, 50];

    /// <summary><paramref name="count"/> cases from <paramref name="seed"/>, the given picture sizes in turn.</summary>
    public static List<SweepCase> Cases(int count, int seed, bool phone, bool focalKnown, params (int width, int height)[] sizes)
    {
        var random = new Random(seed);
        var cases = new List<SweepCase>(count);
        for (var i = 0; i < count; i++)
        {
            var (width, height) = sizes[i % sizes.Length];
            var distance = 1 + (i / sizes.Length % 4) + (0.5 * (random.NextDouble() - 0.5));
            var tilt = 65 * random.NextDouble();
            var heading = (90 * random.Next(4)) + 35 + (20 * (random.NextDouble() - 0.5));
            var focal = Focals[random.Next(Focals.Length)];

            // The marker placed away from where the front-right quadrant shows, so the location's corner is in view.
            var turn = heading * Math.PI / 180;
            var across = (Math.Cos(turn) - Math.Sin(turn)) / Math.Sqrt(2);
            var up = (Math.Sin(turn) + Math.Cos(turn)) / Math.Sqrt(2);
            var atX = 0.5 - (0.3 * across) + (0.2 * (random.NextDouble() - 0.5));
            var atY = 0.5 + (0.3 * up) + (0.2 * (random.NextDouble() - 0.5));
            cases.Add(new SweepCase(seed + (i * 7919), width, height, focal, distance, tilt, heading, atX, atY, phone, focalKnown));
        }

        return cases;
    }

    public static List<SweepRow> Run(IReadOnlyList<SweepCase> cases)
    {
        var rows = new SweepRow[cases.Count];
        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 3) }, i => rows[i] = RunOne(cases[i]));
        return [.. rows];
    }

    public static SweepRow RunOne(SweepCase shot)
    {
        var render = shot.Render();
        if (render.cameraHeight < 0.2 || render.FarCorner(new Random(shot.seed)) is not { } far || !render.TryProject(far.x, far.y, out var u, out var v))
        {
            return new SweepRow(shot, false, 0, 0, FloorPhotoPose.Homography, "no view");
        }

        // Clean pictures carry no EXIF: the focal length is given as a planner types it.
        var file = render.Render();
        var opened = OpenCvFloorPhotoReader.Decode(file, shot.focalKnown && !shot.phone ? (float)shot.focal : 0);
        if (!opened.ok)
        {
            return new SweepRow(shot, false, 0, 0, FloorPhotoPose.Homography, opened.message);
        }

        var photo = shot.focalKnown ? opened.photo! : opened.photo!.WithFocalLength(0);
        var measure = photo.Measure(new Vector2((float)u, (float)v));
        if (!measure.ok)
        {
            return new SweepRow(shot, false, 0, 0, photo.pose, measure.message);
        }

        var error = Math.Max(Math.Abs(measure.size.X - far.x), Math.Abs(measure.size.Y - far.y));
        var wrong = false;
        if (photo is Internal.MarkerPhoto posed && photo.pose == FloorPhotoPose.Camera && posed.Readings(new Vector2((float)u, (float)v)) is (var a, { } b) && a.ok)
        {
            var apart = Math.Max(Math.Abs(a.size.X - b.size.X), Math.Abs(a.size.Y - b.size.Y));
            var other = Vector2.Distance(measure.size, a.size) < Vector2.Distance(measure.size, b.size) ? b : a;
            var otherError = Math.Max(Math.Abs(other.size.X - far.x), Math.Abs(other.size.Y - far.y));
            wrong = apart > Math.Max(a.uncertainty, b.uncertainty) && otherError < error;
        }

        return new SweepRow(shot, true, error, measure.uncertainty, photo.pose, string.Empty, wrong);
    }

    /// <summary>Coverage, error p50/p90/max and the median ± of each group of rows.</summary>
    public static string Table(IEnumerable<SweepRow> rows, Func<SweepRow, string> group)
    {
        var text = new StringBuilder("| condition | n | measured | coverage (± ≥ error) | error p50 / p90 / max cm | median ± cm |\n|---|---|---|---|---|---|\n");
        foreach (var g in rows.GroupBy(group).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var s = Stats(g);
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0} % | {4:0.0} / {5:0.0} / {6:0.0} | {7:0.0} |", g.Key, s.count, s.measured, s.coverage * 100, s.p50 * 100, s.p90 * 100, s.max * 100, s.medianUncertainty * 100));
        }

        return text.ToString();
    }

    internal readonly record struct Summary(int count, int measured, double coverage, double p50, double p90, double max, double medianUncertainty);

    public static Summary Stats(IEnumerable<SweepRow> rows)
    {
        var all = rows.ToList();
        var measured = all.Where(r => r.measured).ToList();
        if (measured.Count == 0)
        {
            return new Summary(all.Count, 0, 1, 0, 0, 0, 0);
        }

        var errors = measured.Select(r => r.error).Order().ToList();
        var spreads = measured.Select(r => r.uncertainty).Order().ToList();
        var covered = measured.Count(r => r.uncertainty >= r.error);
        return new Summary(all.Count, measured.Count, covered / (double)measured.Count, Percentile(errors, 0.5), Percentile(errors, 0.9), errors[^1], Percentile(spreads, 0.5));
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Distance(SweepRow r) => "distance " + Math.Round(r.shot.distance).ToString(CultureInfo.InvariantCulture) + " m";

    public static string Tilt(SweepRow r) => "tilt " + (r.shot.tilt < 20 ? "0–20°" : r.shot.tilt < 40 ? "20–40°" : "40–65°");

    public static string Lens(SweepRow r) => "lens " + r.shot.focal.ToString(CultureInfo.InvariantCulture) + " mm";

    public static string Resolution(SweepRow r) => r.shot.resolution;

    public static string Way(SweepRow r) => (r.shot.phone ? "phone-like, " : "clean, ") + (r.shot.focalKnown ? "pose" : "homography");
}
