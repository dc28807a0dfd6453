/*
 * Seeds a project list with two locations, runs a script against it headless, and judges the list
 * file afterwards. Edit gives the common steps up to the catalog, and Abandon or Save finishes
 * them, so the two outcomes differ only after the change has been made. Run writes the seed,
 * starts the program, insists on success and returns the file's text. All the paths end with the
 * project or the location being saved, so an unchanged record is not just a file that was never
 * rewritten.
 */
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Editing a saved location changes it only when the planner saves the location: an edit left through the
/// Back buttons is dropped, even when the project is saved afterwards for another reason. Showing one only
/// looks at it.
/// </summary>
public sealed class LocationEditTests : IDisposable
{
    /// <summary>
    /// The stored width and height are 2.0, so the 3.5 measured during an edit is easy to tell
    /// apart in the saved text.
    /// </summary>
    private const string Location = """
        { "GUID": "0123456789abcdef0123456789abcdef", "Location_ID": "A-01", "Part_ID": "X", "Capacity": 4, "Fill": 1, "Empty": 0,
          "Position": 2, "LocationWidth": 2.0, "LocationHeight": 2.0, "PlacedObject": "Euro pallet" }
        """;

    // An imported location has no identifier until it is saved, nor a fill order until it is laid out.
    private const string Imported = """
        { "GUID": null, "Location_ID": "B-02", "Part_ID": "Y", "Capacity": 4, "Fill": 1, "Empty": 0,
          "Position": 0, "Border": 5.0, "LocationWidth": 2.0, "LocationHeight": 2.0, "PlacedObject": "Euro pallet" }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-edit-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    /// <summary>
    /// Opens the project, edits the location named by id, measures it anew at 3.5 by 3 and types a
    /// new identifier. It stops at the catalog, where the change is entered but not saved, and
    /// there the finish takes over.
    /// </summary>
    private static string Edit(string id, string finish) => $"""
        noise 0
        wait 3.5
        marker 0 0 0
        tap-text L
        frames 5
        tap editButton within {id}
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        aim 3.5 3
        frames 2
        tap ConfirmSquareFloorButton
        frames 3
        type Location_ID CHANGED
        key Enter
        frames 3
        expect-screen SelectObjectScreen
        {finish}
        quit

        """;

    /// <summary>
    /// Goes back over two screens and then saves the project. That save is the point: without it
    /// the file would stay as seeded even if the edit had leaked into the project in memory.
    /// </summary>
    private const string Abandon = """
        tap GoToLocationScreen
        frames 3
        tap GoToProjectScreen
        frames 3
        expect-screen ProjectScreen
        tap ConfirmProjectButton
        frames 5
        expect-notification Project updated
        """;

    /// <summary>
    /// Picks an entry, sets the counts and a fill order, and saves the location, which must lead
    /// back to the project screen.
    /// </summary>
    private const string Save = """
        wait 6
        tap-text Euro pallet
        frames 3
        type amountInputField 1
        type filledInputField 1
        tap SetPlacementModeFromLeftToRight
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen
        """;

    /// <summary>
    /// Overwrites the list with the seed, runs the script in the invariant culture and returns the
    /// list as the program left it. A failed expectation in the script stops the test here, before
    /// the caller looks at the text.
    /// </summary>
    private string Run(string script)
    {
        Directory.CreateDirectory(Data);
        // Two dollar signs make doubled braces the placeholders, so the single braces of the JSON
        // stay plain text.
        File.WriteAllText(Path.Combine(Data, "ProjectsList.json"),
            $$"""{ "count": 0, "projects": [ { "GUID": "fedcba9876543210fedcba9876543210", "Line_ID": "L", "PFEP_Name": "P", "WorkStation_Name": "W", "Locations": [{{Location}}, {{Imported}}] } ] }""",
            Encoding.UTF8);
        var path = Path.Combine(folder, "edit.txt");
        File.WriteAllText(path, script);
        var error = new StringWriter();
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Data, NoiseFactor = 0f };
        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));
        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        return File.ReadAllText(Path.Combine(Data, "ProjectsList.json"));
    }

    /// <summary>
    /// Both kinds of location are tried, as the one without an identifier has to be found and left
    /// alone by other means.
    /// </summary>
    [Theory]
    [InlineData("A-01")]
    [InlineData("B-02")]
    public void An_edit_left_without_saving_the_location_changes_nothing(string id)
    {
        var list = Run(Edit(id, Abandon));

        Assert.DoesNotContain("CHANGED", list, StringComparison.Ordinal);
        Assert.Contains("\"Location_ID\": \"" + id + "\"", list, StringComparison.Ordinal);
        // The field itself: a bare "3.5" also turns up in a save's time stamp ("…:43.5297…").
        Assert.DoesNotContain("\"LocationWidth\": 3.5", list, StringComparison.Ordinal);
    }

    /// <summary>
    /// With a null GUID, B-02 cannot be matched by identifier, yet its edit must replace it and not
    /// add a third location or touch A-01.
    /// </summary>
    [Theory]
    [InlineData("A-01", "B-02")]
    [InlineData("B-02", "A-01")]
    public void A_saved_edit_replaces_the_location_in_its_place(string id, string other)
    {
        var list = Run(Edit(id, Save));

        Assert.Contains("\"Location_ID\": \"CHANGED\"", list, StringComparison.Ordinal);
        Assert.Contains("\"Location_ID\": \"" + other + "\"", list, StringComparison.Ordinal);
        Assert.DoesNotContain("\"Location_ID\": \"" + id + "\"", list, StringComparison.Ordinal);
        var changed = list.IndexOf("CHANGED", StringComparison.Ordinal);
        var kept = list.IndexOf("\"" + other + "\"", StringComparison.Ordinal);
        // The seed puts A-01 first. Editing A-01 must leave CHANGED before B-02, and editing B-02
        // must leave it after A-01, so an edit that moved its location to the end fails for A-01.
        Assert.Equal(id == "A-01", changed < kept);
        Assert.Contains("\"LocationWidth\": 3.5", list, StringComparison.Ordinal);
    }

    /// <summary>
    /// Laying out B-02 to show it needs a fill order, which its record lacks. The project is saved
    /// afterwards so that anything written into the record on the way would reach the file.
    /// </summary>
    [Fact]
    public void Showing_a_location_leaves_its_record_as_it_was()
    {
        var list = Run("""
            noise 0
            wait 3.5
            marker 0 0 0
            tap-text L
            frames 5
            tap showButton within B-02
            frames 3
            device 0 1.5 -1.5 0 -45
            wait 1
            expect-placed 1
            tap GoToProjectScreen
            frames 3
            tap ConfirmProjectButton
            frames 5
            expect-notification Project updated
            quit

            """);

        // Cuts the text from B-02 to its end, because A-01 comes earlier with a Position of its
        // own. The commas in the expected text keep a longer number that begins with the same
        // digits from matching.
        var imported = list[list.IndexOf("\"B-02\"", StringComparison.Ordinal)..];
        Assert.Contains("\"Position\": 0,", imported, StringComparison.Ordinal);
        Assert.Contains("\"Border\": 5.0,", imported, StringComparison.Ordinal);
    }
}
