/*
 * Checks the --site and --site-preview options from the command line down to the marker the device
 * finds. The headless tests call DesktopCommandLine.Run with a delegate that receives the parsed
 * options and starts the program, so parsing errors can be told apart from a run. The window test
 * starts a separate process and measures pixels in its screenshot. Scripts, site files and the
 * program's data share one temporary folder.
 */
using Vimtrel.Engine.Ar;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class SitePreviewRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-site-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_preview_of_a_site_file_finds_its_marker_and_writes_the_printable_marker()
    {
        var site = Write("hall.json", """{ "floor": { "width": 10, "depth": 8 }, "marker": { "x": 2, "z": 1, "yaw": 45 } }""");
        // The device stands at x 2, z -0.5 and aims at (2, 1), where the site file puts the
        // marker. Tracking must be off before that, on after 40 frames of looking, and off again
        // once the marker has moved to (-2, -2), so a constant answer would fail.
        var script = Write("walk.txt", "expect-tracked no\ndevice 2 1.5 -0.5 0 0\naim 2 1\nframes 40\nexpect-tracked yes\nmarker -2 -2 0\nexpect-tracked no\nquit\n");
        var error = new StringWriter();

        var code = DesktopCommandLine.Run(
            ["--headless", "--script", script, "--data-dir", folder, "--site", site, "--site-preview"],
            TextWriter.Null, error, options => DesktopProgram.Run(options, error));

        Assert.Equal("", error.ToString());
        Assert.Equal(ExitCodes.Done, code);
        // The data directory is the test's own new folder, so the printable marker found there can
        // only come from this run.
        Assert.True(File.Exists(Path.Combine(folder, MarkerPrint.FileName)));
    }

    [Fact]
    public void A_faulty_or_missing_site_file_stops_the_start_with_the_reason()
    {
        var script = Write("quit.txt", "quit\n");
        // The misspelt key is deliberate: the message must repeat it, so that a user can find the
        // mistake in the file.
        var faulty = Write("bad.json", """{ "floor": { "widht": 10 } }""");
        var error = new StringWriter();
        var code = DesktopCommandLine.Run(["--headless", "--script", script, "--data-dir", folder, "--site", faulty], TextWriter.Null, error, options => DesktopProgram.Run(options, error));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("widht", error.ToString(), StringComparison.Ordinal);

        // A new writer keeps the first message out of the second check. The delegate returns 0, so
        // Usage shows that the missing file ended the start before the program ran.
        error = new StringWriter();
        code = DesktopCommandLine.Run(["--site", Path.Combine(folder, "none.json")], TextWriter.Null, error, _ => 0);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("Site file not found", error.ToString(), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_preview_window_shows_the_marker_in_the_middle_of_the_floor()
    {
        var shot = Path.Combine(folder, "marker.png");
        // 1.6 m from the marker the built-in hall puts at (0.5, 0.5).
        var script = Write("look.txt", $"device 0.5 1.35 -0.3 0 0\naim 0.5 0.5\nframes 40\nexpect-tracked yes\nscreenshot {shot}\nquit\n");

        var (code, _, error) = ProgramProcess.Run(["--site-preview", "--script", script, "--size", "1024x700", "--data-dir", folder]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var png = Png.Read(shot);
        int dark = 0, light = 0;
        // Counts over a square of 41 by 41 pixels, 1681 in all, around the centre, where the aim
        // puts the marker. Red alone is enough to tell black from white, and pixels from 60 to 220
        // count as neither.
        for (var y = png.height / 2 - 20; y <= png.height / 2 + 20; y++)
        {
            for (var x = png.width / 2 - 20; x <= png.width / 2 + 20; x++)
            {
                var (r, _, _) = png[x, y];
                dark += r < 60 ? 1 : 0;
                light += r > 220 ? 1 : 0;
            }
        }

        // Both kinds must appear more than 50 times, so an all black, all white or grey centre
        // fails.
        Assert.True(dark > 50 && light > 50, $"the centre holds {dark} black and {light} white pixels");
        // Away from the sheet: concrete, neither black nor white.
        var (floor, _, _) = png[png.width / 2 + 200, png.height / 2 + 150];
        Assert.InRange(floor, 90, 210);
    }
}
