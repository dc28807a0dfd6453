/*
 * Turns a project's hall view into a file, either a PNG picture or a DXF drawing in millimetres.
 * The PNG exporter has HallScriptCommands paint the picture and writes its bytes; the DXF exporter
 * takes a HallSnapshot, lets Draw fill a drawing from it and writes that. Draw works from the
 * snapshot and the culture alone, so it needs neither a project nor a stream. Neither exporter
 * closes the stream it is given or keeps state between calls.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Hall;

/// <summary>The hall view of a project as a picture, the whole hall at a size that prints well.</summary>
internal sealed class HallPngExporter : IExporter
{
    public ExportFormat format { get; } = new("hall-png", "Hall view PNG", ".png", ExportScope.Project, "Hall view");

    public string FileName(ExportSubject subject) => "Hall-" + (subject ?? throw new ArgumentNullException(nameof(subject))).FileStem() + ".png";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        output.Write(HallScriptCommands.HallPicture(subject.project).EncodeToPng());
    }

    /// <summary>
    /// Accepts a null subject, which only changes the label, and logs nothing unless the share
    /// sheet reports Shared.
    /// </summary>
    public void Offer(ExportSubject subject, string path) =>
        PlatformServices.current.shareSheet.Share(path, "Hall " + ProjectNames.Label(subject?.project), "", "", (result, target) =>
        {
            if (result == ShareResult.Shared)
            {
                Log.Message("Hall view shared: " + target);
            }
        });
}

/// <summary>
/// The hall view of a project for CAD, 1:1 in millimetres in the hall's own frame (x east, y north, the
/// origin at the middle of the floor): the floor and walls, the scenery's footprints, every placed location
/// on the plan's layers (its outline, border, objects, stacks, marker, ID) and the clearance warnings.
/// </summary>
internal sealed class HallDxfExporter : IExporter
{
    public ExportFormat format { get; } = new("hall-dxf", "Hall view DXF (CAD)", ".dxf", ExportScope.Project, "Export DXF");

    public string FileName(ExportSubject subject) => "Hall-" + (subject ?? throw new ArgumentNullException(nameof(subject))).FileStem() + ".dxf";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        // The same culture goes to the snapshot and to Draw, so the numbers in both follow one
        // format.
        Draw(HallSnapshot.Of(subject.project, subject.culture), subject.culture).Write(output);
    }

    internal static DxfExporter.Drawing Draw(HallSnapshot snapshot, CultureInfo culture)
    {
        var drawing = new DxfExporter.Drawing();
        var site = snapshot.site;
        // Hall positions are in metres and the drawing in millimetres, so every point passes
        // through here once: 1.25 m becomes 1250.
        static Vector2 Mm(Vector2 metres) => metres * 1000f;
        var half = new Vector2(site.halfWidth, site.halfDepth);
        drawing.Polygon(DxfExporter.Hall, [Mm(-half), Mm(new Vector2(half.X, -half.Y)), Mm(half), Mm(new Vector2(-half.X, half.Y))]);
        // The second outline is the walls' outer face, the half floor grown by the wall thickness
        // on each side.
        var wall = half + new Vector2(Engine.Ar.Site.WallThickness);
        drawing.Polygon(DxfExporter.Hall, [Mm(-wall), Mm(new Vector2(wall.X, -wall.Y)), Mm(wall), Mm(new Vector2(-wall.X, wall.Y))]);
        foreach (var box in site.scenery)
        {
            var footprint = HallClearance.Footprint(box);
            drawing.Polygon(DxfExporter.Scenery, Array.ConvertAll(footprint, Mm));
        }

        foreach (var entry in snapshot.entries)
        {
            // Without a pose nothing can be carried into the hall's frame, so an unplaced location
            // is left out.
            if (entry.location.pose is not { } pose)
            {
                continue;
            }
            Vector2 At(Vector2 local) => Mm(pose.ToHall(local));
            var size = entry.location.size;
            drawing.Polygon(DxfExporter.Location, Array.ConvertAll(entry.location.Corners(), Mm));
            // Text height in millimetres is a fifteenth of the shorter side, held between 40 and
            // 250: a 1.2 × 0.8 m location gets 800 / 15 ≈ 53, one 6 m square gets 250 instead of
            // 400.
            var text = Math.Clamp(MathF.Min(size.X, size.Y) * 1000f / 15f, 40f, 250f);
            if (entry.figures is { } figures)
            {
                var border = figures.border;
                // A border is drawn only if it leaves room inside: 0.4 m in a location 0.8 m deep
                // would shrink to a line, so it is skipped.
                if (border > 0f && 2f * border < size.X && 2f * border < size.Y)
                {
                    drawing.Polygon(DxfExporter.Border, [At(new Vector2(border)), At(new Vector2(size.X - border, border)), At(size - new Vector2(border)), At(new Vector2(border, size.Y - border))]);
                }
                var halfFoot = figures.footprint * 0.5f;
                for (var i = 0; i < figures.stacks.Count; i++)
                {
                    var c = figures.stacks[i].centre;
                    // The order of the stacks matters: the first figures.filled of them go on the
                    // filled layer, the others on the empty one.
                    drawing.Polygon(i < figures.filled ? DxfExporter.ObjectsFilled : DxfExporter.ObjectsEmpty,
                        [At(c - halfFoot), At(c + new Vector2(halfFoot.X, -halfFoot.Y)), At(c + halfFoot), At(c + new Vector2(-halfFoot.X, halfFoot.Y))]);
                    if (figures.stacks[i].layers > 1)
                    {
                        // The count is no taller than half the footprint's depth, so it stays
                        // within small objects; a single layer gets no count.
                        drawing.Text(DxfExporter.Stacks, At(c), "×" + figures.stacks[i].layers.ToString(culture), MathF.Min(text, halfFoot.Y * 1000f), DxfExporter.Align.Centre, pose.yaw * -1f);
                    }
                }
            }
            // The marker centred on the corner, its arrow along the depth.
            const float m = 0.2f;
            drawing.Polygon(DxfExporter.Marker, [At(new Vector2(-m / 2f)), At(new Vector2(m / 2f, -m / 2f)), At(new Vector2(m / 2f)), At(new Vector2(-m / 2f, m / 2f))]);
            // The shaft ends at 0.32 m, just inside the head, which runs from 0.30 to 0.40 m, so
            // no gap shows between them.
            drawing.Line(DxfExporter.Marker, At(new Vector2(0f, m / 2f)), At(new Vector2(0f, m * 1.6f)));
            drawing.Polygon(DxfExporter.Marker, [At(new Vector2(0f, m * 2f)), At(new Vector2(-m * 0.3f, m * 1.5f)), At(new Vector2(m * 0.3f, m * 1.5f))]);
            var id = entry.location.id.Length > 0 ? entry.location.id : "Location";
            drawing.Text(DxfExporter.TextLayer, At(size * 0.5f), id, text * 1.5f, DxfExporter.Align.Centre, -pose.yaw);
        }

        foreach (var warning in snapshot.warnings)
        {
            switch (warning.kind)
            {
                case HallWarningKind.Overlap when warning.shape.Length >= 3:
                    drawing.Polygon(DxfExporter.Warnings, Array.ConvertAll(warning.shape[..^1], Mm));
                    break;
                case HallWarningKind.NarrowGap when warning.shape.Length == 2:
                    drawing.Line(DxfExporter.Warnings, Mm(warning.shape[0]), Mm(warning.shape[1]));
                    // The width stands 120 mm north of the gap's middle, clear of the line itself.
                    drawing.Text(DxfExporter.Warnings, Mm((warning.shape[0] + warning.shape[1]) * 0.5f) + new Vector2(0f, 120f),
                        HallClearance.Width(warning.value, culture), 100f, DxfExporter.Align.Centre);
                    break;
                default:
                    break;
            }
        }
        return drawing;
    }
}
