/*
 * Drives CsvImport.Parse with large and irregular texts and checks the rows counted, the locations
 * built and the cells logged. FoldedNotifications, which shortens such a flood of notices, is
 * tested alone with one FeedbackLog behind it. LargeImportSceneTests then picks a large file in
 * the running planner and steps through frames to see the notice come and go.
 */
using System.Globalization;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Files of the shapes a large or odd import takes: what each one reads as, cell for cell.</summary>
public sealed class CsvShapeTests
{
    private const string Header = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity";

    private static (ProjectJson? Project, FeedbackLog Feedback) Parse(string text)
    {
        var feedback = new FeedbackLog();
        return (CsvImport.Parse(text, CultureInfo.InvariantCulture, feedback), feedback);
    }

    /// <summary>
    /// Joins the locations as "A1/X/1 A3/X/3", so a missing, extra or misplaced location shows in a
    /// single comparison.
    /// </summary>
    private static string Locations(ProjectJson? project) =>
        string.Join(" ", project!.Locations!.Select(l => l.Location_ID + "/" + l.Part_ID + "/" + l.Capacity.ToString(CultureInfo.InvariantCulture)));

    private static string Repeat(string text, int count) => string.Concat(Enumerable.Repeat(text, count));

    /// <summary>
    /// Each case is a name, a text, the number of rows with the header, and the expected locations.
    /// The first counts 305: the header, two location rows, ";;;;", ";" and 300 rows of ";;". In
    /// the second, "five" is no number, so A5 keeps capacity 0. In the unclosed quote, the third
    /// row's fourth cell takes the rest of the file, which leaves no Part_ID and so no location.
    /// </summary>
    public static TheoryData<string, string, int, string> Shapes => new()
    {
        // blank lines of every line end are no rows; rows of separators only are rows without values
        {
            "blank and separator lines",
            Header + "\r\n\r\n\n\r" + Repeat("\n", 500) + "L1;P;W;A1;X;1\r;;;;\r\n;\n" + Repeat(";;\r\n", 300) + "L1;P;W;A2;X;2" + Repeat("\r\n", 50),
            305, "A1/X/1 A2/X/2"
        },
        // short rows fill what they have, long rows log their surplus, rows without Location_ID or Part_ID add nothing
        {
            "mismatched cell counts",
            Header + "\nL1;P;W;A1;X;1\nL1;P;W\nL1;P;W;A2\nL1;P;W;A3;X;3;extra;more\n;;;A4;X;4\nL1;P;W;A5;X;five",
            7, "A1/X/1 A3/X/3 A4/X/4 A5/X/0"
        },
        // a field's column far to the right of thousands of unknown ones
        {
            "a header of very many columns",
            string.Join(";", Enumerable.Range(0, 5000).Select(i => "C" + i.ToString(CultureInfo.InvariantCulture))) + ";" + Header +
                "\n" + Repeat(";", 5000) + "L1;P;W;A1;X;1",
            2, "A1/X/1"
        },
        // a quoted cell with separators and line breaks is one cell of one row however long it is
        {
            "one huge quoted cell",
            Header + ";PlacedObject\nL1;P;W;A1;X;1;\"" + Repeat("box;\n\"\",", 40_000) + "\"\nL1;P;W;A2;X;2",
            3, "A1/X/1 A2/X/2"
        },
        // a quote that never closes runs to the end of the file
        {
            "an unclosed quote",
            Header + "\nL1;P;W;A1;X;1\nL1;P;W;\"A2;X;2\nL1;P;W;A3;X;3",
            3, "A1/X/1"
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reads_its_rows_and_locations(string shape, string text, int rows, string locations)
    {
        var (project, feedback) = Parse(text);

        Assert.True(project is not null, shape);
        Assert.Equal(("L1", "P", "W"), (project.Line_ID, project.PFEP_Name, project.WorkStation_Name));
        Assert.Equal(locations, Locations(project));
        // The loading notice comes first, before those for the columns.
        Assert.Equal("Lines found: " + rows.ToString(CultureInfo.InvariantCulture), feedback.Notifications[0].Description);
        Assert.Equal(rows, feedback.Notifications.Count(n => n.Title == "File columns"));
        if (shape == "one huge quoted cell")
        {
            // Inside a quoted cell two quotes stand for one, so each repeated piece comes back one
            // character shorter than it was written.
            Assert.Equal(Repeat("box;\n\",", 40_000), project.Locations![0].PlacedObject);
        }
    }

    [Fact]
    public void Mismatched_rows_log_exactly_the_cells_that_found_no_field()
    {
        var (_, feedback) = Parse(Header + "\nL1;P;W;A1;X;1\nL1;P;W;A3;X;3;extra;more\nL1;P;W;A5;X;five");

        // Only the first row is tried on the project, which is complete after it; the later rows
        // log for the location alone. "five" stands under a known column and is still logged,
        // because it cannot be read as a number.
        Assert.Equal(
            [
                "Error create project and fill with field A1", "Error create project and fill with field X", "Error create project and fill with field 1",
                "Error create location and fill with field L1", "Error create location and fill with field P", "Error create location and fill with field W",
                "Error create location and fill with field L1", "Error create location and fill with field P", "Error create location and fill with field W",
                "Error create location and fill with field extra", "Error create location and fill with field more",
                "Error create location and fill with field L1", "Error create location and fill with field P", "Error create location and fill with field W",
                "Error create location and fill with field five",
            ],
            feedback.Lines);
        // The count is of the cells a line really has, not of the header's columns, so the long
        // row says 8.
        Assert.Equal(["Columns found: 6", "Columns found: 6", "Columns found: 8", "Columns found: 6"],
            feedback.Notifications.Where(n => n.Title == "File columns").Select(n => n.Description));
    }

    [Fact]
    public void One_row_of_a_hundred_thousand_cells_keeps_the_huge_one_whole_and_sums_up_the_rest()
    {
        var huge = new string('h', 1_000_000);
        // The huge text falls under PlacedObject, the seventh column; the 100,000 cells appended
        // below have no column.
        var text = new StringBuilder(Header + ";PlacedObject\nL1;P;W;A1;X;1;" + huge);
        for (var i = 0; i < 100_000; i++)
        {
            text.Append(";x");
        }

        var (project, feedback) = Parse(text.ToString());

        Assert.Equal(huge, Assert.Single(project!.Locations!).PlacedObject);
        Assert.Equal("Columns found: 100007", feedback.Notifications[^1].Description);
        Assert.Equal(CsvImport.CellLogLimit + 1, feedback.Lines.Count);
        // The project fails on A1, X, 1 and the huge cell, the location on the three names, and
        // both on the 100,000 surplus cells: 4 + 3 + 200,000.
        Assert.Equal("200,007 cells could not be read; first: Error create project and fill with field A1", feedback.Lines[^1]);
    }

    [Fact]
    public void A_run_of_notifications_of_one_title_and_timing_reaches_the_planner_as_its_last()
    {
        // The log stands in for the planner and receives only what the folding passes on.
        var planner = new FeedbackLog();
        var folded = new FoldedNotifications(planner);

        folded.Notify("File loaded", "Lines found: 3", 0f, 0f, 5f);
        folded.Notify("File columns", "Columns found: 6", 0f, 0f, 5f);
        folded.Notify("File columns", "Columns found: 2", 0f, 0f, 5f);
        // Same title but another duration, so this starts a new run, and the "Columns found: 2"
        // before it is kept as the last of its own.
        folded.Notify("File columns", "Columns found: 4", 0f, 0f, 2f);
        folded.Notify("Import error", "Project file not initialized properly", 0f, 0f, 2f);
        folded.Log("a log line passes at once");
        folded.Flush();
        // A second flush has nothing left to pass on and must not repeat the last notification.
        folded.Flush();

        Assert.Equal(
            [("File loaded", "Lines found: 3", 0f, 0f, 5f), ("File columns", "Columns found: 2", 0f, 0f, 5f),
                ("File columns", "Columns found: 4", 0f, 0f, 2f), ("Import error", "Project file not initialized properly", 0f, 0f, 2f)],
            planner.Notifications);
        Assert.Equal(["a log line passes at once"], planner.Lines);
    }
}

public sealed class LargeImportSceneTests
{
    [Fact]
    public void A_large_file_is_announced_in_the_frame_it_is_picked_and_the_notice_goes_once_it_is_saved()
    {
        using var run = new ProjectRun();
        var text = new StringBuilder("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity");
        var count = 0;
        // The text is plain ASCII, so its length in characters equals the file's size in bytes.
        // The loop stops once the announcing size is reached, and count is then the number of rows
        // below the header.
        for (; text.Length < ImportBusy.AnnouncedBytes; count++)
        {
            text.Append("\nL1;P;W;A").Append(count.ToString(CultureInfo.InvariantCulture)).Append(";X;10");
        }
        var path = Path.Combine(ProjectRun.Folder, "large.csv");
        File.WriteAllText(path, text.ToString());
        // Has to be set before the button is pressed, because the press alone makes the picker
        // answer.
        run.FilePicker.nextPath = path;

        PlannerRun.PointerDown(ProjectRun.Find("PickFile", ScreenMode.MainScreen));

        // The frame that picked the file ends with the notice on top and nothing read yet.
        var notice = ProjectRun.Find(ImportBusy.PanelName);
        Assert.True(notice.activeInHierarchy);
        // The last sibling is drawn over the others, so this index means the notice lies on top.
        Assert.Equal(notice.transform.parent!.childCount - 1, notice.transform.GetSiblingIndex());
        Assert.Contains("Importing large.csv", notice.GetBehaviourInChildren<Vimtrel.Engine.Ui.Text>(true)!.text, StringComparison.Ordinal);
        Assert.Empty(ProjectRun.Projects());
        Assert.False(run.Notified("File loaded", "Lines found: " + (count + 1).ToString(CultureInfo.CurrentCulture)));

        PlannerRun.PointerUp();
        // The import runs in the frames after the pick, so the checks below need these to pass
        // first.
        run.Frames(5);

        Assert.False(notice.activeInHierarchy);
        Assert.True(run.Notified("File loaded", "Lines found: " + (count + 1).ToString(CultureInfo.CurrentCulture)));
        // Every row has the same three names and its own Location_ID, so all of them end up in one
        // project.
        Assert.Equal(count, Assert.Single(ProjectRun.ListFile().projects!).Locations!.Count);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }
}
