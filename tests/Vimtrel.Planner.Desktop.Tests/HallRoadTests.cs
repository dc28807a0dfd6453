/*
 * Runs the planner headless on a described hall and checks where locations lie in it and which
 * gaps are reported. Measured builds the script for one location, ThreeLocations joins three of
 * them, and Run writes script and site file, runs the program and returns its log. Both tests call
 * Run twice on the same data directory, so the second call is a restart that must find the state
 * the first one saved. The hall warnings are checked twice, by count in the script and by text in
 * the log.
 */
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Three locations measured at three places of the marker in a hall with a rack, through the real
/// program: each keeps where it lies in the hall through the save and a restart, Show carries the marker
/// back to it, and the one laid 0.9 m from the rack with a 1.2 m aisle set is the one warning.
/// </summary>
public sealed class HallRoadTests : IDisposable
{
    /// <summary>
    /// The first upright is centred at 6.95 m and 0.1 m wide, so the rack begins at x = 6.9. It
    /// reaches from z = 0 to 1.1, and both A-02 and B-02 overlap that stretch, so their gap to it
    /// is measured straight along x. Uprights and beam are separate entries, yet the warnings name
    /// them together as Rack A.
    /// </summary>
    private const string Site = """
        {
          "floor": { "width": 30, "depth": 20 },
          "scenery": [
            { "name": "Rack A upright 0", "x": 6.95, "z": 0.55, "width": 0.1, "height": 4, "depth": 1.1 },
            { "name": "Rack A beam 0", "x": 8.3, "y": 0.15, "z": 0.55, "width": 2.7, "height": 0.12, "depth": 1.1 },
            { "name": "Rack A upright 1", "x": 9.65, "z": 0.55, "width": 0.1, "height": 4, "depth": 1.1 },
            { "name": "Pallet 1", "x": -3, "z": 5, "yaw": 30, "width": 1.2, "height": 0.15, "depth": 0.8 }
          ]
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-hall-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both runs of a test share this directory; a fresh one for the second run would lose the
    /// saved poses.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    /// <summary>A location measured with the marker laid at X Z YAW and the device behind it looking along its arrow.</summary>
    private static string Measured(string id, float x, float z, float yaw, float behindX, float behindZ, float aimX, float aimZ) => $"""
        marker {x} {z} {yaw}
        tap GoToNewLocation
        frames 3
        device {behindX} 1.5 {behindZ} {yaw} -45
        wait 1
        expect-notification Marker found
        aim {aimX} {aimZ}
        frames 2
        tap ConfirmSquareFloorButton
        frames 3
        expect-screen LocationScreen
        tap Location_ID
        type Location_ID {id}
        key Tab
        type Part_ID P-1
        key Tab
        type Capacity 8
        key Enter
        frames 3
        expect-screen SelectObjectScreen
        wait 6
        tap-text Euro pallet
        frames 3
        type amountInputField 2
        type filledInputField 2
        tap SetPlacementModeFromLeftToRight
        frames 3
        device {behindX} 1.5 {behindZ} {yaw} -45
        wait 1
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen

        """;

    /// <summary>
    /// The pieces are joined as plain text. A raw string has no line break after its last line, so
    /// the blank line at the end of each piece is what keeps the next command from being glued to
    /// the previous one. In Measured the device stands 1.5 m behind the marker and 1.5 m high,
    /// looking 45 degrees down, so its line of sight meets the floor at the marker.
    /// </summary>
    private static string ThreeLocations() => """
        noise 0
        wait 3.5
        aisle-width 1.2
        tap GoToNewProject
        frames 3
        type Line_ID L7
        key Tab
        type PFEP_Name Bins
        key Tab
        type WorkStation_Name WS2
        key Enter
        frames 5

        """
        + Measured("A-01", 0f, 0f, 0f, 0f, -1.5f, 2.4f, 1.6f)
        // 4.0 to 6.0 m east: 1.6 m from A-01, 0.9 m from the rack's first upright at 6.9 m.
        + Measured("A-02", 4f, 0f, 0f, 4f, -1.5f, 6f, 2f)
        // Turned to face east: 2 m wide to the south, 1.5 m deep to the east.
        + Measured("A-03", -6f, -4f, 90f, -7.5f, -4f, -4.5f, -6f)
        + """
        expect-hall-warnings 1
        expect-hall-pose A-03 -6 -4 90
        quit

