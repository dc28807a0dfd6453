using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Tracking;

namespace Vimtrel.Planner.Tests.Reports;

/// <summary>
/// One truth for the location's corner: the printed marker's centre. Each drawing is read back and the
/// marker's middle must sit on the corner of the rectangle it draws (a crew marks the floor from the print).
/// </summary>
public sealed class CornerTests
{
    private static readonly Vector3 Box = new(0.40f, 0.50f, 0.30f);

    private static LocationFigures Figures(decimal width, decimal depth) => LocationFigures.Of(new LocationJson
    {
        Location_ID = "L-01",
        Capacity = 8,
        // Empty ones only: no legend above the drawing to tell apart from them.
        Empty = 8,
        Position = (int)PlacementMode.FromFrontToBack,
        LocationWidth = width,
        LocationHeight = depth,
        PlacedObject = "Test box",
    }, Box, CultureInfo.InvariantCulture);

    public static TheoryData<decimal, decimal, int, int> Plans => new()
    {
        // A small location drawn large, where the marker is many pixels wide, and a long one drawn small.
        { 1.00m, 1.00m, 600, 500 },
        { 2.40m, 1.60m, 400, 300 },
        { 12.00m, 3.00m, 900, 400 },
    };

    /// <summary>The plan panel and the PDF page get exactly these calls from the one painter; the picture is read pixel by pixel.</summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void The_plan_its_page_and_its_picture_draw_the_marker_centred_on_the_corner(decimal width, decimal depth, int pixelsWide, int pixelsHigh)
    {
        var figures = Figures(width, depth);
        using var world = new World();
        var picture = new Picture(pixelsWide, pixelsHigh);
        var calls = new RecordingCanvas(new PicturePlanCanvas(picture, null));
        PlanPainter.Paint(figures, calls, Vector2.Zero, new Vector2(pixelsWide, pixelsHigh), CultureInfo.InvariantCulture);
        var floor = Assert.Single(calls.rectangles, r => r.fill == PlanPainter.Floor);
        var marker = calls.rectangles.First(r => r.fill == PlanPainter.MarkerInk);
        var corner = floor.topLeft + new Vector2(0f, floor.size.Y);
        Assert.Equal(corner.X, marker.topLeft.X + (marker.size.X / 2f), 3);
        Assert.Equal(corner.Y, marker.topLeft.Y + (marker.size.Y / 2f), 3);

        // Inside the outline lie the floor and the objects standing on it.
        Color32[] inside = [Color32.FromColor(PlanPainter.Floor), Color32.FromColor(PlanPainter.EmptyFill), Color32.FromColor(PlanPainter.ObjectInk)];
        var (floorMin, floorMax) = Bounds(picture, p => inside.Contains(p));
        var (markerMin, markerMax) = Bounds(picture, p => p is { r: 0, g: 0, b: 0 });
        // The picture draws the floor where the calls put it (inside its outline, at most 3 pixels wide)...
        Assert.True(Vector2.Distance(floorMin, floor.topLeft) <= 4f && Vector2.Distance(floorMax, floor.topLeft + floor.size) <= 4f,
            $"the floor is drawn from {floorMin} to {floorMax}, called for {floor.topLeft} to {floor.topLeft + floor.size}");
        // ...and the marker's middle on its corner.
        var markerCentre = (markerMin + markerMax) / 2f;
        Assert.True(Vector2.Distance(corner, markerCentre) <= 1f, $"the marker's middle {markerCentre} is not on the corner {corner}");
    }

    [Fact]
    public void The_3D_view_and_the_live_measurement_take_the_marker_centre_as_the_corner()
    {
        using var run = new TrackingRun();
        Assert.True(TrackingRun.simulation.MoveMarker(3f, -2f, 35f));
        TrackingRun.LookAtMarker();
        run.Press("GoToDetectFloor");
        run.Seconds(1f);
        var centre = TrackingRun.simulation.site.marker.position;

        // Aimed at the marker's own middle, the measurement reads nothing: the corner is there.
        var core = TrackingRun.core;
        Assert.True(core.hasARFloorTrackableCorner);
        var tracked = core.aRFloorTrackableCorner.value!.position;
        Assert.True(Vector2.Distance(new Vector2(tracked.X, tracked.Z), new Vector2(centre.X, centre.Z)) < 1e-3f, $"tracked {tracked}, marker {centre}");
        var square = TrackingRun.controller.squareFloor!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(square.X, square.Z), new Vector2(centre.X, centre.Z)) < 1e-3f, $"the rectangle starts at {square}, the marker lies at {centre}");
        var container = TrackingRun.controller.projectsContainer!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(container.X, container.Z), new Vector2(centre.X, centre.Z)) < 1e-3f, $"objects are laid out from {container}");
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Picture picture, Func<Color32, bool> match)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var y = 0; y < picture.height; y++)
        {
            for (var x = 0; x < picture.width; x++)
            {
                // Picture rows run from the bottom, the page's from the top.
                if (match(picture.GetPixel(x, picture.height - 1 - y)))
                {
                    min = Vector2.Min(min, new Vector2(x, y));
                    max = Vector2.Max(max, new Vector2(x + 1, y + 1));
                }
            }
        }

        Assert.True(min.X < float.MaxValue, "nothing of that colour is drawn");
        return (min, max);
    }

    /// <summary>Passes every call on to the surface it wraps and keeps the rectangles.</summary>
    private sealed class RecordingCanvas(IPlanCanvas surface) : IPlanCanvas
    {
        public List<(Vector2 topLeft, Vector2 size, Color fill)> rectangles { get; } = [];

        public void Line(Vector2 from, Vector2 to, float width, Color ink, bool dashed) => surface.Line(from, to, width, ink, dashed);

        public void Rectangle(Vector2 topLeft, Vector2 size, Color fill)
        {
            rectangles.Add((topLeft, size, fill));
            surface.Rectangle(topLeft, size, fill);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color fill) => surface.Triangle(a, b, c, fill);

        public void Text(Vector2 at, string text, float size, Color ink, PlanTextAnchor anchor, bool bold) => surface.Text(at, text, size, ink, anchor, bold);

        public float MeasureText(string text, float size, bool bold) => surface.MeasureText(text, size, bold);
    }
}
