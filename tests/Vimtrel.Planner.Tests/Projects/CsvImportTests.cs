/*
 * Checks what CsvImport.Parse makes of a text: a project with its locations, or null when the
 * three names are missing, together with the notifications, log lines and warnings it raises. The
 * tests reach it through the private Parse helper, which supplies a new FeedbackLog and the
 * invariant culture unless a case names another. Theory tables pair a file's text with the
 * expected outcome, often several fields joined into one string. The round-trip tests feed the
 * output of ProjectFiles.WriteCsv back in, so the writer and the parser are held to the same
 * column names and cell forms.
 */
using System.Globalization;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class CsvImportTests
{
    /// <summary>
    /// One header and one row: three cells that belong to the project, then three that belong to
    /// the location. The line end test parses it too, as the plain file to compare with.
    /// </summary>
    private const string Example = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\nL1;P;W;A1;X;10";

    private static (ProjectJson? Project, FeedbackLog Feedback) Parse(string text, CultureInfo? culture = null)
    {
        // A log of its own for each call lets a test parse two texts and compare what each one
        // told.
        var feedback = new FeedbackLog();
        return (CsvImport.Parse(text, culture ?? CultureInfo.InvariantCulture, feedback), feedback);
    }

    [Fact]
    public void Example_file_gives_one_project_with_one_location_and_logs_the_foreign_cells()
    {
        var (project, feedback) = Parse(Example);

        Assert.NotNull(project);
        Assert.Equal(("L1", "P", "W"), (project.Line_ID, project.PFEP_Name, project.WorkStation_Name));
        // Without a GUID column the identifiers stay null; the parser makes up none, neither here
        // nor on the location.
        Assert.Null(project.GUID);
        var location = Assert.Single(project.Locations!);
        Assert.Equal(("A1", "X", 10), (location.Location_ID, location.Part_ID, location.Capacity));
        Assert.Null(location.GUID);
        // The row's cells are tried on the project first and then on the location, and each cell a
        // record has no field for is logged. Three of the six are foreign to each record, which
        // gives six lines in this order.
        Assert.Equal(
            [
                "Error create project and fill with field A1", "Error create project and fill with field X",
                "Error create project and fill with field 10", "Error create location and fill with field L1",
                "Error create location and fill with field P", "Error create location and fill with field W",
            ],
            feedback.Lines);
        // "Lines found" counts the header, and each line, header included, raises its own "File
        // columns". Two lines therefore give three notifications.
        Assert.Equal(
            [("File loaded", "Lines found: 2", 0f, 0f, 5f), ("File columns", "Columns found: 6", 0f, 0f, 5f),
                ("File columns", "Columns found: 6", 0f, 0f, 5f)],
            feedback.Notifications);
    }

    [Fact]
    public void Crlf_blank_lines_and_a_byte_order_mark_import_as_the_plain_file()
    {
        var (plain, plainFeedback) = Parse(Example);
        // The byte order mark stands before a blank line here, so the header is neither the first
        // line nor next to the mark, and must still be found.
        var (other, otherFeedback) = Parse("\uFEFF\r\nLine_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\r\n\r\n\nL1;P;W;A1;X;10\r\n\r\n");

        // Comparing the serialized text compares the projects by content, locations included.
        Assert.Equal(ProjectFiles.SerializeCompact(plain), ProjectFiles.SerializeCompact(other));
        // Equal notifications mean that blank lines are not counted: this text also reports two
        // lines.
        Assert.Equal(plainFeedback.Notifications, otherFeedback.Notifications);
        Assert.Equal(plainFeedback.Lines, otherFeedback.Lines);
    }

    /// <summary>
    /// Each case is a culture, a file and the expected
    /// "Location_ID|Part_ID|Capacity|Border|PlacedObject". A file without a Border column expects 0
    /// there, and one without PlacedObject ends in a bare "|".
    /// </summary>
    public static TheoryData<string, string, string> Shapes => new()
    {
        // a decimal comma and a comma in a text stay in their cells of a ';' file
        { "de-DE", "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Border;Capacity\nL1;P;W;A1, Halle;X;12,5;7", "A1, Halle|X|7|12.5|" },
        // an empty cell is a value left out, not a reason to move the later ones
        { "", "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Border;Capacity;PlacedObject\nL1;P;W;A1;X;;7;Box", "A1|X|7|0|Box" },
        // a spreadsheet's comma-separated file, columns in another order
        { "en-US", "Capacity,Part_ID,Location_ID,WorkStation_Name,PFEP_Name,Line_ID,LocationWidth\r\n7,X,A1,W,P,L1,2.35\r\n", "A1|X|7|0|" },
        // quoted cells hold separators, quotes and line breaks
        { "", "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity;PlacedObject\nL1;P;W;\"A1; top\";\"say \"\"x\"\"\";7;\"Box\nlid\"", "A1; top|say \"x\"|7|0|Box\nlid" },
        { "en-US", "Line_ID,PFEP_Name,WorkStation_Name,Location_ID,Part_ID,Border,Capacity\nL1,P,W,A1,X,\"1,250.5\",7", "A1|X|7|1250.5|" },
        // a quote inside an unquoted cell is an ordinary character
        { "", "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\nL1;P;W;A\"1;X;7", "A\"1|X|7|0|" },
        // header names padded by a tool that writes "; " between cells; the values keep their spaces
        { "", "Line_ID ; PFEP_Name ; WorkStation_Name ; Location_ID ; Part_ID ; Capacity\nL1;P;W;A1; X ;7", "A1| X |7|0|" },
        // a spreadsheet's tab-separated "Unicode text", a decimal comma inside a cell
        { "de-DE", "Line_ID\tPFEP_Name\tWorkStation_Name\tLocation_ID\tPart_ID\tBorder\tCapacity\r\nL1\tP\tW\tA1, Halle\tX\t2,5\t7\r\n", "A1, Halle|X|7|2.5|" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Cells_are_read_by_position_with_one_separator_and_quotes(string culture, string text, string expected)
    {
        var (project, _) = Parse(text, CultureInfo.GetCultureInfo(culture));

        Assert.Equal(("L1", "P", "W"), (project!.Line_ID, project.PFEP_Name, project.WorkStation_Name));
        var l = Assert.Single(project.Locations!);
        // Numbers are written in the invariant culture so that a German 12,5 is expected as 12.5.
        // Join writes a null PlacedObject as nothing, so null and empty look alike here.
        Assert.Equal(expected, string.Join("|", l.Location_ID, l.Part_ID, l.Capacity.ToString(CultureInfo.InvariantCulture),
            l.Border.ToString(CultureInfo.InvariantCulture), l.PlacedObject));
    }

    /// <summary>
    /// Each case is a culture, the cell and the value in invariant form. Digit grouping decides the
    /// doubtful ones: in de-DE "1.250" has three digits after the point and reads as 1250, while
    /// "2.35" has two and "12345.678" has five in front, so neither is a valid group and the point
    /// is taken as the decimal mark.
    /// </summary>
    public static TheoryData<string, string, string> Decimals => new()
    {
        // the culture's own form, with and without digit groups
        { "de-DE", "2,35", "2.35" },
        { "de-DE", "1.250,5", "1250.5" },
        { "de-DE", "1.250", "1250" },
        { "en-US", "1,250.5", "1250.5" },
        { "fr-FR", "1\u202F250,5", "1250.5" },
        // a file from a colleague in another culture: its decimal mark is no digit group here
        { "de-DE", "2.35", "2.35" },
        { "de-DE", "0.5", "0.5" },
        { "de-DE", "12345.678", "12345.678" },
        { "en-US", "2,35", "2.35" },
        { "en-US", "12,50", "12.50" },
        { "fr-FR", "2.35", "2.35" },
        { "", "1,5", "1.5" },
        { "", "-0,25", "-0.25" },
        // Arabic and Persian cultures write the Arabic decimal mark (U+066B) and group mark (U+066C)
        { "ar-SA", "1\u066B2", "1.2" },
        { "en-US", "1\u066B2", "1.2" },
        { "de-DE", "1\u066C250\u066B5", "1250.5" },
        { "fa-IR", "2.35", "2.35" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void A_decimal_reads_in_the_culture_or_else_with_the_mark_it_was_written_with(string culture, string cell, string expected)
    {
        // The header's semicolons make ';' the separator, so a comma in the tested cell does not
        // split it.
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;LocationWidth\nL1;P;W;A1;X;" + cell, CultureInfo.GetCultureInfo(culture));

        // A decimal keeps its scale when written as text, so "12,50" has to come back as "12.50"
        // and not "12.5".
        Assert.Equal(expected, Assert.Single(project!.Locations!).LocationWidth.ToString(CultureInfo.InvariantCulture));
        // Only the location's log line is ruled out. The project has no LocationWidth field, so
        // the same cell is still logged for the project.
        Assert.DoesNotContain("Error create location and fill with field " + cell, feedback.Lines);
    }

    /// <summary>
    /// Names are matched strictly: "Part ID" with a space is not Part_ID. In the second case seven
    /// unknown names show the first five and count the other two.
    /// </summary>
    [Theory]
    [InlineData("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part ID;Capacity;Extra\nL1;P;W;A1;X;5;z", "Not read: Part ID, Extra")]
    [InlineData("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;a;b;c;d;e;f;g\nL1;P;W;A1", "Not read: a, b, c, d, e and 2 more")]
    public void Columns_that_name_no_field_are_told_so_a_misspelt_header_is_not_a_silent_loss(string text, string told)
    {
        var (_, feedback) = Parse(text);

        Assert.Contains(("Unknown columns", told, 0f, 0f, 5f), feedback.Notifications);
    }

    [Fact]
    public void The_programs_own_file_has_no_unknown_columns()
    {
        // A column the writer emits but the parser does not know would fail here, so a new field
        // has to be added to both.
        var project = new ProjectJson { Line_ID = "L", PFEP_Name = "P", WorkStation_Name = "W", Locations = [new LocationJson { Location_ID = "A", Part_ID = "X" }] };

        var (_, feedback) = Parse(ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture));

        Assert.DoesNotContain(feedback.Notifications, n => n.Title == "Unknown columns");
    }

    [Fact]
    public void A_guid_column_gives_no_two_locations_one_identifier()
    {
        // A spreadsheet's GUID column holds the project's identifier on every line; were it each location's
        // too, saving an edit of the second would replace the first.
        const string Guid = "0123456789abcdef0123456789abcdef";
        // Both identifiers have the form the parser accepts, so a null below comes from the
        // repetition and not from a refused value.
        const string Other = "fedcba9876543210fedcba9876543210";
        var (project, _) = Parse("GUID;Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\n" +
            Guid + ";L;P;W;A1;X\n" + Guid + ";L;P;W;A2;X\n" + Other + ";L;P;W;A3;X\n" + Other + ";L;P;W;A4;X");

        // The first row's identifier stays the project's, although the last two rows carry
        // another.
        Assert.Equal(Guid, project!.GUID);
        // A1 and A2 repeat the project's identifier and get none. A3 is the first to bring the
        // other one and keeps it; A4 would be its duplicate and gets none.
        Assert.Equal([null, null, Other, null], project.Locations!.Select(l => l.GUID));
    }

    /// <summary>
    /// The empty name is the invariant culture. German and French write a decimal comma, the other
    /// two a point.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "de-DE", "fr-FR", "en-US" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_written_project_reads_back_as_it_was(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        // The values are chosen to be hard to carry over: a comma and a space in names, letters
        // outside ASCII, spaces at both ends, and a border with a trailing zero.
        var project = new ProjectJson
        {
            Line_ID = "Linie 7, Süd",
            PFEP_Name = "P 日本",
            WorkStation_Name = " W ",
            Created = new DateTime(2024, 5, 3, 9, 10, 2),
            Locations =
            [
                new LocationJson
                {
                    Location_ID = "A, 1", Part_ID = "X", Capacity = 12, Fill = 8, Empty = 4, Position = 2, Border = 1.50m,
                    LeftRightMargin = 10m, TopBottomMargin = 3m, Created = new DateTime(2025, 1, 2, 3, 4, 5), LocationWidth = 2.35m,
                    LocationHeight = 1.2m, PlacedObject = "Box",
                },
                // measured and never filled: no object, no counts
                new LocationJson { Location_ID = "B", Part_ID = "Y", Created = new DateTime(2025, 1, 2, 3, 4, 6), LocationWidth = 1m, LocationHeight = 1.05m },
            ],
        };
        var csv = ProjectFiles.WriteCsv(project, new LocationJson(), culture);

        var (read, feedback) = Parse(csv, culture);

        // Writing the read project again and comparing the texts covers each column the writer
        // emits, without naming the fields one by one.
        Assert.Equal(csv, ProjectFiles.WriteCsv(read!, new LocationJson(), culture));
        Assert.Equal(project.Created, read!.Created);
        Assert.Equal([1.50m, 0m], read.Locations!.Select(l => l.Border));
        // Decimal equality ignores scale, so the check above would also pass for 1.5; only the
        // text shows that the trailing zero survived.
        Assert.Equal("1.50", read.Locations![0].Border.ToString(CultureInfo.InvariantCulture));
        // A location without an object comes back with null and not with an empty string.
        Assert.Null(read.Locations[1].PlacedObject);
        Assert.DoesNotContain(feedback.Notifications, n => n.Title == "Import error");
    }

    [Fact]
    public void A_written_project_without_locations_reads_back_without_locations()
    {
        // The names must reach the file even when there is no location to write a row for, or the
        // import would return null.
        var project = new ProjectJson { Line_ID = "L", PFEP_Name = "P", WorkStation_Name = "W", Locations = [] };

        var (read, _) = Parse(ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture));

        Assert.Equal(("L", "P", "W"), (read!.Line_ID, read.PFEP_Name, read.WorkStation_Name));
        // Assert.Empty fails on null, so the list has to exist and hold nothing.
        Assert.Empty(read.Locations!);
    }

    [Fact]
    public void German_numbers_read_in_the_current_culture()
    {
        // In German form the point in 1.000 groups digits and the date starts with the day. A
        // negative capacity is taken as it stands.
        var (project, _) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Border;Capacity;Created\nL1;P;W;A1;X;1.000;-7;03.05.2024 09:10:02", CultureInfo.GetCultureInfo("de-DE"));

        var location = Assert.Single(project!.Locations!);
        Assert.Equal(1000m, location.Border);
        Assert.Equal(-7, location.Capacity);
        Assert.Equal(new DateTime(2024, 5, 3, 9, 10, 2), location.Created);
    }

    /// <summary>
    /// Each case lists the "Import error" descriptions in the order they are raised. A header of
    /// separators only raises the column error and then the closing one; the other files raise just
    /// the closing one.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "Line_ID;PFEP_Name;WorkStation_Name\n", ["Project file not initialized properly"] },
        { "", ["Project file not initialized properly"] },
        { ";;;\nL1;P;W", ["Import error - file do not have correct hearder columns", "Project file not initialized properly"] },
        { ",,,\r\nL1,P,W", ["Import error - file do not have correct hearder columns", "Project file not initialized properly"] },
        { "Line_ID;PFEP_Name\nL1;P", ["Project file not initialized properly"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Files_without_the_three_names_import_nothing(string text, string[] errors)
    {
        var (project, feedback) = Parse(text);

        Assert.Null(project);
        Assert.Equal(errors, feedback.Notifications.Where(n => n.Title == "Import error").Select(n => n.Description));
        // Errors carry a duration of 2, where the loading notices in the first test carry 5.
        Assert.All(feedback.Notifications.Where(n => n.Title == "Import error"), n => Assert.Equal(2f, n.Duration));
    }

    [Fact]
    public void Lines_without_location_and_part_add_no_location_and_surplus_cells_are_logged()
    {
        // The first row has just the names, so it fills the project and adds no location. The
        // second has six cells under five columns.
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W\nL1;P;W;A2;X;extra");

        var location = Assert.Single(project!.Locations!);
        Assert.Equal("A2", location.Location_ID);
        Assert.Contains("Error create location and fill with field extra", feedback.Lines);
        // The first row already completed the project, so the second row's cells are tried on the
        // location alone and the surplus cell is logged once.
        Assert.DoesNotContain("Error create project and fill with field extra", feedback.Lines);
    }

    /// <summary>
    /// The accepted form is 32 lowercase hexadecimal digits without dashes. The refused cases are
    /// capitals, a path, dashes, 31 digits, and a "g" among the digits. The identifier becomes part
    /// of the stored file's name.
    /// </summary>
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
        // The location never shares the project's identifier (see A_guid_column_gives_no_two_locations_one_identifier).
        Assert.Null(project.Locations![0].GUID);
        // A refused identifier warns twice for its one row. A kept one warns not at all, although
        // the location drops it as the project's own.
        Assert.Equal(kept ? 0 : 2, feedback.Warnings.Count);
    }

    [Fact]
    public void Forty_lines_raise_one_loaded_and_forty_column_notifications()
    {
        var lines = new List<string> { "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID" };
        // Counting from 1 to 39 gives 39 rows, and the header makes the fortieth line.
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
        // The cells x0 to x2499 all lie beyond the three header columns, so no field can take
        // them.
        var cells = string.Join(";", Enumerable.Range(0, 2500).Select(i => "x" + i.ToString(CultureInfo.InvariantCulture)));
        var (project, feedback) = Parse("Line_ID;PFEP_Name;WorkStation_Name\nL1;P;W;" + cells);

        Assert.NotNull(project);
        // the three names fail on the location record, the 2,500 extra cells on both records
        Assert.Equal(CsvImport.CellLogLimit + 1, feedback.Lines.Count);
        Assert.Equal("Error create project and fill with field x0", feedback.Lines[0]);
        // The total is 2 × 2,500 + 3 = 5,003 and includes the cells already logged one by one. The
        // project is tried first, so its x0 is the first failure.
        Assert.Equal("5,003 cells could not be read; first: Error create project and fill with field x0", feedback.Lines[^1]);
    }
}
