/*
 * Drives the desktop program headless with text scripts that move the device relative to the
 * marker and check what the tracking shows. Each test passes a script to Run, which writes it to a
 * file, runs the program in process and hands back the exit code and the written messages. The
 * expectations sit in the scripts, so the C# asserts just compare the code with ExitCodes.Done.
 * The script file and the data directory lie in a temporary folder that Dispose deletes.
 */
using Vimtrel.Planner.Tracking;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The marker road through the real program: the rig on request, the marker found, lost and found again.</summary>
public sealed class MarkerFlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-marker-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Passing null for noise leaves NoiseFactor null instead of forcing it to 0. A second call in
    /// the same test overwrites script.txt but keeps the data directory, so the later run starts on
    /// the data the earlier one left.
    /// </summary>
    private int Run(string script, out string error, float? noise = 0f, string? site = null)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        var writer = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data"), NoiseFactor = noise, SitePath = site };
        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));
        error = writer.ToString();
        return code;
    }

    /// <summary>
    /// The device lines keep the first three numbers, 0 1.5 -1.5, and change the last two: with 180
    /// -30 the marker must be untracked, with 0 -45 tracked. The loss gets a wait of 2.5 where
    /// finding gets 0.5.
    /// </summary>
    [Fact]
    public void The_marker_is_found_lost_and_found_again_and_back_releases_the_camera()
    {
        var code = Run("""
            wait 3.5
            expect-screen MainScreen
            expect-ar-camera off
            tap GoToDetectFloor
            frames 3
            expect-screen BuildSquareFloorScreen
            expect-ar-camera on
            device 0 1.5 -1.5 180 -30
            wait 1
            expect-tracked no
            expect-visible MarkerHint
            expect-visible Reticle
            device 0 1.5 -1.5 0 -45
            wait 0.5
            expect-tracked yes
            expect-notification Marker found
            expect-hidden MarkerHint
            device 0 1.5 -1.5 180 -30
            wait 2.5
            expect-tracked no
            expect-visible MarkerHint
            device 0 1.5 -1.5 0 -45
            wait 0.5
            expect-tracked yes
            expect-hidden MarkerHint
            tap GoToMainScreen
            frames 3
            expect-screen MainScreen
            expect-ar-camera off
            expect-hidden Reticle
            """, out var error);

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
    }

    [Fact]
    public void In_a_hall_too_dark_to_track_the_hint_says_so_rather_than_to_point_at_the_marker()
    {
        // The camera looks straight at the marker: pointing at it, as the usual hint says, cannot help.
        var site = Path.Combine(folder, "dark.json");
        File.WriteAllText(site, """{ "light": 0.1 }""");
        var code = Run($"""
            wait 3.5
            tap GoToDetectFloor
            device 0 1.5 -1.5 0 -45
            wait 1
            expect-tracked no
            expect-text HintTitle {ARViewOverlay.DarkHintText}
            """, out var error, site: site);

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        // The counterpart run passes no site and faces 180 -30, so the usual hint must come back;
        // without it, a program that showed the dark hint in any light would pass.
        code = Run($"""
            wait 3.5
            tap GoToDetectFloor
            device 0 1.5 -1.5 180 -30
            wait 1
            expect-text HintTitle {ARViewOverlay.HintText}
            """, out error);
        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
    }

    /// <summary>
    /// The script sends noise 0 before it places the marker and opens the floor screen, so the
    /// tracking that is measured starts after the switch.
    /// </summary>
    [Fact]
    public void The_noise_command_turns_the_tracking_exact_in_a_run_started_noisy()
    {
        // A marker pose off by more than a millimetre would move the rectangle off the printed corner.
        var code = Run("""
            wait 3.5
            noise 0
            marker 1 2 30
            tap GoToDetectFloor
            device 0.25 1.5 0.7 30 -45
            wait 1
            expect-tracked yes
            expect-marker-at 1 2 30
            """, out var error, noise: null);

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
    }
}
