/*
 * Each of the ten poses is rendered once and the PNG is decoded twice, with the 35 mm focal length
 * and with 0, which gives 20 table rows. The hall supplies both the click, by projecting the far
 * corner, and the size it should measure. Errors are gathered per way of measuring, and the limits
 * are checked only after the loop, so one bad pose doesn't hide the others.
 */
using System.Globalization;
using System.Text;
using Vimtrel.Engine.Ar;
using Xunit.Abstractions;

namespace Vimtrel.Vision.Tests;

/// <summary>
/// Photo measurement on pictures of the simulated hall rendered by the engine from known device poses, measured
/// against the known far corner.
/// </summary>
public sealed class AccuracyTests(ITestOutputHelper output)
{
    // Distance from the marker (m), view tilt from vertical and heading from the marker's forward (degrees).
    private static readonly (double, double, double)[] Poses =
    [
        (1.5, 10, 35), (1.5, 30, 35), (1.5, 50, 35),
        (2.0, 10, 35), (2.0, 30, 35), (2.0, 50, 35),
        (2.5, 10, 35), (2.5, 30, 35), (2.5, 50, 35),
        (2.0, 40, 15),
    ];

    [Fact]
    public void Rendered_hall_photos_measure_within_3_cm_with_the_pose_and_8_cm_with_the_homography()
    {
        var table = new StringBuilder("distance m | from vertical ° | heading ° | way | far corner m | error cm | ± cm\n");
        int rows = 0, covered = 0;
        var worst = new Dictionary<FloorPhotoPose, double> { [FloorPhotoPose.Camera] = 0, [FloorPhotoPose.Homography] = 0 };
        using var hall = new HallPhoto();
        foreach (var (distance, fromVertical, heading) in Poses)
        {
            // Must come first: Render, FarCorner and Project all use the camera where this leaves
            // it.
            hall.Pose(distance, fromVertical, heading);
            var png = hall.Render();
            var far = hall.FarCorner();
            foreach (var focal in new[] { HallPhoto.FocalLength35mm, 0f })
            {
                var opened = OpenCvFloorPhotoReader.Decode(png, focal);
                Assert.True(opened.ok, $"{distance} m, {fromVertical}°, {heading}°: {opened.message}");
                var measure = opened.photo!.Measure(hall.Project(far.x, far.y));
                Assert.True(measure.ok, measure.message);
                // The worse of the two sides counts, in metres: 2.38 x 1.61 measured against 2.40
                // x 1.60 gives 0.02.
                var error = Math.Max(Math.Abs(measure.size.X - far.x), Math.Abs(measure.size.Y - far.y));
                var way = opened.photo.pose;
                // Keyed by the way the photo reports, not by the focal length passed in.
                worst[way] = Math.Max(worst[way], error);
                rows++;
                covered += error <= measure.uncertainty ? 1 : 0;
                table.AppendLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0:0.0} | {1:0} | {2:0} | {3} | {4:0.00} x {5:0.00} | {6:0.0} | {7:0.0}",
                    distance, fromVertical, heading, way == FloorPhotoPose.Camera ? "pose" : "homography", far.x, far.y, error * 100, measure.uncertainty * 100));
            }
        }

        table.AppendLine(string.Format(CultureInfo.InvariantCulture, "± covers the error in {0} of {1}", covered, rows));
        // Written before the assertions, so the table is there when a limit fails.
        output.WriteLine(table.ToString());
        Assert.InRange(worst[FloorPhotoPose.Camera], 0, 0.03);
        Assert.InRange(worst[FloorPhotoPose.Homography], 0, 0.08);
        // Nine tenths in whole numbers: with 20 rows, at least 18 errors must lie within their ±.
        Assert.True(covered * 10 >= rows * 9, $"± covers {covered} of {rows}");
    }
}
