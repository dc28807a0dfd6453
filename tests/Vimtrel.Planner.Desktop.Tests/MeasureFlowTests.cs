/*
 * Measures a location of 2.4 m by 1.6 m through the program's screens and checks that the same
 * size reaches the saved list. One script builder serves all the tests: it works out the device
 * position and the corner to aim at from the marker's pose, so the expected size stays the same
 * wherever the marker lies. Two tests run the script headless in this process, one with the marker
 * at the origin and one with it moved and turned by a site file. The third runs it in a window and
 * checks the screenshots.
 */
using System.Globalization;
using System.Numerics;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// A location measured through the real program with exact tracking: a saved project, a new location,
/// the marker found, the opposite corner aimed at, the size confirmed, the form storing it, an object
/// picked and the location saved: the list file holds the measured size.
/// </summary>
public sealed class MeasureFlowTests : IDisposable
{
    /// <summary>
    /// Holds the script, the site file, the data and the screenshots of one test; xUnit makes a new
    /// instance, and so a new folder, for each.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-measure-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Script numbers need a decimal point in every culture. Four decimals keep a tenth of a
    /// millimetre and drop float noise.
    /// </summary>
    private static string Number(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The script for a marker at (x, z) turned by yaw; the device stands behind it and aims 2.4 m right and 1.6 m forward of it.</summary>
    private static string Script(float x, float z, float yaw, bool layMarker, string shots = "")
    {
        // MathF works in radians, while the script commands take the yaw in degrees.
        var radians = yaw * (MathF.PI / 180f);
        // Vector2.Y holds the floor's z here. Yaw 0 gives forward (0, 1) and right (1, 0); yaw 120
        // gives about (0.866, -0.5) and (-0.5, -0.866).
        var forward = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
        var right = new Vector2(MathF.Cos(radians), -MathF.Sin(radians));
        var marker = new Vector2(x, z);
        // From 1.5 m behind the marker, at a height of 1.5 m and looking 45 degrees down, the line
        // of sight meets the floor right at the marker.
        var device = marker - (forward * 1.5f);
        // The corner in floor coordinates. For the marker at (-6, 4) with yaw 120 it is about
        // (-5.814, 1.122), yet the measured size must still read 2.4 by 1.6.
        var corner = marker + (right * 2.4f) + (forward * 1.6f);
        // The optional commands turn into blank lines when the marker is not laid by the script or
        // no screenshots are wanted.
        return $"""
            wait 3.5
            {(layMarker ? $"marker {Number(x)} {Number(z)} {Number(yaw)}" : "")}
            tap GoToNewProject
            frames 3
            type Line_ID L7
            type PFEP_Name Bins
            type WorkStation_Name WS2
            key Enter
            frames 5
            expect-notification Project save
            tap GoToNewLocation
            frames 3
            expect-screen BuildSquareFloorScreen
            expect-visible MarkerHint
            {(shots.Length == 0 ? "" : "screenshot " + Path.Combine(shots, "before-marker.png"))}
            device {Number(device.X)} 1.5 {Number(device.Y)} {Number(yaw)} -45
            wait 1
            expect-tracked yes
            expect-notification Marker found
            expect-hidden MarkerHint
            aim {Number(corner.X)} {Number(corner.Y)}
            frames 2
            expect-text canvasMeasureSizeText Size: 2.4m x 1.6m
            {(shots.Length == 0 ? "" : "screenshot " + Path.Combine(shots, "aiming.png"))}
            tap ConfirmSquareFloorButton
            frames 3
            expect-screen LocationScreen
            expect-text MeasuredSize Measured: 2.40 m × 1.60 m
            type Location_ID A-01
            type Part_ID P-1
            type Capacity 8
            tap ConfirmLocationButton
            frames 3
            expect-screen SelectObjectScreen
            expect-location-size 2.4 1.6
            tap-text Euro pallet
            frames 3
            expect-screen SelectPlaceModeScreen
            tap IncreaseAmount
            frames 1
            tap IncreaseAmountFilled
            frames 1
            tap IncreaseAmountFilled
            frames 1
            tap SetPlacementModeFromLeftToRight
            frames 3
            expect-screen PlaceObjectsScreen
            wait 1
            tap saveLocationButton
            frames 5
            expect-screen ProjectScreen
            """;
    }

    /// <summary>
    /// Returns the exit code and hands back the program's messages for the assertion. A null site
    /// leaves the default surroundings, where the script has to lay the marker itself.
    /// </summary>
    private int Run(string script, string? site, out string error)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        var writer = new StringWriter();
        // The script's expectations are written with a decimal point.
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data"), NoiseFactor = 0f, SitePath = site };
        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));
        error = writer.ToString();
        return code;
    }

    /// <summary>
    /// Reads the list from disk after the run has ended, so it checks what was stored and not what
    /// a screen displayed.
    /// </summary>
    private void AssertSavedSize()
    {
        var list = File.ReadAllText(Path.Combine(folder, "data", "ProjectsList.json"));
        // Decimals keep the scale they were rounded to: 2.4 and 2.40 are the same size.
        Assert.Matches("\"LocationWidth\": 2\\.40?,", list);
        // The comma in the pattern ends the number, so 1.6 and 1.60 pass but 1.61 does not.
        Assert.Matches("\"LocationHeight\": 1\\.60?,", list);
    }

    [Fact]
    public void A_measured_location_is_saved_with_its_size()
    {
        var code = Run(Script(0f, 0f, 0f, layMarker: true), null, out var error);

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        AssertSavedSize();
    }

    /// <summary>
    /// The marker is both moved and turned, so a size taken along the floor's own axes would come
    /// out wrong: the corner differs from the marker by about 0.19 in x and 2.88 in z.
    /// </summary>
    [Fact]
    public void On_a_site_with_the_marker_away_from_the_origin_and_turned_sizes_are_in_the_marker_frame()
    {
        var site = Path.Combine(folder, "site.json");
        File.WriteAllText(site, """{ "marker": { "x": -6, "z": 4, "yaw": 120 } }""");

        // The site file already places the marker, so the script must not lay it; the pose passed
        // here has to equal the one in that file.
        var code = Run(Script(-6f, 4f, 120f, layMarker: false), site, out var error);

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        AssertSavedSize();
    }

    [WindowFact]
    public void The_measuring_screen_is_drawn_before_the_marker_and_while_aiming()
    {
        var shots = Path.Combine(folder, "shots");
        // The folder is made before the program starts, ready for the two screenshots.
        Directory.CreateDirectory(shots);
        var script = Path.Combine(folder, "window.txt");
        File.WriteAllText(script, Script(0f, 0f, 0f, layMarker: true, shots));

        // Runs as a separate process, so the noise and the data directory are passed as arguments
        // instead of options.
        var (code, _, error) = ProgramProcess.Run(["--script", script, "--noise", "0", "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // The first picture is taken before the marker is found and the second while aiming; each
        // needs more than 16 colours to count as drawn.
        foreach (var name in new[] { "before-marker.png", "aiming.png" })
        {
            Assert.True(Png.Read(Path.Combine(shots, name)).CountColours() > 16, name + " looks blank");
        }
    }
}
