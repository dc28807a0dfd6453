/*
 * Checks the reading and measuring of floor photos against pictures whose geometry is known. Most
 * tests render a marker on a floor with a `SyntheticPhoto` camera, encode the picture in memory
 * and decode it through `Open`. The same camera then projects a floor point to the pixel a user
 * would click, so the measured size can be compared with the floor coordinates that went in. The
 * focal length decides the pose: with one the photo reports `Camera`, without one `Homography`.
 * The remaining tests cover refusals with their messages, the fallback from an impossible camera
 * pose, and opening from disk.
 */
using System.Numerics;
using OpenCvSharp;
using Vimtrel.Engine.Ar;
using Vimtrel.Vision.Internal;

namespace Vimtrel.Vision.Tests;

public sealed class FloorPhotoTests
{

    /// <summary>
    /// Fails with the reader's own message when decoding is refused, so callers can use the photo
    /// without a check. With `focal` left at 0, a focal length can come only from the file itself.
    /// </summary>
    private static IFloorPhoto Open(byte[] file, float focal = 0)
    {
        var result = OpenCvFloorPhotoReader.Decode(file, focal);
        Assert.True(result.ok, result.message);
        return result.photo!;
    }

    /// <summary>
    /// Projects with the camera that rendered the picture, so the click carries no detection error
    /// and a wrong measure points to the photo's own mapping.
    /// </summary>
    private static Vector2 Click(SyntheticPhoto camera, (double x, double y) floor)
    {
        var (u, v) = camera.Project(floor.x, floor.y);
        return new Vector2((float)u, (float)v);
    }

    /// <summary>
    /// Each row gives distance, tilt in degrees from vertical, whether the focal length is passed,
    /// and the allowed error per axis. The bound is 0.03 with the focal length and 0.08 without,
    /// where the mapping rests on the marker alone.
    /// </summary>
    [Theory]
    [InlineData(2.0, 0, true, 0.03)]
    [InlineData(2.0, 35, true, 0.03)]
    [InlineData(2.5, 50, true, 0.03)]
    [InlineData(2.0, 0, false, 0.08)]
    [InlineData(1.5, 35, false, 0.08)]
    [InlineData(2.5, 50, false, 0.08)]
    public void The_far_corner_measures_the_rectangle_within_its_bound(double distance, double fromVertical, bool focalKnown, double bound)
    {
        var camera = new SyntheticPhoto(distance, fromVertical);
        using var picture = camera.Render((0, 0));
        var photo = Open(SyntheticPhoto.Encode(picture, ".png"), focalKnown ? SyntheticPhoto.FocalLength35mm : 0);

        var far = camera.FarCorner();
        var measure = photo.Measure(Click(camera, far));

        Assert.True(measure.ok, measure.message);
        Assert.Equal(focalKnown ? FloorPhotoPose.Camera : FloorPhotoPose.Homography, photo.pose);
        Assert.InRange(measure.size.X, far.x - bound, far.x + bound);
        Assert.InRange(measure.size.Y, far.y - bound, far.y + bound);
        // NaN fails the first comparison and infinity the second, so a degenerate estimate cannot
        // pass as an uncertainty.
        Assert.True(measure.uncertainty > 0 && float.IsFinite(measure.uncertainty));
    }

    [Fact]
    public void Marker_corners_come_forward_left_first_and_the_floor_maps_both_ways()
    {
        var camera = new SyntheticPhoto(2.0, 30);
        using var picture = camera.Render((0, 0));
        var photo = Open(SyntheticPhoto.Encode(picture, ".png"), SyntheticPhoto.FocalLength35mm);

        // The comparison is index by index, so it pins the order of the corners as well as their
        // places; the right four corners starting from another one would fail.
        var expected = PlaneMap.MarkerCorners(0.20);
        for (var i = 0; i < 4; i++)
        {
            var (u, v) = camera.Project(expected[i].x, expected[i].y);
            Assert.True(Vector2.Distance(new Vector2((float)u, (float)v), photo.markerCorners[i]) < 1.5f, $"corner {i}");
        }

        // Goes from floor to photo and back, so the two mappings must be inverses of each other to
        // within 0.001.
        Assert.True(photo.TryPhotoPoint(new Vector2(1, 2), out var seen));
        Assert.True(photo.TryFloorPoint(seen, out var back));
        Assert.True(Vector2.Distance(new Vector2(1, 2), back) < 1e-3f);
    }

