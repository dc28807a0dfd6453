/*
 * Pins the exact text and bytes ProjectFiles writes for the list file, the project file and the
 * CSV, and what JsonConvertBytes makes of such JSON. ExampleProject is the common record;
 * ExampleListText and Local build the expected JSON around it with the machine's own offset, so
 * the tests do not depend on one time zone. Decimals and Dates feed the theories on number scale
 * and date kinds. The CSV tests pass a culture explicitly, because dates and decimal marks follow
 * it.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ProjectFilesTests
{
    /// <summary>
    /// A fixed instant turned into local time, so its kind is Local and its clock reading depends
    /// on the machine. Expected JSON must therefore go through Local and not a literal date.
    /// </summary>
    private static readonly DateTime ProjectCreated = DateTimeOffset.Parse("2024-05-03T09:10:02.1093+02:00", CultureInfo.InvariantCulture).LocalDateTime;
    private static readonly DateTime LocationCreated = DateTimeOffset.Parse("2024-05-03T09:14:22.5480113+02:00", CultureInfo.InvariantCulture).LocalDateTime;

    /// <summary>
    /// Updated is left unset and shows up as the year 1 date. Border and the margins are whole
    /// decimals, which JSON prints as 5.0 and 10.0 but the CSV as 5 and 10.
    /// </summary>
    internal static ProjectJson ExampleProject() => new()
    {
        GUID = "3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3",
        Line_ID = "L12",
        PFEP_Name = "Brackets",
        WorkStation_Name = "WS4",
        Locations =
        [
            new LocationJson
            {
                GUID = "9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a",
                Location_ID = "A-01",
                Part_ID = "P-778",
                Capacity = 12,
                Fill = 8,
                Empty = 4,
                Position = 2,
                Border = 5m,
                LeftRightMargin = 10m,
                TopBottomMargin = 10m,
                Created = LocationCreated,
                LocationWidth = 2.35m,
                LocationHeight = 1.2m,
                PlacedObject = "Euro pallet",
            },
        ],
        Created = ProjectCreated,
    };

    // The local offset of this machine at that instant, as the writer prints it.
    private static string Local(DateTime local, string fraction)
    {
        // Asked for the given date and not for today, so summer time is counted as it applied
        // then.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // A custom TimeSpan format prints no sign, so it is found first and the offset made
        // positive: minus 3:30 becomes a minus sign followed by 03:30.
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        // The fraction is handed in as fixed text, so the trimming of its zeros is checked against
        // a literal and not worked out again here.
        return local.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + fraction + sign +
            offset.Duration().ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lines end in a bare line feed and the keys have a fixed order. The count is 0 although one
    /// project is listed, so it must not be used as the number of projects.
    /// </summary>
    private static string ExampleListText() =>
        "{\n" +
        "  \"count\": 0,\n" +
        "  \"projects\": [\n" +
        "    {\n" +
        "      \"GUID\": \"3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3\",\n" +
        "      \"Line_ID\": \"L12\",\n" +
        "      \"PFEP_Name\": \"Brackets\",\n" +
        "      \"WorkStation_Name\": \"WS4\",\n" +
        "      \"Locations\": [\n" +
        "        {\n" +
        "          \"GUID\": \"9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a\",\n" +
        "          \"Location_ID\": \"A-01\",\n" +
        "          \"Part_ID\": \"P-778\",\n" +
        "          \"Capacity\": 12,\n" +
        "          \"Fill\": 8,\n" +
        "          \"Empty\": 4,\n" +
        "          \"Position\": 2,\n" +
        "          \"Border\": 5.0,\n" +
        "          \"LeftRightMargin\": 10.0,\n" +
        "          \"TopBottomMargin\": 10.0,\n" +
        "          \"Created\": \"" + Local(LocationCreated, ".5480113") + "\",\n" +
        "          \"Updated\": \"0001-01-01T00:00:00\",\n" +
        "          \"LocationWidth\": 2.35,\n" +
        "          \"LocationHeight\": 1.2,\n" +
        "          \"PlacedObject\": \"Euro pallet\"\n" +
        "        }\n" +
        "      ],\n" +
        "      \"Created\": \"" + Local(ProjectCreated, ".1093") + "\",\n" +
        "      \"Updated\": \"0001-01-01T00:00:00\"\n" +
        "    }\n" +
        "  ]\n" +
        "}";

    [Fact]
    public void List_file_is_indented_utf8_with_byte_order_mark()
    {
        var bytes = ProjectFiles.ListFileBytes(new ProjectListJson { projects = [ExampleProject()] });

        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // The three mark bytes are skipped because GetString would keep them as a character at the
        // front.
        Assert.Equal(ExampleListText(), Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void Empty_list_file_holds_an_empty_projects_array()
    {
        var bytes = ProjectFiles.ListFileBytes(new ProjectListJson { projects = [] });

        // Here the whole array is decoded, so the byte order mark appears as the first character
        // of the text.
        Assert.Equal("\uFEFF{\n  \"count\": 0,\n  \"projects\": []\n}", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Project_file_is_compact_without_byte_order_mark()
    {
        var bytes = ProjectFiles.ProjectFileBytes(ExampleProject());

        var expected =
            "{\"GUID\":\"3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3\",\"Line_ID\":\"L12\",\"PFEP_Name\":\"Brackets\"," +
            "\"WorkStation_Name\":\"WS4\",\"Locations\":[{\"GUID\":\"9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a\"," +
            "\"Location_ID\":\"A-01\",\"Part_ID\":\"P-778\",\"Capacity\":12,\"Fill\":8,\"Empty\":4,\"Position\":2," +
            "\"Border\":5.0,\"LeftRightMargin\":10.0,\"TopBottomMargin\":10.0,\"Created\":\"" +
            Local(LocationCreated, ".5480113") + "\",\"Updated\":\"0001-01-01T00:00:00\",\"LocationWidth\":2.35," +
            "\"LocationHeight\":1.2,\"PlacedObject\":\"Euro pallet\"}],\"Created\":\"" + Local(ProjectCreated, ".1093") +
            "\",\"Updated\":\"0001-01-01T00:00:00\"}";
        // A brace as the first byte rules out a byte order mark, which the list file has and the
        // project file must not have.
        Assert.Equal('{', (char)bytes[0]);
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Project_without_locations_writes_null_and_new_record_defaults()
    {
        // Locations that were never set are written as null, which differs from the empty array an
        // empty list gives.
        var text = ProjectFiles.SerializeCompact(new ProjectJson());

        Assert.Equal(
            "{\"GUID\":null,\"Line_ID\":null,\"PFEP_Name\":null,\"WorkStation_Name\":null,\"Locations\":null," +
            "\"Created\":\"0001-01-01T00:00:00\",\"Updated\":\"0001-01-01T00:00:00\"}", text);
    }

    /// <summary>
    /// JSON gives a whole number one decimal and otherwise keeps the scale; the CSV keeps the scale
    /// as it is. Multiplying scale 1 by scale 2 gives scale 3, so 1.5 times 1.00 is printed as
    /// 1.500.
    /// </summary>
    public static TheoryData<decimal, string, string, string> Decimals => new()
    {
        // value, JSON, CSV invariant, CSV German
        { 0m, "0.0", "0", "0" },
        { 3m, "3.0", "3", "3" },
        { 1.50m, "1.50", "1.50", "1,50" },
        { 2.35m, "2.35", "2.35", "2,35" },
        { 1.5m * 1.00m, "1.500", "1.500", "1,500" },
        { -12m, "-12.0", "-12", "-12" },
        { 1234567.8m, "1234567.8", "1234567.8", "1234567,8" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void Decimals_keep_their_scale(decimal value, string json, string invariant, string german)
    {
        var location = new LocationJson { Border = value };
        var project = new ProjectJson { Locations = [location] };

        // The trailing comma makes the match cover the whole number; without it, an expected 1.50
        // would also be found in 1.500.
        Assert.Contains("\"Border\":" + json + ",", ProjectFiles.SerializeCompact(location), StringComparison.Ordinal);
        // Border is the thirteenth column, at index 12: six project columns come first, then the
        // two location texts, three counts and the position.
        Assert.Equal(invariant, CsvCells(project, CultureInfo.InvariantCulture)[12]);
        Assert.Equal(german, CsvCells(project, CultureInfo.GetCultureInfo("de-DE"))[12]);
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1,093,000 ticks are .1093 once the trailing zeros are trimmed,
    /// and a single tick needs all seven digits. UTC ends in Z and an unspecified kind has no zone
    /// at all.
    /// </summary>
    public static TheoryData<DateTime, string> Dates => new()
    {
        { DateTime.MinValue, "0001-01-01T00:00:00" },
        { new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Unspecified), "2024-05-03T09:10:02" },
        { new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Utc).AddTicks(1_093_000), "2024-05-03T09:10:02.1093Z" },
        { new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(1), "2024-12-31T23:59:59.0000001" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Dates_are_iso_with_trimmed_fraction_and_zone_by_kind(DateTime value, string expected)
    {
        Assert.Equal("{\"count\":0,\"projects\":[{\"GUID\":null,\"Line_ID\":null,\"PFEP_Name\":null," +
            "\"WorkStation_Name\":null,\"Locations\":null,\"Created\":\"" + expected +
            "\",\"Updated\":\"0001-01-01T00:00:00\"}]}",
            ProjectFiles.SerializeCompact(new ProjectListJson { projects = [new ProjectJson { Created = value }] }));
    }

    [Fact]
    public void Local_dates_carry_the_local_offset()
    {
        var local = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local).AddTicks(5_480_113);

        Assert.Contains("\"Created\":\"" + Local(local, ".5480113") + "\"",
            ProjectFiles.SerializeCompact(new ProjectJson { Created = local }), StringComparison.Ordinal);
    }

    [Fact]
    public void Texts_escape_quotes_backslashes_controls_and_line_separators_only()
    {
        var text = ProjectFiles.SerializeCompact(new ProjectJson { Line_ID = "a\"b\\c\nd\re\tf\bg\fh\u0001i\u0085j\u2028k\u2029lé€<>&'" });

        Assert.Contains("\"Line_ID\":\"a\\\"b\\\\c\\nd\\re\\tf\\bg\\fh\\u0001i\\u0085j\\u2028k\\u2029lé€<>&'\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Csv_of_the_example_under_the_invariant_culture()
    {
        var culture = CultureInfo.InvariantCulture;
        var project = ExampleProject();
        // The CSV prints the local clock reading without a zone, so the example's dates are
        // replaced by fixed readings that match a literal on any machine. The added ticks show
        // that fractions of a second are dropped.
        project.Created = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local).AddTicks(1_093_000);
        project.Locations![0].Created = new DateTime(2024, 5, 3, 9, 14, 22, DateTimeKind.Local).AddTicks(5_480_113);

        var bytes = ProjectFiles.CsvFileBytes(project, new LocationJson(), culture);

        // Both lines end with a semicolon after the twentieth value, and no line feed follows the
        // last one. Created and Updated occur twice, for project and location, so columns have to
        // be told apart by position.
        Assert.Equal(
            "Line_ID;PFEP_Name;WorkStation_Name;Locations;Created;Updated;Location_ID;Part_ID;Capacity;Fill;Empty;Position;Border;LeftRightMargin;TopBottomMargin;Created;Updated;LocationWidth;LocationHeight;PlacedObject;\n" +
            "L12;Brackets;WS4;" + ProjectFiles.LocationsColumnText + ";05/03/2024 09:10:02;01/01/0001 00:00:00;A-01;P-778;12;8;4;2;5;10;10;05/03/2024 09:14:22;01/01/0001 00:00:00;2.35;1.2;Euro pallet;",
            Encoding.UTF8.GetString(bytes));
        // The CSV begins with its header at once, without a byte order mark.
        Assert.Equal((byte)'L', bytes[0]);
    }

    [Fact]
    public void Csv_under_a_german_culture_uses_its_dates_and_decimal_comma()
    {
        var project = ExampleProject();
        project.Created = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local);
        project.Locations![0].Created = new DateTime(2024, 5, 3, 9, 14, 22, DateTimeKind.Local);

        var lines = ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.GetCultureInfo("de-DE")).Split('\n');

        // The header stays the same under any culture passed here; only the values change.
        Assert.Equal(ProjectFiles.CsvHeader, lines[0]);
        // The decimal comma cannot be confused with a column break, because the cells are parted
        // by semicolons.
        Assert.Equal(
            "L12;Brackets;WS4;" + ProjectFiles.LocationsColumnText + ";03.05.2024 09:10:02;01.01.0001 00:00:00;A-01;P-778;12;8;4;2;5;10;10;03.05.2024 09:14:22;01.01.0001 00:00:00;2,35;1,2;Euro pallet;",
            lines[1]);
    }

    [Fact]
    public void Csv_of_a_project_without_locations_has_one_line_of_empty_location_values()
    {
        // The list is empty, not null; the blank LocationJson passed below has the same values as
        // the location cells expected in the line.
        var project = new ProjectJson { Line_ID = "L", PFEP_Name = "P", WorkStation_Name = "W", Locations = [] };

        var lines = ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture).Split('\n');

        // One header and one data line: the project's own names are still written when it has no
        // location.
        Assert.Equal(2, lines.Length);
        // After the two project dates come two empty texts, then seven zeros for the counts,
        // position, border and margins.
        Assert.Equal("L;P;W;" + ProjectFiles.LocationsColumnText + ";01/01/0001 00:00:00;01/01/0001 00:00:00;" +
            ";;0;0;0;0;0;0;0;01/01/0001 00:00:00;01/01/0001 00:00:00;0;0;;", lines[1]);
    }

    /// <summary>
    /// Takes the second line, the first one with data. Splitting is enough only while no value
    /// contains a semicolon or line break, as with the projects passed in here.
    /// </summary>
    private static string[] CsvCells(ProjectJson project, CultureInfo culture) =>
        ProjectFiles.WriteCsv(project, new LocationJson(), culture).Split('\n')[1].Split(';');

    [Fact]
    public void List_file_reads_back_through_its_byte_order_mark()
    {
        var bytes = ProjectFiles.ListFileBytes(new ProjectListJson { projects = [ExampleProject()] });

        var list = JsonConvertBytes.DeserializeObject<ProjectListJson>(bytes, Encoding.UTF8);

        var project = Assert.Single(list!.projects!);
        var location = Assert.Single(project.Locations!);
        Assert.Equal("Brackets", project.PFEP_Name);
        Assert.Equal(ProjectCreated, project.Created);
        // A date with an offset is read as local time, so the kind comes back as well as the
        // instant.
        Assert.Equal(DateTimeKind.Local, project.Created.Kind);
        // The example's 5 was written as 5.0 and is read with that scale. Writing it again adds no
        // further zero, which the byte comparison below depends on.
        Assert.Equal("5.0", location.Border.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(DateTime.MinValue, location.Updated);
        Assert.Equal(bytes, ProjectFiles.ListFileBytes(list));
    }

    [Fact]
    public void Reading_matches_names_ignoring_case_and_keeps_zone_kinds()
    {
        // Mixes capitals in the names and adds an unknown key, which is passed over. The three
        // dates cover Z, no zone and an offset, read as Utc, Unspecified and Local.
        var json = "{\"COUNT\":7,\"Projects\":[{\"line_id\":\"L\",\"Extra\":1,\"Created\":\"2024-05-03T09:10:02Z\"," +
            "\"Updated\":\"2024-05-03T09:10:02\",\"Locations\":[{\"Created\":\"2024-05-03T09:10:02+05:00\",\"PlacedObject\":null}]}]}";

        var list = JsonConvertBytes.DeserializeObject<ProjectListJson>(Encoding.UTF8.GetBytes(json), Encoding.UTF8)!;

        var project = list.projects![0];
        Assert.Equal("L", project.Line_ID);
        Assert.Equal(DateTimeKind.Utc, project.Created.Kind);
        Assert.Equal(DateTimeKind.Unspecified, project.Updated.Kind);
        Assert.Equal(DateTimeKind.Local, project.Locations![0].Created.Kind);
        Assert.Null(project.Locations[0].PlacedObject);
        // A list without the projects key reads as null and not as an empty list, so callers have
        // to check for it.
        Assert.Null(JsonConvertBytes.DeserializeObject<ProjectListJson>("{\"count\":0}"u8.ToArray(), Encoding.UTF8)!.projects);
    }

    /// <summary>
    /// This reader mends nothing: a single null or text in place of a whole number rejects the
    /// entire list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"projects\":[{\"Locations\":[{\"Capacity\":null}]}]}")]
    [InlineData("{\"projects\":[{\"Locations\":[{\"Capacity\":\"many\"}]}]}")]
    public void Unreadable_list_files_raise_the_reader_error(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, so broken syntax and an
        // unfitting value may raise different ones.
        Assert.ThrowsAny<JsonException>(() =>
            JsonConvertBytes.DeserializeObject<ProjectListJson>(Encoding.UTF8.GetBytes(json), Encoding.UTF8));
    }

    [Fact]
    public void New_identifiers_are_32_lowercase_hex_digits()
    {
        var guid = Global.Utils.GetGuid();

        Assert.Equal(32, guid.Length);
        Assert.True(Identifiers.IsGuid(guid));
        Assert.DoesNotContain('-', guid);
        // A second call must give another identifier, since files and blobs are named by it.
        Assert.NotEqual(guid, Global.Utils.GetGuid());
    }
}
