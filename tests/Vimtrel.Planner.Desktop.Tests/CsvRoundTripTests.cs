/*
 * Runs one long script per culture: it creates a project with two locations, exports it to a first
 * folder, imports that file, and exports again from the main screen to a second folder. Script
 * lays out the whole walk and calls Location twice for the steps of measuring, filling and saving
 * a location. The test then compares the two exported files. The import depends on the first
 * export having been written earlier in the same run.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// A project exported through the share panel and imported back through the file picker is the project
/// that was exported, in every culture: its names may hold commas, its decimals are written with the
/// culture's separator, and exporting it again from the project list gives the same file byte for byte.
/// </summary>
public sealed class CsvRoundTripTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-roundtrip-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the steps from the project screen through one saved location and back to it, so
    /// calls can follow one another. The empty count is set to 0 before the filled count is typed,
    /// which keeps the two within the amount at each step: 0, then 4, then 4 + 3 = 7 for the first
    /// location.
    /// </summary>
    private static string Location(string id, string part, string capacity, string width, string depth, string amount, string filled,
        string empty, string mode) => $"""
        tap GoToNewLocation
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        aim {width} {depth}
        frames 2
        tap ConfirmSquareFloorButton
        frames 3
        expect-screen LocationScreen
        tap Location_ID
        type Location_ID {id}
        key Tab
        type Part_ID {part}
        key Tab
        type Capacity {capacity}
        key Enter
        frames 3
        expect-screen SelectObjectScreen
        wait 6
        tap-text Small load carrier 600 x 400 x 280
        frames 3
        type amountInputField {amount}
        type emptyInputField 0
        type filledInputField {filled}
        type emptyInputField {empty}
        tap IncreaseGapX
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap {mode}
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen
        """;

    /// <summary>
    /// The names carry commas, an ampersand, umlauts and Japanese characters, which the file and
    /// its name must both survive. The two locations differ in size, counts and fill order, so
    /// swapped or lost columns would show in the comparison.
    /// </summary>
    private static string Script(string first, string second, string csv) => $"""
        noise 0
        wait 3.5
        marker 0 0 0
        tap GoToNewProject
        frames 3
        type Line_ID Linie 7, Halle Süd
        key Tab
        type PFEP_Name Bins & Bolts 日本
        key Tab
        type WorkStation_Name WS 2
        key Enter
        frames 5
        expect-notification Project save
        {Location("A-01, Regal 3", "P-1 ü", "12", "2.345", "1.5", "7", "4", "3", "SetPlacementModeFromLeftToRight")}
        {Location("B 2", "Teil,7", "40", "3.1", "2.25", "5", "5", "0", "SetPlacementModeFromFrontToBack")}
        tap ExportProjectButton
        frames 4
        share save {first}
        frames 3
        tap GoToMainScreen
        frames 5
        tap PickFile
        frames 3
        pick-file {csv}
        frames 5
        expect-screen ProjectScreen
        expect-text locationID A-01, Regal 3
        tap GoToMainScreen
        frames 5
        tap exportButton
        frames 4
        share save {second}
        frames 3
        quit

        """;

    /// <summary>
    /// German and French write decimals with a comma, the other two cultures with a dot. A width
    /// such as 2.345 therefore meets the comma both as a decimal sign and inside names.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    [InlineData("")]
    public void An_exported_project_imports_back_unchanged_and_exports_the_same_bytes(string culture)
    {
        var first = Path.Combine(folder, "first");
        var second = Path.Combine(folder, "second");
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(second);
        // The expected file name joins the line, the name and the workstation with hyphens. It is
        // the same in both folders, since the imported project must have kept all three.
        const string Copy = "Linie 7, Halle Süd-Bins & Bolts 日本-WS 2.csv";
        var path = Path.Combine(folder, "roundtrip.txt");
        // The path to import is fixed before the run, although the file appears only when the
        // script saves the first export.
        File.WriteAllText(path, Script(first, second, Path.Combine(first, Copy)));
        var error = new StringWriter();
        // The thread's culture, not the process's: other tests run beside this one.
        using var scope = new CultureScope(culture);
        var options = new DesktopOptions
        {
            Headless = true,
            ScriptPath = path,
            DataDirectory = Path.Combine(folder, "data"),
            NoiseFactor = 0f,
        };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        var exported = File.ReadAllText(Path.Combine(first, Copy));
        // Three pieces mean exactly two line breaks, so an empty export, or one with a location
        // missing, cannot pass merely because both files are equally wrong.
        Assert.Equal(3, exported.Split('\n').Length);
        Assert.Equal(exported, File.ReadAllText(Path.Combine(second, Copy)));
    }
}
