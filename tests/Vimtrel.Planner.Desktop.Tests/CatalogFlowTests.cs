/*
 * Drives the planner with scripts of taps, typed text and expectations, and judges the runs by
 * exit code, saved files or screenshots. The two headless tests write a script into a temporary
 * folder and call DesktopProgram in this process with a data directory below that folder; the
 * window test starts a separate process instead. RoadToCatalog is the stretch they share: it
 * begins at the main screen and ends with the catalog open, so the lines after it can pick an
 * entry. xUnit makes a new instance for each test, so no test sees the projects of another.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The road through the catalog in the real program: a measured location, an entry picked by its name,
/// counts and gaps typed and limited, the fit preview, a fill order, and the objects laid out at the marker.
/// </summary>
public sealed class CatalogFlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-catalog-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A new project and a measured 2 m x 1.3 m location, its form filled: the catalog opens.
    internal const string RoadToCatalog = """
        marker 0 0 0
        tap GoToNewProject
        frames 3
        type Line_ID L7
        type PFEP_Name Bins
        type WorkStation_Name WS2
        key Enter
        frames 5
        tap GoToNewLocation
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        aim 2 1.3
        frames 2
        tap ConfirmSquareFloorButton
        frames 3
        type Location_ID A-01
        type Part_ID P-1
        type Capacity 8
        tap ConfirmLocationButton
        frames 3
        """;

    /// <summary>
    /// With an empty shots the script takes no screenshots, which suits the headless run; otherwise
    /// shots is the folder the pictures are written to.
    /// </summary>
    private static string Script(string shots)
    {
        // The line break belongs to the returned text, because the placeholders below stand
        // directly before the next command. An empty result then leaves that command at the start
        // of its line, and a screenshot command does not run into it.
        string Shot(string name) => shots.Length == 0 ? "" : $"screenshot {Path.Combine(shots, name)}\n";
        // The location's capacity is 8, so an amount of 12 must read 8 once Tab leaves the field.
        // Filled 5 and empty 3 add up to those 8, and at three per layer they make 3 + 3 + 2, the
        // three layers of the preview. The Workbench shows the other case: its settings hide the
        // filled count.
        return $"""
            wait 3.5
            expect-thumbnails 20
            {RoadToCatalog}
            expect-screen SelectObjectScreen
            {Shot("catalog.png")}pointer move 400 400
            wheel -4
            frames 2
            tap-text Workbench
            frames 2
            expect-screen SelectPlaceModeScreen
            expect-hidden filledInputField
            expect-text selectedObjectDescription Workbench
            tap BackToObjectSelectionScreen
            frames 2
            expect-screen SelectObjectScreen
            tap-text Small load carrier 600 x 400 x 280
            frames 2
            expect-visible filledInputField
            type amountInputField 12
            key Tab
            frames 2
            expect-text amountInputField 8
            type filledInputField 5
            key Tab
            type emptyInputField 3
            key Tab
            type gapInputFieldX 5
            key Tab
            type gapInputFieldExternal 10
            key Tab
            frames 2
            expect-text FitPreviewText 3 × 1 per layer · 8 objects in 3 layers
            {Shot("settings.png")}device 0 1.5 -1.5 0 -45
            tap SetPlacementModeFromFrontToBack
            wait 2
            expect-screen PlaceObjectsScreen
            expect-placed 8
            quit
            """;
    }

    [Fact]
    public void A_picked_carrier_is_counted_limited_and_laid_out()
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, Script(""));
        var writer = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data"), NoiseFactor = 0f };

        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {writer}");
        // Reading the list also proves that the project was saved. The script quits with the
        // objects laid out but without saving the location, so the carrier's name must not have
        // reached the file.
        var list = File.ReadAllText(Path.Combine(folder, "data", "ProjectsList.json"));
        Assert.DoesNotContain("Small load carrier", list, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_picks_catalog_entries_out_of_view_in_a_small_window_by_their_names()
    {
        // At 800 x 600 the catalog shows its first four cards; the others are scrolled to, down and up again.
        var path = Path.Combine(folder, "small.txt");
        // Each pick is checked by the description on the next screen, so a tap that lands on a
        // neighbouring card fails the script and with it the exit code.
        File.WriteAllText(path, $"""
            wait 3.5
            {RoadToCatalog}
            wait 6
            tap placeModelUIItem within Waste bin 240 l
            frames 2
            expect-text selectedObjectDescription Waste bin 240 l
            tap BackToObjectSelectionScreen
            frames 2
            tap-text Euro pallet
            frames 2
            expect-text selectedObjectDescription Euro pallet
            tap BackToObjectSelectionScreen
            frames 2
            tap-text Small load carrier 300 x 200 x 147
            frames 2
            expect-text selectedObjectDescription Small load carrier 300 x 200 x 147
            quit
            """);
        var writer = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data"), NoiseFactor = 0f, Width = 800, Height = 600 };

        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {writer}");
    }

    [WindowFact]
    public void The_catalog_and_the_settings_are_drawn_in_the_window()
    {
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(folder, "window.txt");
        // The same script as in the headless test, now with a folder, so both screenshots are
        // taken on the way.
        File.WriteAllText(script, Script(shots));

        var (code, _, error) = ProgramProcess.Run(["--script", script, "--noise", "0", "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        foreach (var name in new[] { "catalog.png", "settings.png" })
        {
            // Counting colours needs no reference picture: an evenly filled window has very few,
            // while cards and text give well over 64.
            Assert.True(Png.Read(Path.Combine(shots, name)).CountColours() > 64, name + " looks blank");
        }
    }
}
