/*
 * Holds the streamed file writers, the direct list reader and the reload from memory to one
 * standard: what the JSON library writes and reads for the same records. FileWriterTests makes a
 * seeded set of projects and compares bytes. ReloadAfterSaveTests takes the same set through
 * ListFileReader and RecordCopy, then drives a running planner through saves and reloads, with
 * RecordAssert walking the two record trees side by side. SaveOnceTests records the file writes
 * while two saves are asked for together. A change to the stored format must reach writer, reader
 * and copy alike, or these comparisons fail.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>
/// The streamed writers against the plain forms of the same files: the JSON library's default output (the
/// stored format) and a CSV line built cell by cell (quoted where a text would break it), over records made to hit every case the writers
/// handle on their own: escapes, surrogates split by the write buffer, decimal scales, date kinds and
/// fractions, absent lists and absent elements.
/// </summary>
public sealed class FileWriterTests
{
    /// <summary>
    /// CreateDefault also applies JsonConvert.DefaultSettings as they stand when this field is set
    /// up, so global settings would reach the expected bytes too.
    /// </summary>
    private static readonly JsonSerializer Library = JsonSerializer.CreateDefault();

    private static string[] Texts()
    {
        var controls = new StringBuilder();
        // Running up to U+2FFF puts characters of one, two and three UTF-8 bytes into one text,
        // along with the control characters that JSON must escape.
        for (var c = 0; c < 0x3000; c++)
        {
            if (!char.IsSurrogate((char)c))
            {
                controls.Append((char)c);
            }
        }
        // Pairs and lone halves around the writer's 64 KiB buffer edge (three bytes a unit at most).
        var emoji = string.Concat(Enumerable.Repeat("a\U0001F600", 40_000));
        // The lone halves stand at the end, at the start and before a whole pair, because a writer
        // decides differently in each place. The emoji text is 120,000 UTF-16 units and 200,000
        // bytes, so it runs over three 64 KiB buffers. Texts that look like a date, a number or
        // null must still be written as strings.
        return
        [
            "", "L12", "a\"b\\c\nd\re\tf\bg\fh\u0001i\u0085j\u2028k\u2029lé€<>&'\u007f\u00a0", controls.ToString(),
            "x\ud800", "\udc00y", "\ud800\ud800\udc00", emoji, new string('h', 200_000) + "\ud83d",
            "\ud83d" + new string('q', 70_000), "2024-05-03T09:10:02+02:00", "12.50", "null", "\"", "\\/",
        ];
    }

    /// <summary>
    /// A decimal carries its scale, so 1.50m and 7.000m must keep their trailing zeros. The two
    /// values built from parts are negative zeros, with scale 0 and 3.
    /// </summary>
    private static readonly decimal[] Decimals =
    [
        0m, 3m, 1.50m, 2.35m, -12m, 0.0m, 1234567.8m, new decimal(0, 0, 0, true, 0), new decimal(0, 0, 0, true, 3), 7.000m,
        -0.25m, 123456789012345678901234567m,
    ];

    // Digits enough that the list reader leaves them to the JSON library.
    private static readonly decimal[] LongDecimals =
        [decimal.MaxValue, decimal.MinValue, 0.0000000000000000000000000001m, new decimal(123456789, 0, 0, false, 28)];

    /// <summary>
    /// Ticks are 100 ns, so the added fractions are 0.1093 s, 0.0000001 s and 0.5 s: a short, a
    /// full-length and a single-digit fraction. The last two local times fall, in Central European
    /// time, in the hour that occurs twice in October and the one skipped in March, where the
    /// offset is hardest to get right.
    /// </summary>
    private static readonly DateTime[] Dates =
    [
        DateTime.MinValue, DateTime.MaxValue, new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local).AddTicks(1_093_000),
        new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Utc).AddTicks(1), new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(5_000_000),
        new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Local), DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc),
        new DateTime(2024, 10, 27, 2, 30, 0, DateTimeKind.Local), new DateTime(2024, 3, 31, 2, 30, 0, DateTimeKind.Local),
    ];

    /// <summary>
    /// int.MinValue has no positive counterpart, so a writer that negates a number before printing
    /// its digits fails on it.
    /// </summary>
    private static readonly int[] Integers = [0, 1, -1, 12, int.MaxValue, int.MinValue];

    /// <summary>
    /// Builds the shared test records. Pass false for longDecimals when the result must be readable
    /// by ListFileReader, which leaves such numbers to the JSON library.
    /// </summary>
    internal static List<ProjectJson> Projects(bool longDecimals = true)
    {
        var texts = Texts();
        // The fixed seed makes each call with the same argument draw the same values, in separate
        // objects. All draws share one sequence, so adding or moving a pick changes the data that
        // follows it.
        var random = new Random(20);
        var decimals = longDecimals ? [.. Decimals, .. LongDecimals] : Decimals;
        string? Text() => random.Next(6) == 0 ? null : texts[random.Next(texts.Length)];
        T Pick<T>(T[] values) => values[random.Next(values.Length)];
        // About one location in twelve is null, because a list may hold absent elements and the
        // JSON writers must put null there.
        LocationJson Location() => random.Next(12) == 0 ? null! : new LocationJson
        {
            GUID = Text(),
            Location_ID = Text(),
            Part_ID = Text(),
            Capacity = Pick(Integers),
            Fill = Pick(Integers),
            Empty = Pick(Integers),
            Position = Pick(Integers),
            Border = Pick(decimals),
            LeftRightMargin = Pick(decimals),
            TopBottomMargin = Pick(decimals),
            Created = Pick(Dates),
            Updated = Pick(Dates),
            LocationWidth = Pick(decimals),
            LocationHeight = Pick(decimals),
            PlacedObject = Text(),
        };
        // These three come first whatever the seed gives: an absent project, one with nothing set,
        // and one whose list is present but empty.
        var projects = new List<ProjectJson> { null!, new ProjectJson(), new ProjectJson { Locations = [] } };
        for (var p = 0; p < 8; p++)
        {
            // A third of the projects get no locations and the others 1 to 29. Independently, one
            // in eight gets no list at all, which the file must keep apart from an empty one.
            var count = random.Next(3) == 0 ? 0 : random.Next(1, 30);
            projects.Add(new ProjectJson
            {
                GUID = Text(),
                Line_ID = Text(),
                PFEP_Name = Text(),
                WorkStation_Name = Text(),
                Locations = random.Next(8) == 0 ? null : [.. Enumerable.Range(0, count).Select(_ => Location())],
                Created = Pick(Dates),
                Updated = Pick(Dates),
            });
        }
        return projects;
    }

    /// <summary>
    /// Produces the expected bytes. The encoding decides whether a byte order mark leads the file,
    /// since StreamWriter writes the encoding's preamble at the start of an empty stream.
    /// </summary>
    private static byte[] LibraryBytes(object? value, bool indented, Encoding encoding)
    {
        using var stream = new MemoryStream();
        // Json.NET takes its indentation line breaks from the writer's NewLine, so fixing it to \n
        // gives the same bytes on each platform. Both writers must be disposed before the stream
        // is read, or buffered text would be missing from the result.
        using (var text = new StreamWriter(stream, encoding, 1024, leaveOpen: true) { NewLine = "\n" })
        using (var json = new JsonTextWriter(text) { Formatting = indented ? Formatting.Indented : Formatting.None })
        {
            Library.Serialize(json, value);
        }
        return stream.ToArray();
    }

    [Fact]
    public void The_json_files_are_the_json_library_output_byte_for_byte()
    {
        var projects = Projects();

        // The list file is expected indented and with a byte order mark, whereas the single
        // project file further down is compact and has none.
        Assert.Equal(LibraryBytes(new ProjectListJson { projects = projects }, true, ProjectFiles.Utf8WithBom),
            ProjectFiles.ListFileBytes(new ProjectListJson { projects = projects }));
        // Only count is set here, which covers a negative number and an absent project list
        // together.
        Assert.Equal(LibraryBytes(new ProjectListJson { count = -3 }, true, ProjectFiles.Utf8WithBom),
            ProjectFiles.ListFileBytes(new ProjectListJson { count = -3 }));
        // OfType drops the null records: they are legal inside a list but have no file of their
        // own.
        foreach (var project in projects.OfType<ProjectJson>())
        {
            Assert.Equal(LibraryBytes(project, false, ProjectFiles.Utf8NoBom), ProjectFiles.ProjectFileBytes(project));
        }
    }

    /// <summary>
    /// German, French and Swedish write a decimal comma where US English writes a point, and date
    /// patterns differ as well, so one project gives different CSV bytes under each.
    /// </summary>
    public static TheoryData<string> Cultures => ["", "de-DE", "en-US", "fr-FR", "sv-SE"];

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_csv_file_is_its_lines_built_cell_by_cell(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        var empty = new LocationJson();
        // Projects() returns new objects on each call, so removing the absent locations below
        // cannot disturb another test.
        foreach (var project in Projects().OfType<ProjectJson>())
        {
            // A CSV line is made of a location; an absent one has none.
            project.Locations?.RemoveAll(l => l is null);

            Assert.Equal(ProjectFiles.Utf8NoBom.GetBytes(CellByCell(project, empty, culture)), ProjectFiles.CsvFileBytes(project, empty, culture));
        }
    }

    /// <summary>
    /// Builds the expected CSV in the plainest way: the header, then for each location a line feed
    /// and twenty cells. The line feed comes before a line, so the file has none at its end.
    /// </summary>
    private static string CellByCell(ProjectJson p, LocationJson empty, CultureInfo culture)
    {
        var csv = new StringBuilder(ProjectFiles.CsvHeader);
        // A project without locations still gets one line: its own cells followed by the default
        // values of the empty location.
        var locations = p.Locations is { Count: > 0 } list ? list : [empty];
        foreach (var l in locations)
        {
            string?[] cells =
            [
                p.Line_ID, p.PFEP_Name, p.WorkStation_Name, ProjectFiles.LocationsColumnText, p.Created.ToString(culture),
                p.Updated.ToString(culture), l!.Location_ID, l.Part_ID, l.Capacity.ToString(culture), l.Fill.ToString(culture),
                l.Empty.ToString(culture), l.Position.ToString(culture), l.Border.ToString(culture), l.LeftRightMargin.ToString(culture),
                l.TopBottomMargin.ToString(culture), l.Created.ToString(culture), l.Updated.ToString(culture),
                l.LocationWidth.ToString(culture), l.LocationHeight.ToString(culture), l.PlacedObject,
            ];
            csv.Append('\n');
            foreach (var cell in cells)
            {
                // RFC 4180 for a cell that would otherwise break its line.
                var quoted = cell is not null && cell.IndexOfAny([';', '"', '\r', '\n']) >= 0;
                // Each cell is followed by a semicolon, the last one too, and a null cell adds
                // nothing before it. For example, a;"b comes out as "a;""b"; with the inner quote
                // doubled.
                csv.Append(quoted ? "\"" + cell!.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell).Append(';');
            }
        }
        return csv.ToString();
    }
}

/// <summary>The reload after a save, from the records the save wrote or from the file it wrote.</summary>
public sealed class ReloadAfterSaveTests
{
    private const string Guid = "3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3";

    [Fact]
    public void The_writers_own_form_is_read_directly_as_the_json_library_reads_it()
    {
        // Long decimals are left out because a single one would make TryRead return null for the
        // whole file.
        var list = new ProjectListJson { count = 0, projects = FileWriterTests.Projects(longDecimals: false) };
        var bytes = ProjectFiles.ListFileBytes(list);

        var direct = ListFileReader.TryRead(bytes);

        Assert.NotNull(direct);
        // The expected side is the library's reading of the same bytes, not the list that was
        // written, because a round trip changes some values: 3m, for one, comes back as 3.0.
        RecordAssert.Same(JsonConvertBytes.DeserializeObject<ProjectListJson>(bytes, Encoding.UTF8), direct);
        RecordAssert.Same(new ProjectListJson { count = 7 }, ListFileReader.TryRead(ProjectFiles.ListFileBytes(new ProjectListJson { count = 7 })));
        // An empty array must come back as an empty list, not as null.
        RecordAssert.Same(new ProjectListJson { projects = [] }, ListFileReader.TryRead(ProjectFiles.ListFileBytes(new ProjectListJson { projects = [] })));
    }

    /// <summary>
    /// Each row is a fragment of the written file and its replacement. The four spaces before the
    /// brace in the Updated rows tie them to the end of the project, not of the location nested
    /// deeper. The long Border value has 30 digits, one more than decimal.MaxValue.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        // what a hand or another program may change; each is left to the JSON library
        { "\"Line_ID\": \"L\",", "\"line_id\": \"L\"," },
        { "\"Line_ID\": \"L\",", "\"Line_ID\":  \"L\"," },
        { "\"Line_ID\": \"L\",", "\"Line_ID\": \"L\\/\"," },
        { "\"Line_ID\": \"L\",", "\"Line_ID\": \"\\ud83d\\ude00\"," },
        { "\"Line_ID\": \"L\",", "\"Extra\": 1,\n      \"Line_ID\": \"L\"," },
        { "\"Capacity\": 12,", "\"Capacity\": 1.2e1," },
        { "\"Capacity\": 12,", "\"Capacity\": 012," },
        { "\"Border\": 5.0,", "\"Border\": 5," },
        { "\"Border\": 5.0,", "\"Border\": 79228162514264337593543950335.0," },
        { "\"Border\": 5.0,", "\"Border\": -0.0," },
        { "\"Updated\": \"0001-01-01T00:00:00\"\n    }", "\"Updated\": \"0001-01-01T00:00:00+05:00\"\n    }" },
        { "\"Updated\": \"0001-01-01T00:00:00\"\n    }", "\"Updated\": \"2024-05-03 09:10:02\"\n    }" },
        { "\n}", "\n}\n" },
        { "\"count\": 0,", "\"count\": 0 ," },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_list_file_not_in_the_writers_form_is_left_to_the_json_library(string written, string edited)
    {
        var location = new LocationJson { Location_ID = "A", Capacity = 12, Border = 5m };
        // GetString keeps the byte order mark as the character U+FEFF, and GetBytes turns it back
        // into the same three bytes. The text can therefore be edited without losing the mark.
        var text = ProjectFiles.Utf8NoBom.GetString(ProjectFiles.ListFileBytes(new ProjectListJson
        {
            projects = [new ProjectJson { GUID = "3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3", Line_ID = "L", Locations = [location] }],
        }));
        // These two checks make the last one meaningful: the fragment is really there, and the
        // unedited text is read directly. A null afterwards can then only come from the edit.
        Assert.Contains(written, text, StringComparison.Ordinal);
        Assert.NotNull(ListFileReader.TryRead(Encoding.UTF8.GetBytes(text)));

        Assert.Null(ListFileReader.TryRead(Encoding.UTF8.GetBytes(text.Replace(written, edited, StringComparison.Ordinal))));
    }

    [Fact]
    public void Copies_of_written_records_are_what_reading_the_file_gives()
    {
        // Long decimals can stay in here, since the library does the reading and the copy has to
        // match it for them as well.
        var list = new ProjectListJson { count = 0, projects = FileWriterTests.Projects() };

        var read = JsonConvertBytes.DeserializeObject<ProjectListJson>(ProjectFiles.ListFileBytes(list), Encoding.UTF8);

        RecordAssert.Same(read, RecordCopy.AsReadBack(list));
    }

    /// <summary>A saved project whose records hold values a file does not keep as they are in memory.</summary>
    private static void Edit(ProjectJson project)
    {
        project.Created = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local).AddTicks(1_093_000);
        project.Updated = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Utc);
        project.Locations =
        [
            new LocationJson
            {
                // Not a well-formed identifier, so it is gone after the reload, as the test below
                // asserts. The lone surrogate in Part_ID has no UTF-8 form, and the 3m in Border
                // gains a decimal place in the file.
                GUID = "not-one-of-ours",
                Location_ID = "A-01",
                Part_ID = "P\ud800",
                Capacity = 12,
                Border = 3m,
                LeftRightMargin = 1.50m,
                TopBottomMargin = new decimal(0, 0, 0, true, 0),
                Created = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local),
                LocationWidth = 2m,
                LocationHeight = 1.2m,
            },
            new LocationJson { Location_ID = "A-02", Part_ID = "P", PlacedObject = "Euro pallet" },
        ];
    }

    /// <summary>
    /// Seeds a list file, opens one project, edits its records in memory, saves, lets the planner
    /// reload, then saves again. Returns the records after the first reload, the number of list
    /// reads and the final files. The flag decides whether the first reload can use what was
    /// written or has to read the file.
    /// </summary>
    private static (ProjectListJson Records, int Reads, Dictionary<string, byte[]> Files) SaveTwice(bool touchTheListFile)
    {
        var seeded = new ProjectListJson
        {
            projects =
            [
                new ProjectJson { GUID = Guid, Line_ID = "L1", PFEP_Name = "P", WorkStation_Name = "W", Locations = [] },
                new ProjectJson { GUID = "9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a", Line_ID = "L2" },
            ],
        };
        using var run = new ProjectRun(folder => File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(seeded)));
        var project = ProjectRun.Projects().Single(p => p.aRProject.value!.GUID == Guid);
        ProjectUtils.OpenProject(project);
        run.Frames();
        var before = project.aRProject.value!;
        Edit(before);

        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        // One frame carries out the save and leaves the reload to the next two, which opens the
        // gap in which the file can be touched.
        run.Frames(1);
        if (touchTheListFile)
        {
            var path = Path.Combine(ProjectRun.Folder, "ProjectsList.json");
            // Only the time stamp moves and the bytes stay the same, so both variants must end
            // with equal records.
            File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(1));
        }
        run.Frames(2);

        var reloaded = ProjectRun.Projects().Select(p => p.aRProject.value!).ToList();
        // If an edited object survived the reload, the later comparison would look at memory that
        // never went through the stored form.
        Assert.DoesNotContain(reloaded, r => ReferenceEquals(r, before) || (r.Locations?.Intersect(before.Locations!).Any() ?? false));
        Assert.True(ProjectRun.Project("L1").isARCurrentProject);
        var records = new ProjectListJson { projects = reloaded };

        // The second save writes from the reloaded records, so anything the reload got wrong shows
        // up in the files.
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();
        var files = Directory.GetFiles(ProjectRun.Folder).ToDictionary(static p => Path.GetFileName(p)!, File.ReadAllBytes);
        return (records, ProjectStoreState.Current.listReads, files);
    }

    [Fact]
    public void The_reload_after_a_save_gives_the_records_and_the_next_save_the_bytes_that_reading_the_file_back_gives()
    {
        var fromMemory = SaveTwice(touchTheListFile: false);
        var fromFile = SaveTwice(touchTheListFile: true);

        // The start reads the file; the reloads after both saves of the first run use what was written.
        Assert.Equal(1, fromMemory.Reads);
        // One read at the start and one after the touched first save. The second save is not
        // touched and adds none.
        Assert.Equal(2, fromFile.Reads);
        RecordAssert.Same(fromFile.Records, fromMemory.Records);
        Assert.Null(fromMemory.Records.projects![0].Locations![0].GUID);
        // The JSON library writes a whole decimal with one decimal place, so the 3m set by Edit
        // must show as 3.0 even when the record never left memory.
        Assert.Equal("3.0", fromMemory.Records.projects[0].Locations![0].Border.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(fromFile.Files.Keys.Order(), fromMemory.Files.Keys.Order());
        foreach (var (name, bytes) in fromFile.Files)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(fromMemory.Files[name]), name + " differs");
        }
    }

    [Fact]
    public void A_list_file_changed_after_the_save_is_read_again()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        var list = ProjectRun.ListFile();
        // The change goes to the file alone while the planner still holds the old record, so a
        // reload that trusted its memory would show P1.
        list.projects![0].PFEP_Name = "Edited elsewhere";
        File.WriteAllBytes(Path.Combine(ProjectRun.Folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(list));

        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        Assert.Equal("Edited elsewhere", ProjectRun.Project("L1").aRProject.value!.PFEP_Name);
        Assert.Equal(["Edited elsewhere"], ProjectRun.ProjectItems().Select(i => i.phepName!.text));
    }
}

/// <summary>Records compared field by field, decimals by their bits (scale and sign), dates by ticks and kind.</summary>
internal static class RecordAssert
{
    /// <summary>
    /// Walks both values together and extends path on the way down, for example to
    /// list.projects[3].Locations[0].Border, so that a failure names its place.
    /// </summary>
    public static void Same(object? expected, object? actual, string path = "list")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path + ": one is absent");
            return;
        }
        // These types must be handled before the reflection below: they have no public instance
        // fields, so any two values of them would pass as equal there.
        switch (expected)
        {
            case string text:
                Assert.True(string.Equals(text, actual as string, StringComparison.Ordinal), path);
                return;
            case decimal number:
                // The == operator treats 3m and 3.0m as equal although they are written
                // differently; the bits tell them apart.
                Assert.True(decimal.GetBits(number).SequenceEqual(decimal.GetBits((decimal)actual)), path + ": " + number + " / " + actual);
                return;
            case DateTime date:
                // DateTime equality ignores the kind, which decides whether the file gets an
                // offset, a Z or nothing.
                Assert.True((date.Ticks, date.Kind) == (((DateTime)actual).Ticks, ((DateTime)actual).Kind), path);
                return;
            case int integer:
                Assert.Equal(integer, (int)actual);
                return;
            case System.Collections.IList items:
                var others = (System.Collections.IList)actual;
                Assert.True(items.Count == others.Count, path + ": counts differ");
                for (var i = 0; i < items.Count; i++)
                {
                    Same(items[i], others[i], path + "[" + i + "]");
                }
                return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        // GetFields returns fields only, so a record member turned into a property would no longer
        // be compared.
        foreach (var field in expected.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            Same(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name);
        }
    }
}

public sealed class SaveOnceTests
{
    [Fact]
    public void Two_saves_asked_in_one_frame_run_twice_and_write_each_file_once()
    {
        var disk = new FullDisk();
        var writes = new List<string>();
        disk.writing = writes.Add;
        // The recording disk is put in place by the callback given to the constructor, so the
        // writer is already in use when the project is created. Those first writes are cleared
        // below.
        using var run = new ProjectRun(_ => Vimtrel.Engine.Storage.SafeFile.current = new Vimtrel.Engine.Storage.SafeFileWriter(disk));
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID;
        writes.Clear();
        run.Notifications.Clear();

        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();

        // Each name stands here once and in this order: the project's JSON and CSV first, the list
        // last. The two notifications checked next show that neither request was simply dropped.
        Assert.Equal(["project-" + guid + ".json", "project-" + guid + ".csv", "ProjectsList.json"], writes);
        Assert.Equal(2, run.Notifications.Count(n => n == ("Project updated", "Your project has been updated on device")));
        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        Assert.True(ProjectRun.Project("L1").isARCurrentProject);
    }
}