    [Fact]
    public void The_exif_orientation_turns_the_photo_upright_and_its_focal_length_gives_the_pose()
    {
        var camera = new SyntheticPhoto(2.0, 30);
        using var upright = camera.Render((0, 0));
        using var stored = new Mat();

        // Stored turned a quarter anticlockwise; orientation 6 says to turn it clockwise to view it.
        Cv2.Rotate(upright, stored, RotateFlags.Rotate90Counterclockwise);
        // The EXIF field holds a whole number, so the focal length is rounded before it is
        // written.
        var jpeg = ExifJpeg.WithExif(SyntheticPhoto.Encode(stored, ".jpg"), orientation: 6, focalLength35mm: (ushort)Math.Round(SyntheticPhoto.FocalLength35mm));

        // No focal length is passed here, so the `Camera` pose asserted below can only come from
        // the EXIF block.
        var photo = Open(jpeg);

        // The stored picture has width and height swapped; matching the upright size shows that
        // the turn was applied. Clicks are in upright pixels too.
        Assert.Equal((SyntheticPhoto.Width, SyntheticPhoto.Height), (photo.width, photo.height));
        Assert.Equal(FloorPhotoPose.Camera, photo.pose);
        var far = camera.FarCorner();
        var measure = photo.Measure(Click(camera, far));
        Assert.True(measure.ok, measure.message);
        Assert.InRange(measure.size.X, far.x - 0.06, far.x + 0.06);
        Assert.InRange(measure.size.Y, far.y - 0.06, far.y + 0.06);
    }

    [Fact]
    public void A_known_focal_length_can_be_set_after_opening_and_taken_away_again()
    {
        var camera = new SyntheticPhoto(2.0, 30);
        using var picture = camera.Render((0, 0));
        var photo = Open(SyntheticPhoto.Encode(picture, ".png"));

        var posed = photo.WithFocalLength(SyntheticPhoto.FocalLength35mm);
        var flat = posed.WithFocalLength(0);

        // Checked after both calls: `WithFocalLength` must return another photo and leave the one
        // it was called on unchanged.
        Assert.Equal(FloorPhotoPose.Homography, photo.pose);
        Assert.Equal(FloorPhotoPose.Camera, posed.pose);
        Assert.Equal(FloorPhotoPose.Homography, flat.pose);
        var far = camera.FarCorner();
        Assert.InRange(posed.Measure(Click(camera, far)).size.X, far.x - 0.03, far.x + 0.03);
    }

