using System.Numerics;
using OpenCvSharp;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Planner.Ui;
using Vimtrel.Vision;
using Vimtrel.Vision.Tests;

namespace Vimtrel.Planner.Tests.Photo;

/// <summary>Clicks on a real photo through the pointer, the raycasters and the panel, as a planner makes them.</summary>
public sealed class PhotoClickTests : IDisposable
{
    private readonly ProjectRun run = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-photo-click-").FullName;

    public PhotoClickTests()
    {
        run.Planner.world.platform.floorPhotoReader = new OpenCvFloorPhotoReader();
    }

    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static PhotoMeasurePanel Panel => PhotoMeasurePanel.Find()!;

    /// <summary>Opens the photo file through the panel and runs frames until it is read.</summary>
    internal static void OpenPhoto(ProjectRun run, string path)
    {
        ProjectRun.Press(Panel.isOpen ? PhotoMeasurePanel.PickButtonName : PhotoMeasurePanel.OpenButtonName);
        run.Frames(2);
        if (PlatformPanels.Picker is { isOpen: true } picker)
        {
            picker.Cancel();
        }

        Panel.Open(path);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Panel.isBusy && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            run.Frames(1);
            Thread.Sleep(1);
        }

        run.Frames(2);
        Assert.False(Panel.lastOpenFailed, Panel.infoText?.text);
    }

    /// <summary>Where on the screen a photo point shows: the panel's own screen-to-photo mapping, inverted.</summary>
    internal static Vector2 ScreenPoint(Vector2 photoPoint)
    {
        var photo = Panel.Photo!;
        var shown = Panel.view!.rectTransform!.screenRect;
        return new Vector2(shown.x + (photoPoint.X / photo.width * shown.width), shown.y + ((1f - (photoPoint.Y / photo.height)) * shown.height));
    }

    /// <summary>A planner's click at a screen point: down for a frame, up the next.</summary>
    internal static void ClickScreen(ProjectRun run, Vector2 point)
    {
        var input = InputSnapshot.current;
        input.MovePointerTo(point);
        input.PressPointer(0);
        run.Frames(1);
        input.ReleasePointer(0);
        run.Frames(1);
    }

    [Fact]
    public void Every_border_pixel_of_photos_whose_rectangles_leave_every_side_can_be_clicked()
    {
        // One photo's rectangles run out of at most the sides its two marker axes point to; four headings cover all four.
        var left = new bool[4];
        foreach (var heading in new[] { 20.0, 110, 200, 290 })
        {
            ClickEveryBorderPixel(new SyntheticPhoto(2.2, 30, heading), heading, left);
        }

        Assert.DoesNotContain(run.Log, l => l.Type is LogType.Exception or LogType.Error);
        Assert.True(left.All(x => x), "rectangles ran out of the left, right, top, bottom: " + string.Join(", ", left));
    }

    // Clicks each border pixel of the photo, half size, and notes which sides of it the measured rectangles ran out of.
    private void ClickEveryBorderPixel(SyntheticPhoto camera, double heading, bool[] left)
    {
        var path = Path.Combine(folder, $"heading-{heading}.png");
        using (var large = camera.Render((0, 0)))
        using (var small = new Mat())
        {
            Cv2.Resize(large, small, new Size(SyntheticPhoto.Width / 2, SyntheticPhoto.Height / 2), 0, 0, InterpolationFlags.Area);
            File.WriteAllBytes(path, SyntheticPhoto.Encode(small, ".png"));
        }

        OpenPhoto(run, path);
        var photo = Panel.Photo!;
        var border = new List<Vector2>();
        for (var x = 0; x < photo.width; x++)
        {
            border.Add(new Vector2(x + 0.5f, 0.5f));
            border.Add(new Vector2(x + 0.5f, photo.height - 0.5f));
        }

        for (var y = 1; y < photo.height - 1; y++)
        {
            border.Add(new Vector2(0.5f, y + 0.5f));
            border.Add(new Vector2(photo.width - 0.5f, y + 0.5f));
        }

        var measuredCount = 0;
        foreach (var point in border)
        {
            ClickScreen(run, ScreenPoint(point));
            var expected = photo.Measure(point);
            if (!expected.ok)
            {
                continue;
            }

            measuredCount++;
            var size = Assert.IsType<Vector2>(Panel.MeasuredSize);
            Assert.True(Vector2.Distance(size, expected.size) < 1e-3f, $"{heading}°, {point}: {size} instead of {expected.size}");
            foreach (var corner in new[] { new Vector2(size.X, 0), new Vector2(0, size.Y) })
            {
                if (photo.TryPhotoPoint(corner, out var seen))
                {
                    left[0] |= seen.X < 0;
                    left[1] |= seen.X >= photo.width;
                    left[2] |= seen.Y < 0;
                    left[3] |= seen.Y >= photo.height;
                }
            }
        }

        Assert.True(measuredCount > 0, $"{heading}°: no border click measured");
    }

    [Fact]
    public void A_photo_whose_two_poses_read_the_corner_apart_says_so_and_shows_no_figure()
    {
        // Nearly straight down from 4 m with a 28 mm lens, the marker near the picture's edge: both poses fit its corners.
        var render = new PhoneRender(1280, 800, 28, 4.0, 9.7, 131.8, 0.9, 0.45, PhoneEffects.Phone(new Random(150472)), 150472);
        var far = render.FarCorner(new Random(150472))!.Value;
        Assert.True(render.TryProject(far.x, far.y, out var u, out var v));
        var path = Path.Combine(folder, "two-readings.jpg");
        File.WriteAllBytes(path, render.Render());

        OpenPhoto(run, path);
        Assert.Equal(Engine.Ar.FloorPhotoPose.Camera, Panel.Photo!.pose);
        ClickScreen(run, ScreenPoint(new Vector2((float)u, (float)v)));

        var info = ProjectRun.Find(PhotoMeasurePanel.InfoTextName).GetBehaviour<Engine.Ui.Text>()!.text;
        Assert.Matches(@"^The photo gives two readings \(\d+\.\d\d m or \d+\.\d\d m\): take it from further to the side$", info);
        Assert.Null(Panel.MeasuredSize);
        Assert.Equal(PhotoMeasurePanel.ClickText, ProjectRun.Find(PhotoMeasurePanel.SizeTextName).GetBehaviour<Engine.Ui.Text>()!.text);
    }
}
