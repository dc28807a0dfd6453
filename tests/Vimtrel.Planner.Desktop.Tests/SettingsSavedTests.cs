/*
 * Drives the real application headless from a new project to a saved location, then reads the
 * values back from ProjectsList.json. The script enters the amounts, gaps and fill order while the
 * marker is out of view, so the save has no placed objects to take them from. The run must finish
 * before the file is read, because the assertions check what was stored and not what the screen
 * showed.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The fill order and the gaps the planner chose are the location's, also when it is saved before the marker
/// was found again on the placement screen and nothing was laid out yet.
/// </summary>
public sealed class SettingsSavedTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_location_saved_before_its_objects_were_laid_out_keeps_its_fill_order_and_gaps()
    {
        var script = Path.Combine(folder, "settings.txt");
        // The order carries the test: the device looks at the marker while the location is
        // measured, and is turned by 180 degrees before the save. expect-tracked no and
        // expect-placed 0 prove that nothing was laid out by then; without them the test could
        // pass through the ordinary route. The waits and frames let tracking and screen changes
        // catch up before the next command.
        File.WriteAllText(script, """
            noise 0
            wait 3.5
            marker 0 0 0
            tap GoToNewProject
            frames 3
            type Line_ID L
            type PFEP_Name P
            type WorkStation_Name W
            key Enter
            frames 5
            tap GoToNewLocation
            frames 3
            device 0 1.5 -1.5 0 -45
            wait 1
            aim 2.4 1.6
            frames 2
            key Enter
            frames 3
            type Location_ID A
            type Part_ID B
            type Capacity 8
            key Enter
            frames 3
            wait 6
            tap-text Small load carrier 600 x 400 x 280
            frames 3
            type amountInputField 4
            type emptyInputField 0
            type filledInputField 4
            tap IncreaseGapX
            tap IncreaseGapX
            tap IncreaseGapX
            tap IncreaseGapZ
            tap IncreaseGapZ
            tap IncreaseExternalGap
            tap IncreaseExternalGap
            tap IncreaseExternalGap
            tap SetPlacementModeFromFrontToBack
            frames 3
            expect-screen PlaceObjectsScreen
            device 0 1.5 -1.5 180 -30
            wait 1
            expect-tracked no
            expect-placed 0
            tap saveLocationButton
            frames 5
            expect-screen ProjectScreen
            quit

            """);
        var data = Path.Combine(folder, "data");
        var error = new StringWriter();
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = data, NoiseFactor = 0f };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        var list = File.ReadAllText(Path.Combine(data, "ProjectsList.json"));
        // Position 3 is the stored form of SetPlacementModeFromFrontToBack. The comma belongs to
        // the searched text, so that 30 or 31 would not match.
        Assert.Contains("\"Position\": 3,", list, StringComparison.Ordinal);
        Assert.Contains("\"Border\": 2.0,", list, StringComparison.Ordinal);
        // Three taps on IncreaseGapX give 3.0 here and two on IncreaseGapZ give 2.0 below. The
        // different counts would expose two swapped margins.
        Assert.Contains("\"LeftRightMargin\": 3.0,", list, StringComparison.Ordinal);
        Assert.Contains("\"TopBottomMargin\": 2.0,", list, StringComparison.Ordinal);
    }
}