    // The photos are made when a test runs, not listed as theory data: the test runner copies each data row
    // into its list of tests, element by element, and a megabyte photo became gigabytes of it (the test host
    // then outgrew the memory of a full parallel run and was killed).
    private static readonly Dictionary<string, Func<byte[]>> BadPhotoFiles = new(StringComparer.Ordinal)
    {
        ["No marker found in the photo."] = () => Png(new SyntheticPhoto(2.0, 30).Render()),
        ["Two markers are in the photo: keep only one in view."] = () => Png(new SyntheticPhoto(2.0, 30).Render((0, 0), (1.0, 1.0))),
        ["The marker is too small in the photo"] = () => Png(new SyntheticPhoto(12, 0).Render((0, 0))),
        ["The marker is seen too much from the side"] = () => Png(new SyntheticPhoto(0.8, 100, heading: 0).Render((0, 0))),
        ["The photo cannot be read: it is not a JPEG or PNG picture."] = () => "GIF89a, not a photo"u8.ToArray(),
        ["The photo cannot be read: the picture data is damaged."] = () => Png(new SyntheticPhoto(2.0, 30).Render((0, 0))).AsSpan(0, 200).ToArray(),
        // A header that claims 10000 × 6000 pixels, with no picture data behind it.
        ["The photo is too large (60 megapixels); photos up to 50 megapixels are read."] = () =>
        {
            // 33 bytes are the 8-byte PNG signature plus the whole IHDR chunk: 4 length, 4 type,
            // 13 data and 4 checksum. Width sits at offset 16 and height at 20, both big-endian;
            // 10000 × 6000 gives the 60 megapixels in the message.
            var huge = Png(new SyntheticPhoto(2.0, 30).Render((0, 0))).AsSpan(0, 33).ToArray();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 10000);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 6000);
            return huge;
        },
    };

    /// <summary>
    /// Hands out the keys alone; the test looks up the maker by key and runs it then.
    /// </summary>
    public static TheoryData<string> BadPhotos => [.. BadPhotoFiles.Keys];

    /// <summary>
    /// Takes ownership of the picture and disposes it, which lets the entries above pass a fresh
    /// render inline.
    /// </summary>
    private static byte[] Png(Mat photo)
    {
        using (photo)
        {
            return SyntheticPhoto.Encode(photo, ".png");
        }
    }

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void A_photo_that_cannot_be_measured_says_why(string message)
    {
        // The key serves twice, as the lookup and as the expected start of the message. A prefix
        // match lets a message go on with details after the key's text, so changed wording in the
        // reader must be changed in the dictionary too.
        var result = OpenCvFloorPhotoReader.Decode(BadPhotoFiles[message](), SyntheticPhoto.FocalLength35mm);

        Assert.False(result.ok);
        Assert.StartsWith(message, result.message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One coordinate is negative in each row, so either axis alone must be enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData(-0.5, 1.0, "Click in front of and to the right of the marker.")]
    [InlineData(1.0, -0.5, "Click in front of and to the right of the marker.")]
    public void A_click_outside_the_front_right_quadrant_is_refused(double x, double y, string message)
    {
        var camera = new SyntheticPhoto(2.0, 30);
        using var picture = camera.Render((0, 0));
        var photo = Open(SyntheticPhoto.Encode(picture, ".png"), SyntheticPhoto.FocalLength35mm);

        var measure = photo.Measure(Click(camera, (x, y)));

        Assert.False(measure.ok);
        Assert.Equal(message, measure.message);
    }

    [Fact]
    public void A_click_above_the_horizon_is_refused_and_the_floor_grid_is_cut_at_the_camera()
    {
        var camera = new SyntheticPhoto(2.0, 50, heading: 0);
        using var picture = camera.Render((0, 0));
        var photo = Open(SyntheticPhoto.Encode(picture, ".png"), SyntheticPhoto.FocalLength35mm);

        Assert.Equal("Click on the floor, below the horizon.", photo.Measure(new Vector2(640, -2000)).message);

        // A forward line running far past the horizon keeps only its visible part, ending above the marker in the photo.
        Assert.True(photo.TryPhotoSegment(new Vector2(0, 0), new Vector2(0, 1000), out var from, out var to));
        // Photo y grows downwards, so a smaller y is higher in the picture.
        Assert.True(to.Y < from.Y);
        // This line lies 100 behind the marker, well behind a camera that stands about 2 from it,
        // so no part is left to draw.
        Assert.False(photo.TryPhotoSegment(new Vector2(0, -100), new Vector2(1, -100), out _, out _));
    }

    [Fact]
    public void A_pose_that_puts_the_camera_below_the_floor_gives_way_to_the_homography()
    {
        var camera = new SyntheticPhoto(2.0, 30);
        var corners = new (double x, double y)[4];
        var floor = PlaneMap.MarkerCorners(0.20);

        // Corners in mirrored order: the marker as seen from under a glass floor.
        for (var i = 0; i < 4; i++)
        {
            var (u, v) = camera.Project(floor[i].x, floor[i].y);
            // `Width - 1 - u` mirrors pixel positions left to right: column 0 becomes the last
            // column. The corners then run round the other way, which a camera above the floor
            // cannot see.
            corners[i] = (SyntheticPhoto.Width - 1 - u, v);
        }

        var focalPixels = SyntheticPhoto.FocalPixels;
        Assert.Null(MarkerFinder.Pose(corners, 0.20, focalPixels, SyntheticPhoto.Width, SyntheticPhoto.Height));
        // The corners and photo size are passed in directly, so a 4 × 4 picture is enough. The
        // focal length is given, yet the pose must still fall back.
        var photo = MarkerPhoto.Create(new Engine.Rendering.Picture(4, 4), 1, SyntheticPhoto.Width, SyntheticPhoto.Height, corners, 0.20, SyntheticPhoto.FocalLength35mm);
        Assert.Equal(FloorPhotoPose.Homography, photo!.pose);
    }

    [Fact]
    public void The_reader_opens_a_photo_file_and_says_when_there_is_none()
    {
        var folder = Directory.CreateTempSubdirectory("vimtrel-photo-");
        try
        {
            var path = Path.Combine(folder.FullName, "floor.png");
            using (var picture = new SyntheticPhoto(2.0, 30).Render((0, 0)))
            {
                File.WriteAllBytes(path, SyntheticPhoto.Encode(picture, ".png"));
            }

            var reader = new OpenCvFloorPhotoReader();

            Assert.True(reader.Open(path).ok);
            Assert.Equal("The photo was not found.", reader.Open(Path.Combine(folder.FullName, "none.jpg")).message);
        }
        finally
        {
            // Runs even when an assertion throws, so a failed test leaves no folder behind.
            folder.Delete(recursive: true);
        }
    }
}
