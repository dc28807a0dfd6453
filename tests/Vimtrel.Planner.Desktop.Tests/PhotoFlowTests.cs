/*
 * Tests measuring a floor area from a photo, with scripts run through the headless program. Photo
 * renders a hall picture with known geometry and returns its path and the pixel of a known far
 * corner; the tests put both into a script, and Run executes it and returns the exit code and
 * messages. As the corner's true position is known, the measured size can be checked against 2.4
 * by 1.6. The tests also cover the file picker, the typed focal length, a photo without a marker
 * and the stacks drawn into the photo.
 */
using System.Globalization;
using Vimtrel.Planner.Photo;
using Vimtrel.Vision.Tests;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>"Measure from photo" through the real program: a rendered hall photo measured and confirmed into the location form.</summary>
public sealed class PhotoFlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-photo-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// No culture is set here, so the program runs in the caller's; the focal length test relies on
    /// that by opening its CultureScope before the call.
    /// </summary>
    private int Run(string script, out string error)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        var writer = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data"), NoiseFactor = 0f };
        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));
        error = writer.ToString();
        return code;
    }

    // A photo of the hall from 2 m, 40° from vertical, and where its 2.4 m × 1.6 m far corner shows.
    private (string path, string click) Photo()
    {
        string click;
        var path = Path.Combine(folder, "floor.png");
        using (var hall = new HallPhoto())
        {
            // The pose must be set before both Render and Project, so that the picture and the
            // projected corner belong to the same view.
            hall.Pose(2.0, 40, 35);
            File.WriteAllBytes(path, hall.Render());
            var far = hall.Project(2.4, 1.6);
            // The invariant culture keeps a point as the decimal mark. Under a German culture
            // 812.5 would come out as 812,5, which a script does not read as a number.
            click = string.Create(CultureInfo.InvariantCulture, $"{far.X} {far.Y}");
        }

        return (path, click);
    }

    /// <summary>
    /// The click at 5 5 must be answered with a message, not a size. The corner is then clicked
    /// twice: first with a tolerance of 0.08, then, after the focal length is applied, with the
    /// tighter 0.03. The second click is what takes the measurement again with the new focal
    /// length.
    /// </summary>
    [Fact]
    public void A_photo_measures_the_location_and_its_size_reaches_the_form()
    {
        var (photo, click) = Photo();
        var code = Run($"""
            wait 3.5
            expect-screen MainScreen
            photo-open {photo}
            frames 2
            expect-visible PhotoMeasurePanel
            photo-click 5 5
            expect-text PhotoInfoText Click in front of and to the right of the marker.
            photo-click {click}
            frames 2
            expect-photo-size 2.4 1.6 0.08
            type PhotoFocalInput {HallPhoto.FocalLength35mm.ToString(CultureInfo.CurrentCulture)}
            tap ApplyFocalButton
            photo-click {click}
            expect-photo-size 2.4 1.6 0.03
            tap ConfirmPhotoSizeButton
            frames 3
            expect-screen LocationScreen
            expect-hidden PhotoMeasurePanel
            quit
            """, out var error);

        Assert.True(code == 0, error);
    }

    /// <summary>
    /// PickerCancel stands for the open picker. It must be visible before photo-open, gone right
    /// after it, and still gone once the form is shown.
    /// </summary>
    [Fact]
    public void Photo_open_answers_the_picker_the_photo_button_opened_so_no_picker_stays_over_the_form()
    {
        var (photo, click) = Photo();
        var code = Run($"""
            wait 3.5
            tap MeasureFromPhotoButton
            frames 3
            expect-visible PickerCancel
            photo-open {photo}
            frames 2
            expect-hidden PickerCancel
            photo-click {click}
            tap ConfirmPhotoSizeButton
            frames 3
            expect-screen LocationScreen
            expect-hidden PickerCancel
            quit
            """, out var error);

        Assert.True(code == 0, error);
    }

    /// <summary>
    /// The first two cases pair a culture with the mark it does not use for decimals. In the third
    /// the mark plays no part, since the typed text is then fixed.
    /// </summary>
    [Theory]
    // the focal length typed with the other decimal mark than the culture's, and one that is no length
    [InlineData("de-DE", ".", true)]
    [InlineData("en-US", ",", true)]
    [InlineData("de-DE", "x", false)]
    public void A_focal_length_typed_with_either_mark_is_used_and_one_that_is_none_is_told(string culture, string mark, bool used)
    {
        var (photo, _) = Photo();
        var named = CultureInfo.GetCultureInfo(culture);
        // Rounding to one decimal first makes the typed text and the number in the expected
        // message come from the same value.
        var focal = MathF.Round(HallPhoto.FocalLength35mm, 1);
        // The invariant format yields a point, which is then swapped for the mark under test: 28.5
        // with a comma is typed as 28,5.
        var typed = used ? focal.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", mark, StringComparison.Ordinal) : "28x5";
        // The expected message is formatted in the named culture, whatever mark was typed: 28.5
        // typed with a point under de-DE must be reported as 28,5. A whole value loses its decimal
        // here, so 28.0 reads 28.
        var told = used
            ? string.Format(named, "Marker found; floor from the camera pose at {0:0.#} mm (35 mm terms).", focal)
            : "The focal length \"28x5\" is no length in millimetres; the floor is taken from the marker's corners.";
        using var scope = new CultureScope(culture);
        var code = Run($"""
            wait 3.5
            photo-open {photo}
            frames 2
            type PhotoFocalInput {typed}
            tap ApplyFocalButton
            frames 2
            expect-text PhotoInfoText {told}
            quit
            """, out var error);

        Assert.True(code == 0, error);
    }

    /// <summary>
    /// The script needs no quit, because the failing photo-open is expected to end the run with
    /// code 1 and leave its reason in the messages.
    /// </summary>
    [Fact]
    public void A_photo_without_the_marker_is_refused_and_the_screen_stays()
    {
        var blank = Path.Combine(folder, "blank.png");
        File.WriteAllBytes(blank, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
        var code = Run($"""
            wait 3.5
            photo-open {blank}
            """, out var error);

        Assert.Equal(1, code);
        Assert.Contains("No marker found in the photo.", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the picker is cancelled before photo-open, so the photo arrives with no picker waiting,
    /// unlike in the picker test. The amount 20 is 16 filled plus 4 empty, and 10 stacks are
    /// expected in the photo, which makes two carriers to a stack on average. The confirm button
    /// must be hidden because the panel now shows a placement instead of taking a measurement.
    /// Escape has to close the panel and leave the placing screen as it was.
    /// </summary>
    [Fact]
    public void The_placement_of_a_photo_location_is_drawn_into_the_photo_with_its_stacks()
    {
        var (photo, click) = Photo();
        var code = Run($"""
            wait 3.5
            tap GoToNewProject
            frames 3
            type Line_ID L7
            key Tab
            type PFEP_Name Bins
            key Tab
            type WorkStation_Name WS2
            key Enter
            frames 5
            tap NewLocationFromPhotoButton
            frames 3
            tap PickerCancel
            frames 2
            photo-open {photo}
            photo-click {click}
            tap ConfirmPhotoSizeButton
            frames 3
            expect-screen LocationScreen
            tap Location_ID
            type Location_ID A-01
            key Tab
            type Part_ID P-1
            key Tab
            type Capacity 24
            key Enter
            frames 3
            expect-screen SelectObjectScreen
            wait 6
            tap-text Small load carrier 600 x 400 x 280
            frames 3
            type amountInputField 20
            type filledInputField 16
            type emptyInputField 4
            tap IncreaseGapX
            tap IncreaseGapX
            tap IncreaseGapZ
            tap IncreaseGapZ
            tap SetPlacementModeFromLeftToRight
            frames 3
            expect-screen PlaceObjectsScreen
            tap ShowInPhotoButton
            frames 3
            expect-visible PhotoMeasurePanel
            expect-hidden ConfirmPhotoSizeButton
            expect-photo-stacks 10
            key Escape
            frames 2
            expect-hidden PhotoMeasurePanel
            expect-screen PlaceObjectsScreen
            quit
            """, out var error);

        Assert.True(code == 0, error);
    }
}
