/*
 * Checks that odd text in the report arguments stays plain data. The first test sends malformed
 * GUIDs through the command line parser and expects a usage error before the run callback is
 * reached. The second skips the parser, hands DesktopProgram a valid GUID with an awkward file
 * name, and looks at which files appear on disk. Several of the values embed a line that would be
 * a script command if it were read as one.
 */
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// --report with hostile arguments: its values reach the report as parsed and are never read as a
/// script, so the file is written at the path asked, whatever it holds, or the run says why not.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReportVerbTests : IDisposable
{
    /// <summary>
    /// These are 32 hexadecimal digits, the form the usage error asks for, so the hostile variants
    /// built from it are wrong just by what is added or inserted.
    /// </summary>
    private const string Guid = "3f2a9c0e5b7d4e1fa0c2d4e6f8a0b1c3";
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-report-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> HostileGuids => new()
    {
        "x\nquit",
        Guid + "\nreport project " + Guid + " other.pdf",
        Guid + "\n",
        "3f2a9c0e 5b7d4e1fa0c2d4e6f8a0b1c3",
        "\"" + Guid + "\"",
        "# " + Guid,
    };

    [Theory]
    [MemberData(nameof(HostileGuids))]
    public void A_guid_that_is_not_one_is_a_usage_error_that_shows_it_escaped(string guid)
    {
        var error = new StringWriter();
        DesktopOptions? seen = null;

        var code = DesktopCommandLine.Run(["--report", guid, "--out", Path.Combine(folder, "r.pdf")], new StringWriter(), error, options =>
        {
            // The callback stands in for the program. If it ran, seen would be set and the code
            // would be 42, so both asserts below would fail.
            seen = options;
            return 42;
        });

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Null(seen);
        // Looking at the first line alone shows that a line break inside the GUID was escaped; a
        // raw one would cut the message short here.
        var first = error.ToString().Split('\n')[0];
        Assert.StartsWith("--report expects a project GUID, 32 hexadecimal digits, not '", first, StringComparison.Ordinal);
        Assert.Contains(Vimtrel.Engine.Printable.Escape(guid), first, StringComparison.Ordinal);
    }

    public static TheoryData<string> HostilePaths => new()
    {
        "a.pdf\nreport project " + Guid + " other.pdf",
        "quote \" and 'single'.pdf",
        "# not a comment.pdf",
        "line\r\nbreak #2 \"q\".pdf",
        "\nreport project " + Guid + " other.pdf",
    };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void The_report_is_written_at_the_path_asked_and_nowhere_else(string name)
    {
        // The project carries the same GUID as the options, so the report has something to find.
        const string list = "{\"projects\":[{\"GUID\":\"" + Guid + "\",\"Line_ID\":\"L12\",\"PFEP_Name\":\"Brackets\",\"WorkStation_Name\":\"WS4\"," +
            "\"Locations\":[{\"Location_ID\":\"A-01\",\"Part_ID\":\"P\",\"Capacity\":12,\"Fill\":8,\"Empty\":4,\"Position\":2,\"LocationWidth\":2.35,\"LocationHeight\":1.2}]}]}";
        File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), list);
        var outFolder = Directory.CreateDirectory(Path.Combine(folder, "out")).FullName;
        var path = Path.Combine(outFolder, name);
        var options = new DesktopOptions { Headless = true, DataDirectory = folder, ReportProject = Guid, ReportPath = path };
        var error = new StringWriter();
        var stray = Path.Combine(Environment.CurrentDirectory, "other.pdf");
        // A relative other.pdf would land in the current directory. The state before the run is
        // kept because such a file may already be there.
        var strayBefore = File.Exists(stray);

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, error.ToString());
        // The one file found must have the full name, line breaks and quotes included.
        Assert.Equal([path], Directory.GetFiles(outFolder));
        Assert.Equal("%PDF", Encoding.ASCII.GetString(File.ReadAllBytes(path), 0, 4));
        Assert.Equal(strayBefore, File.Exists(stray));
    }
}
