/*
 * Runs planner scripts against an imported list of 2,000 locations and checks that tap commands
 * find rows scrolled out of view. Each case appends its lines to a common script that picks the
 * CSV and opens the project; the test then compares the script's failure text and its printed
 * output.
 */
using System.Text;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Scripts reach a location far down a long list the way a planner does: by scrolling to it.</summary>
public sealed class LocationListScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-list-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Numbering starts at 0, so with a count of 2,000 the last row is A1999 with part X1999, and
    /// A2000 does not exist.
    /// </summary>
    private string Csv(int count)
    {
        var text = new StringBuilder("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\n");
        for (var i = 0; i < count; i++)
        {
            text.Append("L1;P;W;A").Append(i).Append(";X").Append(i).Append(";10\n");
        }

        var path = Path.Combine(folder, "long.csv");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    public static TheoryData<string, string> Lines => new()
    {
        // by the text of the row, as tap-text and expect-* read it
        { "tap-text X1234\nframes 2\nexpect-screen ProjectScreen\n", "" },
        { "tap editButton within A1234\nframes 3\nexpect-screen BuildSquareFloorScreen\n", "" },
        { "tap deleteButton within X1999\nframes 2\nexpect-visible confirmationPanelConfirmButton\n", "" },
        { "tap editButton within A2000\n", "script:8: no visible element named editButton within an item showing \"A2000\"" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_location_scrolled_away_is_scrolled_into_view_to_be_tapped(string lines, string failure)
    {
        var output = new StringWriter();
        var script = $"wait 4\ntap PickFile\nframes 3\npick-file {Csv(2000)}\nframes 5\nexpect-screen ProjectScreen\nlist-elements\n{lines}";

        // The in-app picker, as the program has it.
        var result = ScriptCommandTests.RunScript(script, output: output, prepare: run => PlatformPanels.Install(run.world.platform));

        Assert.Equal(failure, result ?? "");
        // list-elements runs before the case's own lines, while the list is still at its top,
        // hence items from 1.
        Assert.Contains("list canvasUILocationsContainer: rows show items 1–", output.ToString(), StringComparison.Ordinal);
        Assert.Contains(" of 2,000 (tap NAME within TEXT scrolls to the item showing TEXT)", output.ToString(), StringComparison.Ordinal);
    }
}
