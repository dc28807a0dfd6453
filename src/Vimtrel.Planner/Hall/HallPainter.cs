/*
 * Paints the hall from above and converts between hall metres and surface units. HallEntry joins a
 * location's pose and size with its figures and its record, HallView holds the centre and scale of
 * what is shown, and HallPainter.Paint sends both through an IPlanCanvas. Painting order is the
 * stacking order: surroundings, walls, floor, scenery, locations, warnings and last the scale bar,
 * each covering what came before. The painter keeps no state, so a call depends only on its
 * arguments. HallView needs a scale other than zero before ToHall is used, which Fit guarantees.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Hall;

/// <summary>What the hall view shows of one location: where it lies and the footprints of its first layer.</summary>
internal sealed class HallEntry
{
    public HallEntry(HallLocation location, LocationFigures? figures, LocationJson record)
    {
        this.location = location;
        this.figures = figures;
        this.record = record;
    }

    public LocationJson record { get; }

    public HallLocation location { get; }

    /// <summary>
    /// When null, the location still gets its outline, marker and ID; only its objects are missing.
    /// </summary>
    public LocationFigures? figures { get; }
}

/// <summary>The part of the hall a drawing shows: the hall point at its centre and how many surface units a metre takes.</summary>
internal readonly record struct HallView(Vector2 centre, float scale)
{
    /// <summary>The whole floor with a margin, in a surface of <paramref name="size"/>.</summary>
    public static HallView Fit(Site site, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(site);
        // The 2 m added to each side of the floor are a margin of 1 m all round, and the smaller
        // scale wins so that both directions fit. A 20 × 10 m floor on 1100 × 480 units gives 50
        // and 40, so 40.
        var scale = MathF.Min(size.X / (site.width + 2f), size.Y / (site.depth + 2f));
        // The lower limit keeps the scale above zero even on an empty surface, because ToHall
        // divides by it.
        return new HallView(Vector2.Zero, MathF.Max(scale, 1e-3f));
    }

    /// <summary>A hall point (x east, z north) on the surface (y down, north up).</summary>
    public Vector2 ToSurface(Vector2 hall, Vector2 origin, Vector2 size) =>
        new(origin.X + (size.X * 0.5f) + ((hall.X - centre.X) * scale), origin.Y + (size.Y * 0.5f) - ((hall.Y - centre.Y) * scale));

    /// <summary>
    /// Exact inverse of ToSurface, so a change to one needs the same change in the other. On 800 ×
    /// 600 units at scale 40, centred on the origin, the hall point (2, 1) lies at (480, 260) and
    /// comes back as (2, 1).
    /// </summary>
    public Vector2 ToHall(Vector2 surface, Vector2 origin, Vector2 size) =>
        new(centre.X + ((surface.X - origin.X - (size.X * 0.5f)) / scale), centre.Y - ((surface.Y - origin.Y - (size.Y * 0.5f)) / scale));
}

/// <summary>
/// Draws the hall from above onto any <see cref="IPlanCanvas"/>: the floor and walls, the scenery in its
/// colours, every placed location with its outline, its objects' footprints, its marker and its ID, and the
/// clearance warnings (an overlap in red, a narrow gap as a line with its width). North is up.
/// </summary>
internal static class HallPainter
{
    public static readonly Color Outside = new(0.80f, 0.82f, 0.85f, 1f);
    public static readonly Color Wall = new(0.35f, 0.38f, 0.43f, 1f);
    public static readonly Color LocationFill = new(0.86f, 0.92f, 1f, 0.85f);
    public static readonly Color LocationInk = new(0.11f, 0.31f, 0.85f, 1f);
    public static readonly Color SelectedInk = new(0.95f, 0.55f, 0.05f, 1f);
    /// <summary>
    /// Partly transparent, so the locations that overlap stay visible beneath it.
    /// </summary>
    public static readonly Color OverlapFill = new(0.90f, 0.10f, 0.10f, 0.55f);
    public static readonly Color GapInk = new(0.85f, 0.35f, 0f, 1f);

    /// <summary>
    /// In metres; Paint enlarges it when the view is so small that the marker would be lost.
    /// </summary>
    private const float MarkerSide = 0.20f;

    /// <summary>
    /// Later entries cover earlier ones, and HallPanel.Hit relies on this order to find the
    /// topmost. The selected value is a location key, compared ordinally, and null highlights
    /// nothing.
    /// </summary>
    public static void Paint(Site site, IReadOnlyList<HallEntry> entries, IReadOnlyList<HallWarning> warnings, string? selected,
        HallView view, IPlanCanvas canvas, Vector2 origin, Vector2 size, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(site);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(canvas);
        Vector2 At(Vector2 hall) => view.ToSurface(hall, origin, size);
        // A fiftieth of the shorter side, between 8 and 16: 600 units give 12, 900 give 16 instead
        // of 18. Line widths and label gaps derive from it.
        var textSize = Math.Clamp(Math.Min(size.X, size.Y) / 50f, 8f, 16f);
        var line = Math.Max(1f, textSize / 10f);
        canvas.Rectangle(origin, size, Outside);

        // The floor and its walls.
        var topLeft = At(new Vector2(-site.halfWidth, site.halfDepth));
        var bottomRight = At(new Vector2(site.halfWidth, -site.halfDepth));
        // Walls are at least two lines thick, so they do not vanish when zoomed far out.
        var wall = MathF.Max(line * 2f, Site.WallThickness * view.scale);
        // One filled rectangle serves for all four walls, since the floor painted next covers its
        // middle and leaves a frame.
        canvas.Rectangle(topLeft - new Vector2(wall), bottomRight - topLeft + new Vector2(2f * wall), Wall);
        canvas.Rectangle(topLeft, bottomRight - topLeft, site.floorColor with { a = 1f });

        // Scenery seen from above: the lowest tops first, so a rack's uprights show over its beams.
        var min = view.ToHall(origin, origin, size);
        // These are the top-left and bottom-right corners in the hall. As north is up, min.Y is
        // the larger z and max.Y the smaller, which is why the z tests below look reversed.
        var max = view.ToHall(origin + size, origin, size);
        var scenery = HallSnapshot.FromAbove(site);
        for (var i = 0; i < scenery.Length; i++)
        {
            var box = scenery[i];
            // The longer side exceeds half the diagonal (4 against about 2.06 for a box of 4 × 1
            // m), so a box turned about its middle is not dropped while part of it is still in
            // view.
            var reach = MathF.Max(box.size.X, box.size.Z);
            if (box.position.X + reach < min.X || box.position.X - reach > max.X || box.position.Z - reach > min.Y || box.position.Z + reach < max.Y)
            {
                continue;
            }
            Quad(canvas, HallClearance.Footprint(box), At, box.color with { a = 1f });
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var location = entry.location;
            if (location.pose is not { } pose)
            {
                continue;
            }
            var corners = location.Corners();
            Quad(canvas, corners, At, LocationFill);
            if (entry.figures is { } figures && figures.stacks.Count > 0)
            {
                var half = figures.footprint * 0.5f;
                for (var s = 0; s < figures.stacks.Count; s++)
                {
                    var c = figures.stacks[s].centre;
                    // Corners are built in the location's own frame and then posed, so the
                    // footprints turn with the location.
                    Vector2[] spot = [pose.ToHall(c - half), pose.ToHall(c + new Vector2(half.X, -half.Y)), pose.ToHall(c + half), pose.ToHall(c + new Vector2(-half.X, half.Y))];
                    // One fill serves for all stacks; figures.filled plays no part here, unlike in
                    // the DXF drawing.
                    Quad(canvas, spot, At, PlanPainter.ObjectFill);
                }
            }
            var ink = string.Equals(location.key, selected, StringComparison.Ordinal) ? SelectedInk : LocationInk;
            var width = string.Equals(location.key, selected, StringComparison.Ordinal) ? line * 3f : line * 1.5f;
            // The corners run round the outline, and the remainder closes it from corner 3 back to
            // corner 0.
            for (var k = 0; k < 4; k++)
            {
                canvas.Line(At(corners[k]), At(corners[(k + 1) % 4]), width, ink, dashed: false);
            }

            // The marker centred on the corner, its arrow along the depth.
            var m = MathF.Max(MarkerSide * view.scale, 4f) / view.scale;
            // The side m is in metres but never less than 4 surface units: at 10 units a metre,
            // 0.2 m would be 2 units, so m grows to 0.4 m.
            var h = m * 0.5f;
            Vector2[] marker = [pose.ToHall(new Vector2(-h, -h)), pose.ToHall(new Vector2(h, -h)), pose.ToHall(new Vector2(h, h)), pose.ToHall(new Vector2(-h, h))];
            Quad(canvas, marker, At, PlanPainter.MarkerInk);
            var tip = At(pose.ToHall(new Vector2(0f, m * 2.2f)));
            canvas.Line(At(pose.ToHall(new Vector2(0f, h))), tip, line * 1.5f, PlanPainter.ArrowInk, dashed: false);

            var middle = At(pose.ToHall(location.size * 0.5f));
            var label = location.id.Length > 0 ? location.id : "(no ID)";
            var room = location.size.X * view.scale;
            // The ID appears only if its height fits the location's depth and its width is at most
            // 1.6 times the longer side, which keeps small locations from vanishing under text. At
            // 20 units a metre, a 1.2 × 0.8 m location takes 12-unit text up to 38.4 units wide.
            if (textSize <= location.size.Y * view.scale && canvas.MeasureText(label, textSize, bold: true) <= MathF.Max(room, location.size.Y * view.scale) * 1.6f)
            {
                canvas.Text(middle, label, textSize, ink, PlanTextAnchor.Centre, bold: true);
            }
        }

        for (var i = 0; i < warnings.Count; i++)
        {
            var warning = warnings[i];
            switch (warning.kind)
            {
                case HallWarningKind.Overlap when warning.shape.Length >= 3:
                    var first = At(warning.shape[0]);
                    for (var k = 1; k + 1 < warning.shape.Length; k++)
                    {
                        // A fan of triangles from the first point fills the shape, three triangles
                        // for five points. This holds for convex shapes only.
                        canvas.Triangle(first, At(warning.shape[k]), At(warning.shape[k + 1]), OverlapFill);
                    }
                    break;
                case HallWarningKind.NarrowGap when warning.shape.Length == 2:
                    var a = At(warning.shape[0]);
                    var b = At(warning.shape[1]);
                    canvas.Line(a, b, line * 2f, GapInk, dashed: true);
                    var label = HallClearance.Width(warning.value, culture);
                    // The surface's y runs down, so subtracting lifts the label above the dashed
                    // line.
                    var at = ((a + b) * 0.5f) - new Vector2(0f, textSize * 1.4f);
                    var room = new Vector2(canvas.MeasureText(label, textSize, bold: true) + textSize * 0.6f, textSize * 1.4f);
                    // Paper under the label keeps it legible over scenery and locations, so it
                    // must be painted before the text.
                    canvas.Rectangle(at - (room * 0.5f), room, PlanPainter.Paper);
                    canvas.Text(at, label, textSize, GapInk, PlanTextAnchor.Centre, bold: true);
                    break;
                default:
                    break;
            }
        }

        ScaleBar(canvas, view, origin, size, textSize, line, culture);
    }

    /// <summary>
    /// Splits along the diagonal from corner 0 to corner 2, so the corners must follow one another
    /// round the shape; in another order the two triangles would not cover it.
    /// </summary>
    private static void Quad(IPlanCanvas canvas, Vector2[] corners, Func<Vector2, Vector2> at, Color fill)
    {
        var a = at(corners[0]);
        var c = at(corners[2]);
        canvas.Triangle(a, at(corners[1]), c, fill);
        canvas.Triangle(a, c, at(corners[3]), fill);
    }

    /// <summary>A bar of a round length in the bottom-left corner, so a drawing at any zoom can be read off.</summary>
    private static void ScaleBar(IPlanCanvas canvas, HallView view, Vector2 origin, Vector2 size, float textSize, float line, CultureInfo culture)
    {
        // The bar aims at a sixth of the width and takes the first round length that reaches it:
        // 900 units at scale 40 want 3.75 m, so it shows 5 m, 200 units long. Steps must stay in
        // rising order, and beyond the last one the bar stays at 500 m.
        var wanted = size.X / 6f / view.scale;
        float[] steps = [0.1f, 0.2f, 0.5f, 1f, 2f, 5f, 10f, 20f, 50f, 100f, 200f, 500f];
        var metres = steps[^1];
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] >= wanted)
            {
                metres = steps[i];
                break;
            }
        }
        var from = origin + new Vector2(textSize, size.Y - textSize);
        var to = from + new Vector2(metres * view.scale, 0f);
        canvas.Line(from, to, line * 2f, PlanPainter.Ink, dashed: false);
        canvas.Line(from, from - new Vector2(0f, textSize * 0.5f), line, PlanPainter.Ink, dashed: false);
        canvas.Line(to, to - new Vector2(0f, textSize * 0.5f), line, PlanPainter.Ink, dashed: false);
        canvas.Text(new Vector2((from.X + to.X) * 0.5f, from.Y - textSize), metres.ToString("0.#", culture) + " m", textSize, PlanPainter.Ink, PlanTextAnchor.Centre, bold: false);
    }
}
