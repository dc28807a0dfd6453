/*
 * Walks a location from measuring to saving, then restarts the program to show and edit it, once
 * headless and once in a real window. The scripts NewLocation and ShowThenEdit must run in that
 * order on the same data directory, because the second one taps the project the first one saved.
 * Expectations inside the scripts cover screens and placements, and a failed one surfaces as the
 * exit code. The headless test then compares the saved list, the project JSON and the CSV with
 * expected text, into which it puts the identifiers and creation stamps read from the list.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The whole road of a location through the real program with exact tracking: a new project, a new
/// location measured from the marker, the form, the catalog, the settings, the objects laid out at the
/// marker and saved; then a second start that shows the saved layout at the marker again, and an edit
/// that measures the location anew and stores the new size.
/// </summary>
public sealed partial class LocationRoadTests : IDisposable
{
    /// <summary>
    /// The name picks the card in both scripts and is what the files must store. Its 600 x 400
    /// footprint also gives the numbers in Layout: with 5 cm to the border the first centre lies at
    /// 0.05 + 0.20 = 0.25 across and at 1.6 - 0.05 - 0.30 = 1.25 along. Object 7 is the second in
    /// the fourth column, so it lies at 0.25 + 3 x 0.42 = 1.51 and 1.25 - 0.62 = 0.63.
    /// </summary>
    private const string Carrier = "Small load carrier 600 x 400 x 280";

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-road-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both starts of the program use this directory, which is how the second one finds the saved
    /// location.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    /// <summary>
    /// An empty shots leaves a blank line in the script instead of a screenshot command, as the
    /// placeholder has a line to itself.
    /// </summary>
    private static string Shot(string shots, string name) => shots.Length == 0 ? "" : $"screenshot {Path.Combine(shots, name)}";

    /// <summary>From the main screen to the saved location, with the mouse and the keyboard only.</summary>
    private static string NewLocation(string shots) => $"""
        noise 0
        wait 3.5
        marker 0 0 0
        tap GoToNewProject
        frames 3
        type Line_ID L7
        key Tab
        type PFEP_Name Bins
        key Tab
        type WorkStation_Name WS2
        key Enter
        frames 5
        expect-notification Project save
        tap GoToNewLocation
        frames 3
        expect-screen BuildSquareFloorScreen
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-notification Marker found
        aim 2.4 1.6
        frames 2
        expect-text canvasMeasureSizeText Size: 2.4m x 1.6m
        # The three newest of this screen show; those of the project form fold into one line.
        expect-toasts 3
        expect-text ToastsMoreText +2 more
        tap ConfirmSquareFloorButton
        frames 3
        expect-screen LocationScreen
        tap Location_ID
        type Location_ID A-01
        key Tab
        type Part_ID P-1
        key Tab
        type Capacity 8
        key Enter
        frames 3
        expect-screen SelectObjectScreen
        expect-hidden canvasMeasureSizeText
        # The notifications of the way here fade before the catalog's cards under them are pressed.
        wait 6
        tap-text {Carrier}
        frames 3
        expect-screen SelectPlaceModeScreen
        type amountInputField 8
        type filledInputField 6
        type emptyInputField 2
        tap IncreaseGapX
        tap IncreaseGapX
        tap IncreaseGapZ
        tap IncreaseGapZ
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap IncreaseExternalGap
        tap SetPlacementModeFromLeftToRight
        frames 3
        expect-screen PlaceObjectsScreen
        # Aiming at the far corner lost the marker; looking at it again lays the objects out.
        expect-visible MarkerHint
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-placed 8
        {Layout()}
        expect-visible saveLocationButton
        {Shot(shots, "laid-out.png")}
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen
        expect-text locationID A-01
        expect-placed 0
        quit

        """;

    /// <summary>Columns of two from the far edge, 5 cm in, 42 cm across and 62 cm along apart.</summary>
    private static string Layout() => """
        expect-placed-at 0 0.25 1.25 0
        expect-placed-at 1 0.25 0.63 0
        expect-placed-at 2 0.67 1.25 0
        expect-placed-at 7 1.51 0.63 0
        """;

    /// <summary>A second start: Show lays the same layout out at the marker; Edit measures anew and saves.</summary>
    private static string ShowThenEdit() => $"""
        noise 0
        wait 3.5
        marker 0 0 0
        tap-text L7
        frames 5
        expect-screen ProjectScreen
        expect-text locationID A-01
        tap showButton
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-screen PlaceObjectsScreen
        expect-hidden saveLocationButton
        expect-placed 8
        {Layout()}
        key Escape
        frames 3
        expect-screen ProjectScreen
        expect-placed 0
        tap editButton
        frames 3
        expect-screen BuildSquareFloorScreen
        device 0 1.5 -1.5 0 -45
        wait 1
        aim 3 2
        frames 2
        tap ConfirmSquareFloorButton
        frames 3
        expect-screen LocationScreen
        key Enter
        frames 3
        expect-screen SelectObjectScreen
        wait 6
        tap-text {Carrier}
        frames 3
        type amountInputField 8
        type filledInputField 6
        type emptyInputField 2
        tap SetPlacementModeFromFrontToBack
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-placed 8
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen
        quit

        """;

    /// <summary>
    /// Runs one script in this process and hands back the exit code with the program's messages, so
    /// the caller can assert on the one and print the other. The script file is overwritten on each
    /// call, while the data directory stays as it was.
    /// </summary>
    private int RunHeadless(string script, out string error)
    {
        var path = Path.Combine(folder, "road.txt");
        File.WriteAllText(path, script);
        var writer = new StringWriter();
        // The script's expectations, and the CSV read back below, are written with a decimal point.
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Data, NoiseFactor = 0f };
        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));
        error = writer.ToString();
        return code;
    }

    /// <summary>
    /// Fails unless exactly one file matches, so a missing file or a second project is reported
    /// here and not as a confusing difference in content.
    /// </summary>
    private byte[] Bytes(string pattern) => File.ReadAllBytes(Assert.Single(Directory.GetFiles(Data, pattern)));

    /// <summary>
    /// Matches follow the order of the file: the project's identifier comes first, then that of its
    /// location. The pattern needs the space after the colon, so it fits the indented list but not
    /// the compact project JSON.
    /// </summary>
    [GeneratedRegex("\"GUID\": \"([0-9a-f]{32})\"")]
    private static partial Regex Guids();

    /// <summary>
    /// Here the order is reversed: the locations are written before the project's own Created, so
    /// the location's stamp is the first match and the project's the second. Updated is not
    /// matched, since its expected value is fixed.
    /// </summary>
    [GeneratedRegex("\"Created\": \"([^\"]+)\"")]
    private static partial Regex Stamps();

    /// <summary>The list file, byte for byte, with the identifiers and stamps the run chose.</summary>
    private static string ExpectedList(string project, string location, string projectCreated, string locationCreated, string width, string height,
        int position, string lr, string tb) => "\uFEFF" + $$"""
        {
          "count": 0,
          "projects": [
            {
              "GUID": "{{project}}",
              "Line_ID": "L7",
              "PFEP_Name": "Bins",
              "WorkStation_Name": "WS2",
              "Locations": [
                {
                  "GUID": "{{location}}",
                  "Location_ID": "A-01",
                  "Part_ID": "P-1",
                  "Capacity": 8,
                  "Fill": 6,
                  "Empty": 2,
                  "Position": {{position}},
                  "Border": 5.0,
                  "LeftRightMargin": {{lr}},
                  "TopBottomMargin": {{tb}},
                  "Created": "{{locationCreated}}",
                  "Updated": "0001-01-01T00:00:00",
                  "LocationWidth": {{width}},
                  "LocationHeight": {{height}},
                  "PlacedObject": "{{Carrier}}"
                }
              ],
              "Created": "{{projectCreated}}",
              "Updated": "0001-01-01T00:00:00"
            }
          ]
        }
        """.ReplaceLineEndings(Environment.NewLine);

    [Fact]
    public void A_location_travels_the_whole_road_and_comes_back_at_the_marker_headless()
    {
        Assert.True(RunHeadless(NewLocation(""), out var error) == ExitCodes.Done, error);

        // Decoding the raw bytes keeps the byte order mark as a character, which File.ReadAllText
        // would drop. ExpectedList begins with that character, so the mark is part of the
        // comparison.
        var list = Encoding.UTF8.GetString(Bytes("ProjectsList.json"));
        var guids = Guids().Matches(list);
        var stamps = Stamps().Matches(list);
        // One project with one location gives two identifiers. The check comes before the indexing
        // below, so an extra or missing entry fails with a clear count.
        Assert.Equal(2, guids.Count);
        var (project, location) = (guids[0].Groups[1].Value, guids[1].Groups[1].Value);
        var (locationCreated, projectCreated) = (stamps[0].Groups[1].Value, stamps[1].Groups[1].Value);
        // Two taps on each inner gap give the margins of 2.0, and filling from left to right is
        // stored as position 2. The border is fixed at 5.0 in ExpectedList, for this run with its
        // six taps on the external gap as well as for the edit, which taps it not once.
        Assert.Equal(ExpectedList(project, location, projectCreated, locationCreated, "2.4", "1.6", 2, "2.0", "2.0"), list);

        var json = Encoding.UTF8.GetString(Bytes("project-" + project + ".json"));
        // The project file holds the same values as the list, but on one line, without spaces and
        // without a byte order mark, so the comparison is exact here too.
        Assert.Equal(
            $$"""{"GUID":"{{project}}","Line_ID":"L7","PFEP_Name":"Bins","WorkStation_Name":"WS2","Locations":[{"GUID":"{{location}}","Location_ID":"A-01","Part_ID":"P-1","Capacity":8,"Fill":6,"Empty":2,"Position":2,"Border":5.0,"LeftRightMargin":2.0,"TopBottomMargin":2.0,"Created":"{{locationCreated}}","Updated":"0001-01-01T00:00:00","LocationWidth":2.4,"LocationHeight":1.6,"PlacedObject":"{{Carrier}}"}],"Created":"{{projectCreated}}","Updated":"0001-01-01T00:00:00"}""",
            json);

        var csv = Encoding.UTF8.GetString(Bytes("project-" + project + ".csv")).Split('\n');
        // Created and Updated occur twice, first for the project and then for the location, so the
        // fields have to be read by position and not by name. StartsWith leaves room for what
        // follows the last separator.
        Assert.StartsWith("Line_ID;PFEP_Name;WorkStation_Name;Locations;Created;Updated;Location_ID;Part_ID;Capacity;Fill;Empty;Position;Border;LeftRightMargin;TopBottomMargin;Created;Updated;LocationWidth;LocationHeight;PlacedObject;", csv[0], StringComparison.Ordinal);
        var fields = csv[1].Split(';');
        Assert.Equal(["L7", "Bins", "WS2"], fields[..3]);
        // Fields 6 to 14 are the location's own, from Location_ID to TopBottomMargin. The CSV
        // writes the border and margins as 5 and 2, where the JSON files have 5.0 and 2.0.
        Assert.Equal(["A-01", "P-1", "8", "6", "2", "2", "5", "2", "2"], fields[6..15]);
        Assert.Equal(Carrier, fields[19]);
        // Sizes are compared as numbers, so 2.4 and 2.40 would both pass.
        Assert.Equal(2.4m, decimal.Parse(fields[17], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1.6m, decimal.Parse(fields[18], System.Globalization.CultureInfo.InvariantCulture));

        // The same data directory is used again, so this is a restart that has to read back what
        // was just checked.
        Assert.True(RunHeadless(ShowThenEdit(), out error) == ExitCodes.Done, error);

        var edited = Encoding.UTF8.GetString(Bytes("ProjectsList.json"));
        var editedGuids = Guids().Matches(edited);
        // The edit must change the location in place: the same two identifiers in the same order,
        // with no second location added.
        Assert.Equal([project, location], editedGuids.Select(m => m.Groups[1].Value));
        // The stamps are read again because the location's Created may differ after the edit. The
        // project's must not, so the comparison below still uses the value from the first run.
        var editedStamps = Stamps().Matches(edited);
        // The edit stored the new size, the rows order, and no gaps: the settings screen starts them at 0.
        Assert.Equal(ExpectedList(project, location, projectCreated, editedStamps[0].Groups[1].Value,
            Json(edited, "LocationWidth"), Json(edited, "LocationHeight"), 3, "0.0", "0.0"), edited);
        // ExpectedList was given the width and height found in the file itself, so it cannot
        // notice a wrong size. These two checks do, by value, against the 3 by 2 m aimed at in
        // ShowThenEdit.
        Assert.Equal(3m, decimal.Parse(Json(edited, "LocationWidth"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2m, decimal.Parse(Json(edited, "LocationHeight"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Returns the digits of the first field with this name, which is enough while the list holds
    /// one location. If the field is missing the group is empty, and the decimal.Parse of the
    /// callers throws.
    /// </summary>
    private static string Json(string text, string field) =>
        Regex.Match(text, "\"" + field + "\": ([0-9.]+)", RegexOptions.CultureInvariant).Groups[1].Value;

    [WindowFact]
    public void The_road_and_the_return_are_walked_in_the_window_and_the_laid_out_objects_are_drawn()
    {
        var shots = Path.Combine(folder, "shots");
        var path = Path.Combine(folder, "road.txt");
        File.WriteAllText(path, NewLocation(shots));

        // The program runs as its own process here, so the options of RunHeadless are passed as
        // arguments, and the noise is again 0 to keep the tracking exact.
        var (code, _, error) = ProgramProcess.Run(["--script", path, "--data-dir", Data, "--noise", "0"]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // The screenshot is taken after the script has confirmed eight placed objects, so a nearly
        // uniform picture points to the drawing and not to the placement.
        Assert.True(Png.Read(Path.Combine(shots, "laid-out.png")).CountColours() > 16, "the laid-out objects look blank");
        Assert.Contains("\"PlacedObject\": \"" + Carrier + "\"", File.ReadAllText(Path.Combine(Data, "ProjectsList.json")), StringComparison.Ordinal);

        // The first script has ended and saved, so its file can be reused for the second start.
        File.WriteAllText(path, ShowThenEdit());
        (code, _, error) = ProgramProcess.Run(["--script", path, "--data-dir", Data, "--noise", "0"]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // The first run stored a width of 2.4, so reading 3 proves that the edit made in the
        // window was saved.
        Assert.Equal(3m, decimal.Parse(Json(File.ReadAllText(Path.Combine(Data, "ProjectsList.json")), "LocationWidth"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
