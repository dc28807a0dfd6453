using System.Globalization;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class CsvImportTests
{
    private const string Example = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\nL1;P;W;A1;X;10";

    private static (ProjectJson? Project, FeedbackLog Feedback) Parse(string text, CultureInfo? culture = null)
    {
        var feedback = new FeedbackLog();
        return (CsvImport.Parse(text, culture ?? CultureInfo.InvariantCulture, feedback), feedback);
    }

    [Fact]
    public void Example_file_gives_one_project_with_one_location_and_logs_the_foreign_cells()
    {
        var (project, feedback) = Parse(Example);

        Assert.NotNull(project);
        Assert.Equal(("L1", "P", "W"), (project.Line_ID, project.PFEP_Name, project.WorkStation_Name));
        Assert.Null(project.GUID);
        var location = Assert.Single(project.Locations!);
        Assert.Equal(("A1", "X", 10), (location.Location_ID, location.Part_ID, location.Capacity));
        Assert.Null(location.GUID);
        Assert.Equal(
            [
                "Error create project and fill with field A1", "Error create project and fill with field X",
                "Error create project and fill with field 10", "Error create location and fill with field L1",
                "Error create location and fill with field P", "Error create location and fill with field W",
            ],
            feedback.Lines);
        Assert.Equal(
            [("File loaded", "Lines found: 2", 0f, 0f, 5f), ("File columns", "Columns found: 6", 0f, 0f, 5f),
                ("File columns", "Columns found: 6", 0f, 0f, 5f)],
            feedback.Notifications);
    }

    [Fact]
    public void Crlf_blank_lines_and_a_byte_order_mark_import_as_the_plain_file()
    {
        var (plain, plainFeedback) = Parse(Example);
        var (other, otherFeedback) = Parse("\uFEFF\r\nLine_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\r\n\r\n\nL1;P;W;A1;X;10\r\n\r\n");

        Assert.Equal(ProjectFiles.SerializeCompact(plain), ProjectFiles.SerializeCompact(other));
        Assert.Equal(plainFeedback.Notifications, otherFeedback.Notifications);
        Assert.Equal(plainFeedback.Lines, otherFeedback.Lines);
    }

    [Fact]
    public void Commas_split_cells_and_empty_cells_shift_later_values_left()
    {
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Border;Capacity\nL1;P;W;A1;X;12,5;;7");

        var location = Assert.Single(project!.Locations!);
        Assert.Equal(12m, location.Border);
        Assert.Equal(5, location.Capacity);
        Assert.Contains("Error create location and fill with field 7", feedback.Lines);
    }

    [Fact]
    public void Equal_column_names_let_the_rightmost_cell_win()
    {
        var project = new ProjectJson { Line_ID = "L", PFEP_Name = "P", WorkStation_Name = "W", Created = new DateTime(2024, 5, 3, 9, 10, 2) };
        project.Locations = [new LocationJson { Location_ID = "A", Part_ID = "X", Created = new DateTime(2025, 1, 2, 3, 4, 5), Border = 1.50m, PlacedObject = "Box" }];
        var csv = ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture);

        var (read, _) = Parse(csv);

        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5), read!.Created);
        var location = Assert.Single(read.Locations!);
        Assert.Equal(1.50m, location.Border);
        Assert.Equal("1.50", location.Border.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("Box", location.PlacedObject);
    }

    [Fact]
    public void German_numbers_read_in_the_current_culture()
    {
        var (project, _) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Border;Capacity;Created\nL1;P;W;A1;X;1.000;-7;03.05.2024 09:10:02", CultureInfo.GetCultureInfo("de-DE"));

        var location = Assert.Single(project!.Locations!);
        Assert.Equal(1000m, location.Border);
        Assert.Equal(-7, location.Capacity);
        Assert.Equal(new DateTime(2024, 5, 3, 9, 10, 2), location.Created);
    }

    public static TheoryData<string, string[]> Failures => new()
    {
        { "Line_ID;PFEP_Name;WorkStation_Name\n", ["Project file not initialized properly"] },
        { "", ["Project file not initialized properly"] },
        { ";;,;\nL1;P;W", ["Import error - file do not have correct hearder columns", "Project file not initialized properly"] },
        { "Line_ID;PFEP_Name\nL1;P", ["Project file not initialized properly"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Files_without_the_three_names_import_nothing(string text, string[] errors)
    {
        var (project, feedback) = Parse(text);

        Assert.Null(project);
        Assert.Equal(errors, feedback.Notifications.Where(n => n.Title == "Import error").Select(n => n.Description));
        Assert.All(feedback.Notifications.Where(n => n.Title == "Import error"), n => Assert.Equal(2f, n.Duration));
    }

    [Fact]
    public void Lines_without_location_and_part_add_no_location_and_surplus_cells_are_logged()
    {
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W\nL1;P;W;A2;X;extra");

        var location = Assert.Single(project!.Locations!);
        Assert.Equal("A2", location.Location_ID);
        Assert.Contains("Error create location and fill with field extra", feedback.Lines);
        Assert.DoesNotContain("Error create project and fill with field extra", feedback.Lines);
    }

    [Theory]
    [InlineData("3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3", true)]
    [InlineData("3F2A9C0E5B7D4E1FA0C2D4E6F8A0B1C3", false)]
    [InlineData("../../../../etc/passwd", false)]
    [InlineData("3f2a9c0e-5b7d-4e1f-a0c2-d4e6f8a0b1c3", false)]
    [InlineData("3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c", false)]
    [InlineData("3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1g3", false)]
    public void Imported_identifiers_are_kept_only_in_the_system_form(string guid, bool kept)
    {
        var (project, feedback) = Parse("GUID;Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\n" + guid + ";L1;P;W;A1;X");

        Assert.Equal(kept ? guid : null, project!.GUID);
        Assert.Equal(kept ? guid : null, project.Locations![0].GUID);
        Assert.Equal(kept ? 0 : 2, feedback.Warnings.Count);
    }

    [Fact]
    public void Forty_lines_raise_one_loaded_and_forty_column_notifications()
    {
        var lines = new List<string> { "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID" };
        for (var i = 1; i < 40; i++)
        {
            lines.Add("L;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X");
        }

        var (project, feedback) = Parse(string.Join("\n", lines));

        Assert.Equal(39, project!.Locations!.Count);
        Assert.Single(feedback.Notifications, n => n.Title == "File loaded" && n.Description == "Lines found: 40");
        Assert.Equal(40, feedback.Notifications.Count(n => n.Title == "File columns"));
    }

    [Fact]
    public void Many_unreadable_cells_log_the_first_ones_and_then_one_summary_line()
    {
        var cells = string.Join(";", Enumerable.Range(0, 2500).Select(i => "x" + i.ToString(CultureInfo.InvariantCulture)));
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name\nL1;P;W;" + cells);

        Assert.NotNull(project);
        // the three names fail on the location record, the 2,500 extra cells on both records
        Assert.Equal(CsvImport.CellLogLimit + 1, feedback.Lines.Count);
        Assert.Equal("Error create project and fill with field x0", feedback.Lines[0]);
        Assert.Equal("5,003 cells could not be read; first: Error create project and fill with field x0", feedback.Lines[^1]);
    }
}
