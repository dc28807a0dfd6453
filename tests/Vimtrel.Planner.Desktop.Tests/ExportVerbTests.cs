using System.Text;
using Vimtrel.Planner.Export;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The command line's --export: parsed into values, checked against the export table, run headless through the seam.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ExportVerbTests : IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.Guid. It is the identifier WriteList saves, so an
    /// export that asks for it finds a project.
    /// </summary>
    private const string Guid = "3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3";
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-export-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The callback takes the place of the program: it keeps the options and returns 42. A code of
    /// 42 therefore means the arguments were accepted, and null options mean the callback was not
    /// reached.
    /// </summary>
    private static (int code, string error, DesktopOptions? options) Parse(params string[] args)
    {
        var error = new StringWriter();
        DesktopOptions? seen = null;
        var code = DesktopCommandLine.Run(args, new StringWriter(), error, options =>
        {
            seen = options;
            return 42;
        });
        return (code, error.ToString(), seen);
    }

    /// <summary>
    /// Each row pairs an argument list with a fragment of the message it must cause. Fragments are
    /// enough, so the list of formats after csv can grow without touching the rows.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["--export", "docx", Guid, "--out", "x.docx"], "--export expects a format of csv|" },
        { ["--export", "csv", Guid], "goes with --out FILE" },
        { ["--export", "csv"], "--export" },
        { ["--export", "csv", Guid, "--out", "x.csv", "--report", Guid], "without --report" },
        { ["--location", "A-01"], "--location goes with --export" },
        { ["--export", "csv", Guid, "--out", "x.csv", "--script", "s.txt"], "runs on its own" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void A_bad_verb_exits_64_before_anything_runs(string[] args, string message)
    {
        var (code, error, options) = Parse(args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Null(options);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Theory]
    // A plan picture needs the window's fonts for its texts; every other format is written headless.
    [InlineData("PNG", false)]
    [InlineData("dxf", true)]
    public void The_verb_reaches_the_program_as_values(string format, bool headless)
    {
        var (code, error, options) = Parse("--export", format, Guid, "--location", "A 01", "--out", "plan.png");

        Assert.True(code == 42, error);
        // The location keeps its space as one value, and the format keeps the case it was typed
        // in. Headless is decided by the format, so PNG must come out false although no argument
        // asks for a window.
        Assert.Equal((format, Guid, "A 01", "plan.png", headless), (options!.ExportFormat, options.ExportProject, options.ExportLocation, options.ExportPath, options.Headless));
        Assert.Null(options.ReportPath);
    }

    /// <summary>
    /// The file starts with a byte order mark. Its indentation matters as well, because
    /// WriteTwoProjects finds the project object by the spaces before its brackets.
    /// </summary>
    private void WriteList()
    {
        const string list = "{\n  \"count\": 0,\n  \"projects\": [\n    {\n      \"GUID\": \"" + Guid + "\",\n      \"Line_ID\": \"L12\",\n" +
            "      \"PFEP_Name\": \"Brackets\",\n      \"WorkStation_Name\": \"WS4\",\n      \"Locations\": [\n        {\n" +
            "          \"Location_ID\": \"A-01\",\n          \"Part_ID\": \"P-778\",\n          \"Capacity\": 12,\n          \"Fill\": 8,\n" +
            "          \"Empty\": 4,\n          \"Position\": 2,\n          \"LocationWidth\": 2.35,\n          \"LocationHeight\": 1.2\n        }\n      ]\n    }\n  ]\n}";
        File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), list, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }

    private (int code, string error) Export(string format, string project, string file)
    {
        var error = new StringWriter();
        var options = new DesktopOptions
        {
            Headless = true,
            DataDirectory = folder,
            ExportFormat = format,
            ExportProject = project,
            ExportPath = Path.Combine(folder, file),
        };
        // The error writer is returned with the code, so a test can check the message or show it
        // when the run fails.
        return (DesktopProgram.Run(options, error, DesktopProgram.Application(options)), error.ToString());
    }

    [Fact]
    public void A_project_csv_is_written_with_the_saved_files_bytes()
    {
        WriteList();

        var (code, error) = Export("csv", Guid, "out.csv");

        Assert.True(code == ExitCodes.Done, error);
        // The test never writes project-GUID.csv itself, so the run must have produced it beside
        // the list. Comparing bytes also covers encoding and line ends.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "project-" + Guid + ".csv")), File.ReadAllBytes(Path.Combine(folder, "out.csv")));
    }

    private void WriteTwoProjects()
    {
        WriteList();
        var path = Path.Combine(folder, "ProjectsList.json");
        var list = File.ReadAllText(path);
        // The cut runs from the first project's opening brace to the bracket that closes the
        // project list, which is the last one in the text. The copy gets its own identifier and
        // line, so the two projects can be told apart.
        var second = list[list.IndexOf("    {", StringComparison.Ordinal)..list.LastIndexOf("  ]", StringComparison.Ordinal)].TrimEnd()
            .Replace(Guid, Other, StringComparison.Ordinal).Replace("\"L12\"", "\"L13\"", StringComparison.Ordinal);
        // The searched text, a brace indented by four and a bracket indented by two, occurs just
        // at the end of the project list; the bracket of the locations is indented deeper and does
        // not match. ReadAllText dropped the byte order mark, so it is written again here.
        File.WriteAllText(path, list.Replace("    }\n  ]", "    },\n" + second + "\n  ]", StringComparison.Ordinal), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }

    private const string Other = "4f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3";

    [Theory]
    [InlineData(Guid + "," + Other)]
    [InlineData("all")]
    public void A_selection_of_projects_goes_into_one_workbook(string projects)
    {
        WriteTwoProjects();

        var (code, error) = Export("xlsx", projects, "both.xlsx");

        Assert.True(code == ExitCodes.Done, error);
        using var workbook = File.OpenRead(Path.Combine(folder, "both.xlsx"));
        // The query is lazy, so ToList reads the rows while the stream is still open.
        var rows = MiniExcelLibs.MiniExcel.Query(workbook, useHeaderRow: true, sheetName: "Projects").Cast<IDictionary<string, object?>>().ToList();
        // The rows must keep the order of the saved list, and both ways of selecting must give the
        // same two.
        Assert.Equal(["L12", "L13"], rows.Select(r => (string?)r["Line ID"]));
    }

    [Fact]
    public void A_format_of_one_project_refuses_a_selection_with_exit_1()
    {
        // Both projects exist, so the refusal can come from the number of projects alone and not
        // from an unknown identifier.
        WriteTwoProjects();

        var (code, error) = Export("csv", Guid + "," + Other, "both.csv");

        Assert.Equal(ExitCodes.ExpectationFailed, code);
        Assert.Equal("csv takes one project, not several", error.Trim());
    }

    [Theory]
    [InlineData("00000000000000000000000000000000")]
    // Values never pass through a script's text: a line break is part of the unknown identifier, not a second command.
    [InlineData("x\nquit")]
    public void An_unknown_project_exits_1_and_names_it(string project)
    {
        WriteList();

        var (code, error) = Export("csv", project, "out.csv");

        Assert.Equal(ExitCodes.ExpectationFailed, code);
        Assert.StartsWith("No project " + project + " in ", error, StringComparison.Ordinal);
        // A failed export must leave no file behind, not even an empty one.
        Assert.False(File.Exists(Path.Combine(folder, "out.csv")));
    }
}
