/*
 * Checks that names of extreme length or awkward form are cut or altered only in what is made from
 * them: the file name of a shared copy, the report's title and the export's file name. The first
 * test gives such names to a project and writes real files under the resulting name in a temporary
 * folder, which Dispose deletes. The second writes a PDF to memory and bounds its size.
 */
using System.Text;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Names keep what was typed; the file names, titles and cells made of them keep to a safe length.</summary>
public sealed class LongNameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-names-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null expectation leaves only the length check. In UTF-8 € takes 3 bytes, 😀 4 and ß 2, so
    /// counting characters would not do. The part before the first dot decides whether Windows sees
    /// a device name: con.P-P-W.csv would count as con and gets an underscore, con-P-W.csv does
    /// not.
    /// </summary>
    public static TheoryData<string, string, string, string?> Names => new()
    {
        // line, PFEP, workstation, the copy's name when it is not only cut
        { "L12", "Brackets", "WS4", "L12-Brackets-WS4.csv" },
        { new string('x', 10_000), "P", "W", null },
        { "e" + new string('\u0301', 2_000), "P", "W", null },
        { new string('€', 5_000), string.Concat(Enumerable.Repeat("😀", 5_000)), new string('ß', 5_000), null },
        { "LPT1.txt", "P11", "LPT1.txt", "_LPT1.txt-P11-LPT1.txt.csv" },
        { "con", "P", "W", "con-P-W.csv" },
        { "con.P", "P", "W", "_con.P-P-W.csv" },
        { "COM3 ", "", "", "_COM3.csv" },
        { "CONSOLE", "P", "W", "CONSOLE-P-W.csv" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_shared_copy_is_named_within_what_any_file_system_takes(string line, string pfep, string workstation, string? expected)
    {
        using var run = new ProjectRun();
        // The project is created with short names and renamed in memory; the path below holds only
        // its GUID, so the copy's name has to come from the project.
        var project = run.CreateProject("L", "P", "W").aRProject.value!;
        (project.Line_ID, project.PFEP_Name, project.WorkStation_Name) = (line, pfep, workstation);

        var name = ProjectNames.CopyFileName(Path.Combine(ProjectRun.Folder, "project-" + project.GUID + ".csv"));

        if (expected is not null)
        {
            Assert.Equal(expected, name);
        }
        // 255 bytes is a common limit for a file name; the 6 bytes of the suffix leave at most 249
        // for the name itself.
        Assert.InRange(Encoding.UTF8.GetByteCount(name + " (999)"), 1, 255);
        Assert.Equal(line, project.Line_ID);
        // The copy can be made, as the share panel makes it, the second one beside it too.
        var path = ShareText.FreeCopyPath(name, folder, [1, 2, 3]);
        File.WriteAllBytes(path, [1, 2, 3]);
        // Different content under the same name must get another path, hence two files.
        File.WriteAllBytes(ShareText.FreeCopyPath(name, folder, [4]), [4]);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void The_report_of_a_project_with_names_of_100000_characters_shows_them_cut()
    {
        var name = new string('N', 100_000);
        var project = new ProjectJson
        {
            GUID = new string('a', 32),
            Line_ID = name,
            PFEP_Name = name,
            WorkStation_Name = name,
            Locations = [new LocationJson { Location_ID = name, Part_ID = name, PlacedObject = name, Capacity = 4, Fill = 2, LocationWidth = 2m, LocationHeight = 1m }],
        };

        var title = ProjectReport.ProjectName(project);
        using var pdf = new MemoryStream();
        var pages = ProjectReport.Write(project, pdf, new ReportSources { culture = System.Globalization.CultureInfo.InvariantCulture, objectSize = _ => null });

        // Each of the three names shows Shown - 1 letters and an ellipsis, which makes Shown
        // characters.
        Assert.Equal(string.Join(" · ", Enumerable.Repeat(new string('N', LongText.Shown - 1) + "…", 3)), title);
        Assert.Equal(3, pages);
        Assert.InRange(pdf.Length, 1, 2_000_000);
        Assert.Equal(100_000, project.Line_ID.Length);
        Assert.InRange(ReportExport.FileName(project).Length, 1, 255);
    }
}
