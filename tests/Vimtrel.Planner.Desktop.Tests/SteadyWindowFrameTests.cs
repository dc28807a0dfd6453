using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vimtrel.Planner.Photo;
using Vimtrel.Vision.Tests;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Every screen of a location's road, in the real window, draws its steady frames without allocating:
/// the program walks the road and proves each screen itself (expect-steady-frames), counting the frame
/// thread's bytes where no garbage collection can run.
/// </summary>
public sealed partial class SteadyWindowFrameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-steady-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The road, screen by screen: the lines that lead there from the one before.</summary>
    private static (string screen, string way)[] Road(string photo, string click) =>
    [
        ("main", """
            noise 0
            wait 3.5
            expect-screen MainScreen
            marker 0 0 0
            """),
        ("project", """
            tap GoToNewProject
            frames 3
            expect-screen ProjectScreen
            """),
        ("measuring", """
            type Line_ID L7
            key Tab
            type PFEP_Name Bins
            key Tab
            type WorkStation_Name WS2
            key Enter
            frames 5
            tap GoToNewLocation
            frames 3
            expect-screen BuildSquareFloorScreen
            device 0 1.5 -1.5 0 -45
            wait 1
            aim 2.4 1.6
            """),
        ("form", """
            tap ConfirmSquareFloorButton
            frames 3
            expect-screen LocationScreen
            tap Location_ID
            type Location_ID A-01
            """),
        ("catalog", """
            key Tab
            type Part_ID P-1
            key Tab
            type Capacity 8
            key Enter
            frames 3
            expect-screen SelectObjectScreen
            wait 6
            """),
        ("settings", """
            tap-text Small load carrier 600 x 400 x 280
            frames 3
            expect-screen SelectPlaceModeScreen
            type amountInputField 8
            type filledInputField 6
            type emptyInputField 2
            """),
        ("placement", """
            tap SetPlacementModeFromLeftToRight
            frames 3
            expect-screen PlaceObjectsScreen
            device 0 1.5 -1.5 0 -45
            wait 1
            expect-placed 8
            wait 6
            """),
        ("plan", """
            tap saveLocationButton
            frames 5
            expect-screen ProjectScreen
            wait 6
            tap planButton within A-01
            """),
        ("photo", $"""
            key Escape
            frames 3
            tap NewLocationFromPhotoButton
            frames 3
            tap PickerCancel
            frames 2
            photo-open {photo}
            photo-click {click}
            expect-visible PhotoMeasurePanel
            wait 10
            """),
    ];

    [WindowFact]
    public void Every_screen_of_the_road_draws_its_steady_frames_without_allocating()
    {
        var photo = Path.Combine(folder, "floor.png");
        string click;
        using (var hall = new HallPhoto())
        {
            hall.Pose(2.0, 40, 35);
            File.WriteAllBytes(photo, hall.Render());
            var far = hall.Project(2.4, 1.6);
            click = string.Create(CultureInfo.InvariantCulture, $"{far.X} {far.Y}");
        }

        // Each screen settles for a few frames, then proves thirty. The notifications of the way there
        // have faded first where they would cover what is pressed next, or where a queue of them is
        // still changing (the photo's): a frame that shows the next one is not a steady frame.
        var script = new StringBuilder();
        var proofs = new Dictionary<int, string>();
        foreach (var (screen, way) in Road(photo, click))
        {
            script.AppendLine(way).AppendLine("frames 10");
            proofs[script.ToString().Split('\n').Length] = screen;
            script.AppendLine("expect-steady-frames 30");
        }

        script.AppendLine("quit");
        var path = Path.Combine(folder, "road.txt");
        File.WriteAllText(path, script.ToString());

        var (code, _, error) = ProgramProcess.Run(["--script", path, "--data-dir", Path.Combine(folder, "data")]);

        var failed = FailedLine().Match(error);
        var where = failed.Success && proofs.TryGetValue(int.Parse(failed.Groups[1].Value, CultureInfo.InvariantCulture), out var proved) ? "the " + proved + " screen: " : "";
        Assert.True(code == 0, where + error);
    }

    [GeneratedRegex(@"script:(\d+):")]
    private static partial Regex FailedLine();
}
