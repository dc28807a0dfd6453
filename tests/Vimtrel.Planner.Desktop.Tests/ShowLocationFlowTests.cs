using System.Text;
using Vimtrel.Planner.Placement;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// A saved location shown again: open the project, press the location's Show, let the device find the
/// marker, and the stored layout stands there; a tap picks a carrier up, Put down here sets it down, a
/// sideways drag turns one, and Escape leads back to the project with nothing left in the room. A second
/// location laid out freely keeps its copies on the marker while the picked one follows the screen centre.
/// </summary>
public sealed class ShowLocationFlowTests : IDisposable
{
    /// <summary>
    /// A-01 has 10 filled and 2 empty carriers, which gives the 12 placed objects the script
    /// expects, and its 3.0 by 2.0 gives the size label. B-02 has 3 and 0, so 3 copies, and its
    /// Position 1 is the free layout, where A-01 has 3.
    /// </summary>
    private const string ListFile = """
        {
          "count": 1,
          "projects": [
            {
              "GUID": "fedcba9876543210fedcba9876543210",
              "Line_ID": "L7",
              "PFEP_Name": "Brackets",
              "WorkStation_Name": "WS2",
              "Locations": [
                {
                  "GUID": "0123456789abcdef0123456789abcdef",
                  "Location_ID": "A-01",
                  "Part_ID": "P-778",
                  "Capacity": 40,
                  "Fill": 10,
                  "Empty": 2,
                  "Position": 3,
                  "Border": 5.0,
                  "LeftRightMargin": 2.0,
                  "TopBottomMargin": 2.0,
                  "Created": "2026-12-20T10:00:00",
                  "Updated": "2026-12-20T10:00:00",
                  "LocationWidth": 3.0,
                  "LocationHeight": 2.0,
                  "PlacedObject": "Small load carrier 600 x 400 x 280"
                },
                {
                  "GUID": "89abcdef0123456789abcdef01234567",
                  "Location_ID": "B-02",
                  "Part_ID": "P-779",
                  "Capacity": 3,
                  "Fill": 3,
                  "Empty": 0,
                  "Position": 1,
                  "Border": 0.0,
                  "LeftRightMargin": 0.0,
                  "TopBottomMargin": 0.0,
                  "Created": "2026-12-20T10:00:00",
                  "Updated": "2026-12-20T10:00:00",
                  "LocationWidth": 3.0,
                  "LocationHeight": 3.0,
                  "PlacedObject": "Euro pallet"
                }
              ],
              "Created": "2026-12-20T10:00:00",
              "Updated": "2026-12-20T10:00:00"
            }
          ]
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-show-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Creates the folder and the list on first use and afterwards only returns the path. A list
    /// that a test has edited is therefore not overwritten by a later read of this property.
    /// </summary>
    private string Data
    {
        get
        {
            var data = Path.Combine(folder, "data");
            if (!Directory.Exists(data))
            {
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "ProjectsList.json"), ListFile, new UTF8Encoding(true));
            }
            return data;
        }
    }

    private string Script(string shots)
    {
        string Shot(string name) => shots.Length == 0 ? "" : $"screenshot {Path.Combine(shots, name)}\n";
        var script = $"""
            noise 0
            wait 4
            marker 0 0 0
            tap-text L7
            frames 5
            expect-screen ProjectScreen
            tap showButton within A-01
            # The notifications fade before the carriers under them are tapped.
            wait 9
            expect-screen PlaceObjectsScreen
            expect-placed 12
            expect-text canvasMeasureSizeText Size: 3m x 2m
            expect-hidden saveLocationButton
            expect-hidden BackToObjectSelectionScreen
            tap-placed 3
            frames 2
            expect-selected 3
            expect-visible PlaceObjectButton
            {Shot("selected.png")}tap PlaceObjectButton
            frames 2
            expect-selected none
            expect-hidden PlaceObjectButton
            tap-placed 5
            frames 2
            key Shift+R
            frames 2
            key R
            frames 2
            expect-turned 5 105 within 0.1
            # A drag keeps the object it began on, far past its edges; the selection and its button go.
            drag-placed 4 400
            frames 2
            expect-turned 4 -40 within 0.1
            expect-turned 3 0
            expect-turned 5 105 within 0.1
            expect-selected none
            expect-hidden PlaceObjectButton
            key Escape
            frames 3
            expect-screen ProjectScreen
            expect-placed 0
            expect-hidden canvasMeasureSizeText
            # A location laid out freely: every copy on the marker, the picked one under the screen centre.
            tap showButton within B-02
            frames 3
            device 0 1.5 -1.5 0 -45
            wait 1
            expect-placed 3
            aim 1.5 1
            frames 3
            expect-placed-at 0 1.5 1 0
            expect-placed-at 1 0 0 0
            expect-placed-at 2 0 0 0
            expect-visible PlaceObjectButton
            {Shot("free.png")}tap PlaceObjectButton
            frames 2
            expect-selected none
            aim 2 2
            frames 3
            expect-placed-at 0 1.5 1 0
            quit

            """;
        var path = Path.Combine(folder, "show.txt");
        File.WriteAllText(path, script);
        return path;
    }

    [Fact]
    public void A_saved_location_is_laid_out_again_at_the_marker_headless()
    {
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = Script(""), DataDirectory = Data };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
    }

    [Fact]
    public void A_hand_edited_count_far_beyond_the_forms_limits_is_shown_in_part_rather_than_exhausting_memory()
    {
        // A part number typed into the Fill column of a spreadsheet: two million carriers would need some 20 GB.
        var data = Data;
        var list = Path.Combine(data, "ProjectsList.json");
        // Only A-01 has a Fill of 10, so B-02 keeps its count. Replace changes nothing when the
        // text is not found, so an edit to that number in ListFile must be repeated here, or
        // expect-placed fails with 12 objects.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"Fill\": 10,", "\"Fill\": 2000000,", StringComparison.Ordinal), new UTF8Encoding(true));
        var path = Path.Combine(folder, "many.txt");
        // The expected count comes from the program's own limit, so the script follows when that
        // limit changes. From 1.5 up and 1.5 back, a view 45 degrees down meets the floor at the
        // marker's place, (0, 0).
        File.WriteAllText(path, $"""
            noise 0
            wait 4
            marker 0 0 0
            tap-text L7
            frames 5
            tap showButton within A-01
            frames 3
            device 0 1.5 -1.5 0 -45
            wait 1
            expect-placed {ARPlaceObjectAutomaticSystem.MostShown}
            expect-notification Too many objects
            quit
            """);
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = data };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
    }

    [WindowFact]
    public void A_saved_location_is_laid_out_again_in_the_window()
    {
        var shots = Path.Combine(folder, "shots");
        var (code, _, error) = ProgramProcess.Run(["--script", Script(shots), "--data-dir", Data]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // An evenly filled picture has very few colours, so more than 16 shows that something was
        // drawn. The exit code alone could not tell, since script expectations do not look at
        // pixels.
        Assert.True(Png.Read(Path.Combine(shots, "selected.png")).CountColours() > 16, "the placement screen looks blank");
    }
}
