/*
 * Checks that the marker the engine draws is found by the detector at the expected place and the
 * right way round.
 */
using OpenCvSharp;
using Vimtrel.Engine.Ar;
using Vimtrel.Vision.Internal;

namespace Vimtrel.Vision.Tests;

public sealed class PrintedMarkerTests
{
    [Fact]
    public void The_engine_drawn_marker_is_the_detectors_id_0_with_the_forward_edge_first()
    {
        // A multiple of 7, so the expected edges fall on whole pixels: 40 + 80 = 120 and 40 + 480
        // = 520.
        const int Sheet = 560;
        var rgba = MarkerPattern.Render(Sheet);
        using var grey = new Mat(Sheet + 80, Sheet + 80, MatType.CV_8UC1, Scalar.All(120));
        for (var y = 0; y < Sheet; y++)
        {
            for (var x = 0; x < Sheet; x++)
            {
                // Only the first of each pixel's four bytes is used; the shift leaves 40 grey
                // pixels on every side.
                grey.Set(y + 40, x + 40, rgba[(y * Sheet + x) * 4]);
            }
        }

        var (found, _) = MarkerFinder.Find(grey);

        var corners = Assert.Single(found).corners;

        // The square is 5/7 of the sheet, centred: forward-left, forward-right, back-right, back-left.
        const float Start = 40 + Sheet / 7f, End = 40 + Sheet * 6 / 7f;
        (float x, float y)[] expected = [(Start, Start), (End, Start), (End, End), (Start, End)];
        // Compared index by index, so a quarter turn fails although the four points are the same.
        for (var i = 0; i < 4; i++)
        {
            Assert.InRange(corners[i].x, expected[i].x - 1.5f, expected[i].x + 1.5f);
            Assert.InRange(corners[i].y, expected[i].y - 1.5f, expected[i].y + 1.5f);
        }
    }
}
