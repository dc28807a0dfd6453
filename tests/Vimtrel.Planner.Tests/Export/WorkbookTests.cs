/*
 * Exercises the xlsx exporter and WorkbookImport as a pair, mostly in memory: Project builds
 * records, Export turns them into bytes, and Import returns the projects read together with the
 * feedback given. Round trips compare the two ends with AssertSame. Refused workbooks are built by
 * Zip and Zeros or cut from a good export, and must yield no projects and a notification instead
 * of an exception. The last tests go further out, through the main screen's file picker with Pick
 * and through a workbook that LibreOffice converted from the CSV.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using MiniExcelLibs;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Planner.Tests.Reports;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>The workbook out and in: typed cells, the same records back in any culture, and the files a reader must refuse.</summary>
public sealed class WorkbookTests
{
    /// <summary>
    /// Builds a project whose locations differ by index: odd ones carry otherPart, the one at index
    /// 1 has no placed object, and Position cycles through 1, 2, 3. The default otherPart holds
    /// umlauts, a semicolon and quotes, so that escaping and encoding are tested too. A count of
    /// zero leaves an empty list, not null.
    /// </summary>
    private static ProjectJson Project(string line, int locations, string otherPart = "Teil Größe 7; \"x\"")
    {
        var project = new ProjectJson
        {
            GUID = Guid.NewGuid().ToString("N"),
            Line_ID = line,
            PFEP_Name = "Brackets",
            WorkStation_Name = "WS 4",
            Created = new DateTime(2024, 5, 3, 9, 10, 2, 109, DateTimeKind.Local),
            Locations = [],
        };
        for (var i = 0; i < locations; i++)
        {
            // Both the sizes and one margin have decimals, and Created has milliseconds, so
            // rounding or a misread decimal mark shows in the comparison.
            project.Locations.Add(new LocationJson
            {
                GUID = Guid.NewGuid().ToString("N"),
                Location_ID = "A-" + i.ToString("00", CultureInfo.InvariantCulture),
                Part_ID = i % 2 == 0 ? "P-778" : otherPart,
                Capacity = 12 + i,
                Fill = 8,
                Empty = 4,
                Position = 1 + (i % 3),
                Border = 5m,
                LeftRightMargin = 7.5m,
                TopBottomMargin = 10m,
                Created = new DateTime(2024, 5, 3, 9, 14, 22, 548, DateTimeKind.Local),
                LocationWidth = 2.35m,
                LocationHeight = 1.2m,
                PlacedObject = i == 1 ? null : "Euro pallet",
            });
        }
        return project;
    }

    private static byte[] Export(params ProjectJson[] projects)
    {
        using var output = new MemoryStream();
        Exporters.Find("xlsx")!.Write(new ExportSubject(projects), output);
        return output.ToArray();
    }

    /// <summary>
    /// The name "book.xlsx" is only a label for the reader, and the expected messages repeat it.
    /// Read fills the feedback before the tuple is returned, so callers see all its notifications.
    /// </summary>
    private static (List<ProjectJson> projects, FeedbackLog feedback) Import(byte[] workbook, CultureInfo culture)
    {
        var feedback = new FeedbackLog();
        return (WorkbookImport.Read(workbook, "book.xlsx", culture, feedback), feedback);
    }

    // A spreadsheet's date keeps milliseconds and no time zone.
    private static DateTime Shown(DateTime value) => DateTime.SpecifyKind(new DateTime(value.Ticks - (value.Ticks % TimeSpan.TicksPerMillisecond)), DateTimeKind.Unspecified);

    /// <summary>
    /// Compares field by field. Created of the expected side goes through Shown first, because the
    /// workbook cannot give back finer ticks; Updated is compared as it is, since Project leaves it
    /// unset.
    /// </summary>
    private static void AssertSame(ProjectJson expected, ProjectJson actual)
    {
        Assert.Equal((expected.GUID, expected.Line_ID, expected.PFEP_Name, expected.WorkStation_Name), (actual.GUID, actual.Line_ID, actual.PFEP_Name, actual.WorkStation_Name));
        Assert.Equal((Shown(expected.Created), expected.Updated), (actual.Created, actual.Updated));
        // Zip stops at the shorter list, so a lost location would pass unnoticed without this
        // count.
        Assert.Equal(expected.Locations!.Count, actual.Locations!.Count);
        foreach (var (e, a) in expected.Locations.Zip(actual.Locations))
        {
            Assert.Equal((e.GUID, e.Location_ID, e.Part_ID, e.Capacity, e.Fill, e.Empty, e.Position), (a.GUID, a.Location_ID, a.Part_ID, a.Capacity, a.Fill, a.Empty, a.Position));
            Assert.Equal((e.Border, e.LeftRightMargin, e.TopBottomMargin, e.LocationWidth, e.LocationHeight, e.PlacedObject), (a.Border, a.LeftRightMargin, a.TopBottomMargin, a.LocationWidth, a.LocationHeight, a.PlacedObject));
            Assert.Equal((Shown(e.Created), e.Updated), (a.Created, a.Updated));
        }
    }

    /// <summary>
    /// The invariant culture writes a decimal point, the German and French ones a comma.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "de-DE", "fr-FR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_selection_of_projects_comes_back_as_the_same_records_in_any_culture(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        // Export takes no culture, so the scope is what puts the writing side under the tested
        // one; the import gets it as an argument.
        using var scope = new Vimtrel.Tests.CultureScope(name);
        // L14 has no locations: a reader that found projects only through location rows would
        // bring back two instead of three.
        var projects = new[] { Project("L12", 3), Project("L13", 2), Project("L14", 0) };

        var (back, feedback) = Import(Export(projects), culture);

        Assert.Equal(3, back.Count);
        foreach (var (expected, actual) in projects.Zip(back))
        {
            AssertSame(expected, actual);
        }
        Assert.DoesNotContain(feedback.Notifications, n => n.Title is "Unknown columns" or "Import error");
        Assert.Empty(feedback.Lines);
    }

    /// <summary>
    /// Each culture meets its own decimal mark and the other one. The crossed cases matter most:
    /// plain decimal parsing takes the foreign mark for a group separator, so "2,35" under the
    /// invariant culture would become 235.
    /// </summary>
    public static TheoryData<string, string, string> TextNumbers => new()
    {
        { "", "2.35", "7.5" },
        { "", "2,35", "7,5" },
        { "de-DE", "2,35", "7,5" },
        { "de-DE", "2.35", "7.5" },
    };

    [Theory]
    [MemberData(nameof(TextNumbers))]
    public void Another_tools_sheet_is_read_by_the_csv_names_in_any_case_with_numbers_as_text_in_either_mark(string name, string width, string gap)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        // The headers are the CSV names in mixed case, not the captions our own export writes, and
        // the numbers are strings. Remarks is a column the import does not know.
        var rows = new[]
        {
            new Dictionary<string, object?> { ["line_id"] = "L7", ["PFEP_NAME"] = "Rims", ["Workstation_Name"] = "WS1", ["location_id"] = "R-1", ["Part_ID"] = "X", ["capacity"] = "12", ["LocationWidth"] = width, ["LeftRightMargin"] = gap, ["Remarks"] = "by hand" },
        };
        using var stream = new MemoryStream();
        // The sheet without known columns comes first, so the reader has to go on to Sheet2 to
        // find the rows.
        MiniExcel.SaveAs(stream, new Dictionary<string, object> { ["Notes"] = new[] { new Dictionary<string, object?> { ["Text"] = "no columns of ours" } }, ["Sheet2"] = rows });

        var (back, feedback) = Import(stream.ToArray(), culture);

        var project = Assert.Single(back);
        Assert.Equal(("L7", "Rims", "WS1"), (project.Line_ID, project.PFEP_Name, project.WorkStation_Name));
        var location = Assert.Single(project.Locations!);
        Assert.Equal(("R-1", 12, 2.35m, 7.5m), (location.Location_ID, location.Capacity, location.LocationWidth, location.LeftRightMargin));
        // The description must match whole: it names Remarks alone, so the Text column of the
        // Notes sheet is not reported.
        Assert.Contains(("Unknown columns", "Not read: Remarks"), feedback.Notifications.Select(n => (n.Title, n.Description)));
    }

    [Fact]
    public void Its_cells_are_typed_under_a_frozen_header_with_an_autofilter_and_widths_that_fit()
    {
        var workbook = Export(Project("L12", 2));
        using var stream = new MemoryStream(workbook);

        Assert.Equal(["Locations", "Projects"], MiniExcel.GetSheetNames(stream));
        // Reading the sheet names has moved the stream, and the query needs it from the start.
        stream.Position = 0;
        var rows = MiniExcel.Query(stream, useHeaderRow: true, sheetName: "Locations").Cast<IDictionary<string, object?>>().ToList();
        Assert.Equal(2, rows.Count);
        // The captions are compared in order, so a moved or renamed column fails here.
        Assert.Equal(["Line ID", "PFEP name", "Workstation", "Location ID", "Part ID", "Capacity", "Filled", "Empty", "Fill order", "Border (cm)",
            "Gap across (cm)", "Gap along (cm)", "Width (m)", "Depth (m)", "Object", "Created", "Updated", "Location GUID"], rows[0].Keys);
        // The reader gives a double for a numeric cell and a string for a text cell, so comparing
        // with 12d proves the type as well as the value.
        Assert.Equal(12d, rows[0]["Capacity"]);
        Assert.Equal(2.35d, rows[0]["Width (m)"]);
        Assert.Equal(7.5d, rows[0]["Gap across (cm)"]);
        Assert.Equal(new DateTime(2024, 5, 3, 9, 14, 22, 548), rows[0]["Created"]);
        Assert.Null(rows[0]["Updated"]);
        // The second row is the location at index 1, the first to carry otherPart.
        Assert.Equal("Teil Größe 7; \"x\"", rows[1]["Part ID"]);

        // Frozen panes, filter and column widths do not come through the query, so the raw sheet
        // XML is searched for them.
        using var zip = new ZipArchive(new MemoryStream(workbook));
        foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("xl/worksheets/sheet", StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(entry.Open());
            var sheet = reader.ReadToEnd();
            Assert.Contains("state=\"frozen\"", sheet, StringComparison.Ordinal);
            Assert.Contains("autoFilter", sheet, StringComparison.Ordinal);
            Assert.Contains("customWidth=\"1\"", sheet, StringComparison.Ordinal);
        }
    }

    /// <summary>A zip of one entry written by hand, so its directory may say what it likes of the entry's size.</summary>
    private static byte[] Zip(string name, byte[] deflated, uint crc, long claimedSize)
    {
        using var file = new MemoryStream();
        using var writer = new BinaryWriter(file);
        var nameBytes = Encoding.ASCII.GetBytes(name);
        // Writes the fields that the entry's local header and its directory record have in common,
        // in zip order and little-endian. The directory record has one more field in front and
        // five more before the name, hence the two branches. Both get the same claimed size.
        void Header(uint signature, bool central)
        {
            writer.Write(signature);
            if (central)
            {
                writer.Write((ushort)20);
            }
            writer.Write((ushort)20);
            writer.Write((ushort)0);
            // Method 8 is deflate, the form in which Zeros delivers its data.
            writer.Write((ushort)8);
            writer.Write(0u);
            writer.Write(crc);
            writer.Write((uint)deflated.Length);
            // The field has 32 bits. The largest sizes used here, 4090 MB (4,288,675,840) and
            // 0xFFFFFF00, still fit below 4,294,967,296.
            writer.Write((uint)claimedSize);
            writer.Write((ushort)nameBytes.Length);
            writer.Write((ushort)0);
            if (central)
            {
                writer.Write((ushort)0);
                writer.Write((ushort)0);
                writer.Write((ushort)0);
                writer.Write(0u);
                // This is the offset of the local header: zero, because the only entry starts the
                // file.
                writer.Write(0u);
            }
            writer.Write(nameBytes);
        }
        Header(0x04034b50, central: false);
        writer.Write(deflated);
        // Header and data are now written, so the position is where the directory starts; the end
        // record needs this offset and the directory's length.
        var directory = (uint)file.Position;
        Header(0x02014b50, central: true);
        var end = (uint)file.Position;
        // The end record closes the file: signature, disk numbers, the entry count twice, then
        // size and offset of the directory and an empty comment. Readers look for it first, from
        // the end.
        writer.Write(0x06054b50u);
        writer.Write(0u);
        writer.Write((ushort)1);
        writer.Write((ushort)1);
        writer.Write(end - directory);
        writer.Write(directory);
        writer.Write((ushort)0);
        writer.Flush();
        return file.ToArray();
    }

    /// <summary>Raw deflate data of <paramref name="megabytes"/> MB of zeros: one compressed megabyte repeated, about 1 KB each.</summary>
    private static byte[] Zeros(int megabytes)
    {
        var block = new byte[1024 * 1024];
        using var compressed = new MemoryStream();
        int first, second;
        using (var deflate = new DeflateStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(block);
            // Flush pushes out all pending output and ends on a whole byte. Only so can the bytes
            // of one megabyte be cut out and joined to copies of themselves.
            deflate.Flush();
            first = (int)compressed.Length;
            deflate.Write(block);
            deflate.Flush();
            // The length is taken before the stream is closed, because closing appends the final
            // block. Inside the repeated piece, that block would end the data after the first
            // copy.
            second = (int)compressed.Length;
        }
        var all = compressed.ToArray();
        // The second megabyte follows zeros, as every repeat of it does: its bytes decode to a megabyte of zeros again.
        var again = all[first..second];
        using var data = new MemoryStream();
        data.Write(all, 0, first);
        // Counts from 1 because the first megabyte is already written; Zeros(1) adds no repeat.
        for (var i = 1; i < megabytes; i++)
        {
            data.Write(again);
        }
        // A last, empty block of fixed codes ends the data.
        data.Write([0x03, 0x00]);
        return data.ToArray();
    }

    /// <summary>
    /// The cases hold functions, not bytes, so a bomb is built only when its test runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Bombs => new()
    {
        // Some 4 GB of zeros truly packed into a few MB: its directory says so.
        { "true", () => Zip("xl/worksheets/sheet1.xml", Zeros(4090), 0, 4090L * 1024 * 1024) },
        // A few bytes whose directory claims 4 GB.
        { "claimed", () => Zip("xl/worksheets/sheet1.xml", Zeros(1), 0, 0xFFFFFF00L) },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_zip_bomb_named_xlsx_is_refused_from_its_directory_at_once(string kind, Func<byte[]> make)
    {
        // Built before the counters start, so that making the bomb does not count against the
        // import.
        var bomb = make();
        // Checks the test's own premise: the file is small, below 10 KB or 10 MB, whatever its
        // directory claims.
        Assert.True(kind == "claimed" ? bomb.Length < 10 * 1024 : bomb.Length < 10 * 1024 * 1024, bomb.Length.ToString(CultureInfo.InvariantCulture));

        // This counter grows with each allocation on the thread and does not fall when memory is
        // collected, so a large buffer that was soon dropped still shows.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var (projects, feedback) = Import(bomb, CultureInfo.InvariantCulture);
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(projects);
        Assert.Contains(("Import error", "Import error - book.xlsx unpacks to more than 200 MB"), feedback.Notifications.Select(n => (n.Title, n.Description)));
        // The two limits show that nothing much was unpacked: refusing after 200 MB had been
        // buffered would break the 50 MB bound.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), clock.Elapsed.ToString());
        Assert.True(allocated < 50L * 1024 * 1024, allocated.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_entry_that_inflates_past_what_its_directory_claims_is_refused_while_inflating()
    {
        // The directory claims 1000 bytes, far below the limit, while the data holds 300 MB. A
        // check of the directory alone lets this through, so the reader must also watch what
        // really comes out.
        var liar = Zip("xl/worksheets/sheet1.xml", Zeros(300), 0, 1000);

        var (projects, feedback) = Import(liar, CultureInfo.InvariantCulture);

        Assert.Empty(projects);
        // Either message will do, as the entry is both too large and at odds with its directory.
        // The pattern's "or" joins only the two descriptions; the title must match in both cases.
        Assert.Contains(feedback.Notifications, n => n.Title == "Import error" &&
            n.Description is "Import error - book.xlsx unpacks to more than 200 MB" or "Import error - book.xlsx is damaged: it is no workbook that can be read");
    }

    /// <summary>
    /// The readme zip claims its true size of 1 MB, well under the limit, so it is turned down for
    /// lacking a workbook and not for its size. The last case must be told apart from mere damage
    /// and has a message of its own.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "random bytes", Encoding.ASCII.GetBytes("not a workbook at all, just text"), "Import error - book.xlsx is damaged: it is no workbook that can be read" },
        { "a zip without a workbook", Zip("readme.txt", Zeros(1), 0, 1024 * 1024), "Import error - book.xlsx is damaged: it is no workbook that can be read" },
        { "a password", [0xD0, 0xCF, 0x11, 0xE0, 0xA1, 0xB1, 0x1A, 0xE1, 0, 0, 0, 0], "Import error - book.xlsx is protected by a password, or is an old .xls: save it as .xlsx without a password" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_damaged_or_protected_workbook_gets_a_clear_message(string kind, byte[] workbook, string message)
    {
        var (projects, feedback) = Import(workbook, CultureInfo.InvariantCulture);

        Assert.Empty(projects);
        // On failure the text gives the case and every description received, which a plain
        // Contains on the message would not tie together.
        Assert.True(feedback.Notifications.Any(n => n.Description == message), kind + ": " + string.Join(" | ", feedback.Notifications.Select(n => n.Description)));
    }

    [Fact]
    public void A_truncated_workbook_gets_the_damaged_message()
    {
        var workbook = Export(Project("L12", 3));

        // A zip keeps its directory at the end, so the first half of the file has lost it.
        var (projects, feedback) = Import(workbook[..(workbook.Length / 2)], CultureInfo.InvariantCulture);

        Assert.Empty(projects);
        Assert.Contains(feedback.Notifications, n => n.Description == "Import error - book.xlsx is damaged: it is no workbook that can be read");
    }

    /// <summary>
    /// Takes the user's way in: the file lies on disk, the picker is told to return it, and the
    /// button is pressed. The main screen must be showing. Each call writes a new file name, so a
    /// second pick does not overwrite the first.
    /// </summary>
    private static void Pick(ProjectRun run, byte[] workbook)
    {
        var path = Path.Combine(ProjectRun.Folder, "import-" + Guid.NewGuid().ToString("N") + ".xlsx");
        File.WriteAllBytes(path, workbook);
        // Set before the press, which is what asks the picker for a path.
        run.FilePicker.nextPath = path;
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        // A selection of projects is saved one a frame after the other.
        run.Frames(12);
    }

    [Fact]
    public void A_workbook_picked_on_the_main_screen_adds_its_projects_and_a_second_pick_replaces_their_locations()
    {
        using var run = new ProjectRun();
        var first = Project("L12", 3);
        var second = Project("L13", 2);

        Pick(run, Export(first, second));

        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        var listed = ProjectRun.ListFile().projects!;
        Assert.Equal(["L12", "L13"], listed.Select(p => p.Line_ID));
        Assert.Equal([3, 2], listed.Select(p => p.Locations!.Count));
        // The listed projects keep the GUIDs of the workbook and are not given new ones.
        Assert.Equal([first.GUID, second.GUID], listed.Select(p => p.GUID));
        // The import has left the project screen showing, and Pick presses a button of the main
        // screen.
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        // Project makes a new GUID on each call, so this L12 can match the listed one only by
        // line, PFEP name and workstation.
        var fewer = Project("L12", 1);
        Pick(run, Export(fewer));

        Assert.True(run.Notified(ImportMerge.ReplacedTitle, "L12 · Brackets · WS 4: its 3 locations were replaced by the 1 location of the file"));
        listed = ProjectRun.ListFile().projects!;
        // L12 drops from three locations to one, while L13, absent from the second file, keeps its
        // two.
        Assert.Equal([1, 2], listed.Select(p => p.Locations!.Count));
    }

    [NeedsToolFact("soffice")]
    public void A_workbook_LibreOffice_made_from_our_csv_imports_with_every_column()
    {
        using var scope = new Vimtrel.Tests.CultureScope("");
        var folder = Directory.CreateTempSubdirectory("vimtrel-soffice-").FullName;
        try
        {
            // The CSV writes texts as they are: the forms keep ";" out of them.
            var project = Project("L12", 3, otherPart: "Teil Größe 7");
            var csv = Path.Combine(folder, "project.csv");
            File.WriteAllText(csv, ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture));
            // Its own profile, so that a LibreOffice the user has open is not asked; the CSV as ";"-separated UTF-8.
            var code = OutsideReaders.Run(NeedsToolFactAttribute.Find("soffice")!,
                ["-env:UserInstallation=file://" + Path.Combine(folder, "profile"), "--headless", "--infilter=CSV:59,34,76,1", "--convert-to", "xlsx", "--outdir", folder, csv],
                out var output, out var error);
            // LibreOffice names its output after the input, so project.csv becomes project.xlsx in
            // the same folder.
            var made = Path.Combine(folder, "project.xlsx");
            // An exit code of zero alone does not show that a file was written, so both are
            // checked, with the program's own output as the message.
            Assert.True(code == 0 && File.Exists(made), output + error);

            var (back, feedback) = Import(File.ReadAllBytes(made), CultureInfo.InvariantCulture);

            Assert.DoesNotContain(feedback.Notifications, n => n.Title is "Unknown columns" or "Import error");
            var read = Assert.Single(back);
            // Compared by hand and not with AssertSame, because here the GUIDs are left out and
            // times have whole seconds only.
            Assert.Equal((project.Line_ID, project.PFEP_Name, project.WorkStation_Name), (read.Line_ID, read.PFEP_Name, read.WorkStation_Name));
            Assert.Equal(project.Locations!.Count, read.Locations!.Count);
            foreach (var (e, a) in project.Locations.Zip(read.Locations))
            {
                Assert.Equal((e.Location_ID, e.Part_ID, e.Capacity, e.Fill, e.Empty, e.Position), (a.Location_ID, a.Part_ID, a.Capacity, a.Fill, a.Empty, a.Position));
                Assert.Equal((e.Border, e.LeftRightMargin, e.TopBottomMargin, e.LocationWidth, e.LocationHeight), (a.Border, a.LeftRightMargin, a.TopBottomMargin, a.LocationWidth, a.LocationHeight));
                // A null object is an empty field in the CSV, so null and empty text count as
                // equal; the location at index 1 is such a case.
                Assert.Equal(e.PlacedObject ?? "", a.PlacedObject ?? "");
                // The CSV writes whole seconds.
                Assert.Equal(new DateTime(e.Created.Ticks - (e.Created.Ticks % TimeSpan.TicksPerSecond)), a.Created);
            }
        }
        finally
        {
            // Runs after a failed assertion too, and removes the LibreOffice profile along with
            // the files.
            Directory.Delete(folder, recursive: true);
        }
    }
}