        """;

    /// <summary>
    /// The site file is written anew for each run with the same content, while the data directory
    /// is left as the last run saved it. A failed expectation in the script shows up as an exit
    /// code other than Done, and the assertion then prints the program's messages.
    /// </summary>
    private string Run(string script, string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, script);
        var site = Path.Combine(folder, "site.json");
        File.WriteAllText(site, Site);
        var error = new StringWriter();
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Data, NoiseFactor = 0f, SitePath = site };
        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));
        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        return File.ReadAllText(Path.Combine(Data, "vimtrel.log"));
    }

    [Fact]
    public void Locations_keep_where_they_lie_in_the_hall_and_the_narrow_aisle_is_the_one_warning()
    {
        var log = Run(ThreeLocations(), "measure.txt");
        // A-02 starts at x = 4 and is 2 m wide, so it ends at 6.0, and 6.9 - 6.0 leaves the 0.90
        // m. A-01 ends at 2.4, which leaves 1.6 m to A-02, more than the aisle, and so adds no
        // warning.
        Assert.Contains("Hall warning: A-02 and Rack A: a gap of 0.90 m, narrower than the 1.20 m aisle", log, StringComparison.Ordinal);

        var png = Path.Combine(folder, "hall.png");
        // The marker starts at the origin, so finding it at 4 0 0 after Show proves that it was
        // carried to A-02. The device therefore has to look from x = 4 to see it. This script sets
        // no aisle width, yet it must still get the one warning.
        var again = Run($"""
            noise 0
            wait 3.5
            marker 0 0 0
            tap-text L7
            frames 5
            expect-hall-pose A-01 0 0 0
            expect-hall-pose A-02 4 0 0
            expect-hall-pose A-03 -6 -4 90
            expect-hall-warnings 1
            hall-export {png}
            tap showButton within A-02
            frames 3
            device 4 1.5 -1.5 0 -45
            wait 1
            expect-marker-at 4 0 0
            expect-placed 2
            tap GoToProjectScreen
            frames 3
            expect-hall-pose A-02 4 0 0
            quit

            """, "restart.txt");
        Assert.Contains("Hall warning: A-02 and Rack A", again, StringComparison.Ordinal);
        // The first four bytes of the PNG signature show that a picture was written, not merely a
        // file with that name.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
        // All three poses belong to one project, so they share a single hall file.
        Assert.Single(Directory.GetFiles(Data, "project-*.hall.json"));
    }

    [Fact]
    public void An_imported_location_is_not_placed_until_the_planner_places_it()
    {
        // No program has run yet, so the test has to create the directory before it can plant the
        // list.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "ProjectsList.json"), """
            { "count": 0, "projects": [ { "GUID": "fedcba9876543210fedcba9876543210", "Line_ID": "L", "PFEP_Name": "P", "WorkStation_Name": "W", "Locations": [
              { "GUID": null, "Location_ID": "B-02", "Part_ID": "Y", "Capacity": 4, "Fill": 1, "Empty": 0, "Position": 2,
                "LocationWidth": 2.0, "LocationHeight": 1.0, "PlacedObject": "Euro pallet" } ] } ] }
            """, Encoding.UTF8);

        // An unplaced location has no pose and so causes no warning. Placed at x = 4.5 with a
        // width of 2.0 m, it ends at 6.5, which leaves 0.40 m to the rack at 6.9.
        Run("""
            wait 3.5
            tap-text L
            frames 5
            expect-hall-pose B-02 none
            expect-hall-warnings 0
            hall-place B-02 4.5 0.2 0
            expect-hall-warnings 1
            quit

            """, "import.txt");

        // Nothing is placed in this run: the pose and the warning must come from what the first
        // run stored.
        var log = Run("""
            wait 3.5
            tap-text L
            frames 5
            expect-hall-pose B-02 4.5 0.2 0
            expect-hall-warnings 1
            quit

            """, "again.txt");
        Assert.Contains("Hall warning: B-02 and Rack A: a gap of 0.40 m", log, StringComparison.Ordinal);
    }
}
