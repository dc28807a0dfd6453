/*
 * Checks the export table and the two ways a file leaves it: ExportRun.Share, which writes into
 * the data folder and offers the file to the share panel, and ExportRun.ToFile, which writes to a
 * given path. RunWithProject starts an application with one saved project, and the tests export
 * from that. It and the location builders also serve the other export tests, so changing their
 * numbers changes what those expect. The location builders read the running application's catalog
 * and need a live run.
 */
using System.Text;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>Every row of the export table, through both ways out: the data folder with the share panel, and a named file.</summary>
public sealed class ExportSeamTests
{
    /// <summary>The first bytes each format's file begins with, and what the exporter is handed.</summary>
    public static TheoryData<string, string, bool> Formats => new()
    {
        { "csv", "Line_ID;PFEP_Name;", false },
        { "pdf", "%PDF", false },
        { "png", "\u0089PNG", true },
        { "dxf", "  0\r\nSECTION\r\n  2\r\nHEADER", false },
        { "dxf", "  0\r\nSECTION\r\n  2\r\nHEADER", true },
        { "glb", "glTF", false },
        { "glb", "glTF", true },
        { "xlsx", "PK\u0003\u0004", false },
    };

    /// <summary>
    /// Names are compared without regard to case, so "PDF" beside "pdf" would count as a duplicate.
    /// The extension must be the name with a dot before it, and each format named in the rows above
    /// must be found in the table.
    /// </summary>
    [Fact]
    public void The_table_names_each_format_once_with_its_own_extension()
    {
        var names = Exporters.All.Select(e => e.format.name).ToList();

        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(Exporters.All, e => Assert.Equal("." + e.format.name, e.format.extension));
        Assert.All(Formats, row => Assert.NotNull(Exporters.Find((string)row[0])));
    }

    /// <summary>The worked example of the layout, 2.00 x 1.20 m with 5 filled and 3 empty of the catalog's first object.</summary>
    internal static LocationJson ExampleLocation(string id = "A-01")
    {
        // Throws unless the application is running, so a ProjectRun must exist first. With an
        // empty catalog the location simply gets no placed object.
        var catalog = ApplicationController.instance!.placeModelsTemplates;
        return new LocationJson
        {
            GUID = Global.Utils.GetGuid(),
            Location_ID = id,
            Part_ID = "X",
            Capacity = 12,
            Fill = 5,
            Empty = 3,
            Position = (int)PlacementMode.FromFrontToBack,
            Border = 5,
            LeftRightMargin = 10,
            TopBottomMargin = 10,
            LocationWidth = 2.0m,
            LocationHeight = 1.2m,
            PlacedObject = catalog.Count > 0 ? catalog[0].name : null,
        };
    }

    /// <summary>A small carrier that fits the example 10 to a layer.</summary>
    internal const string Carrier = "Small load carrier 400 x 300 x 147";

    /// <summary>The example location with 12 filled and 6 empty small carriers: ten in the first layer, eight stacked on them.</summary>
    internal static LocationJson StackedLocation(string id = "A-01")
    {
        // 12 and 6 make 18 objects, which at 10 to a layer gives a full first layer and 8 on the
        // second; the capacity of 20 is two full layers. Size and margins stay those of the
        // example.
        var location = ExampleLocation(id);
        (location.PlacedObject, location.Fill, location.Empty, location.Capacity) = (Carrier, 12, 6, 20);
        return location;
    }

    /// <summary>
    /// Hands back the run, which the caller disposes, and the live project object, so a test can
    /// still change it before exporting.
    /// </summary>
    internal static ProjectRun RunWithProject(out ProjectJson project)
    {
        var run = new ProjectRun();
        project = run.CreateProject("L12", "Brackets", "WS4").aRProject.value!;
        project.Locations!.Add(StackedLocation());
        // The location was added after the project was created, so a save is requested and a frame
        // run to carry it out. Without this the saved CSV would not match the project in memory.
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();
        return run;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_goes_into_the_data_folder_and_the_share_panel_and_into_a_named_file(string name, string magic, bool oneLocation)
    {
        using var run = RunWithProject(out var project);
        var exporter = Exporters.Find(name)!;
        // Null as the location makes the whole project the subject.
        var subject = ExportSubject.Of(project, oneLocation ? project.Locations![0] : null);

        Assert.True(ExportRun.Share(exporter, subject));
        var offered = run.ShareSheet.requests[^1].filePath!;
        Assert.Equal(Path.Combine(ProjectRun.Folder, exporter.FileName(subject)), offered);
        Assert.StartsWith(magic, Encoding.Latin1.GetString(File.ReadAllBytes(offered)), StringComparison.Ordinal);

        var named = Path.Combine(ProjectRun.Folder, "elsewhere", "copy" + exporter.format.extension);
        // The target's folder is made by the test, so ToFile is only tried on a folder that
        // exists.
        Directory.CreateDirectory(Path.GetDirectoryName(named)!);
        ExportRun.ToFile(exporter, subject, named);
        Assert.StartsWith(magic, Encoding.Latin1.GetString(File.ReadAllBytes(named)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_csv_written_elsewhere_has_the_bytes_of_the_saved_file()
    {
        using var run = RunWithProject(out var project);
        var named = Path.Combine(ProjectRun.Folder, "copy.csv");

        ExportRun.ToFile(Exporters.Csv, ExportSubject.Of(project), named);

        // The saved file comes from the save in RunWithProject. Comparing bytes also catches a
        // difference in encoding or line ends.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ProjectRun.Folder, ProjectFiles.CsvFileName(project.GUID!))), File.ReadAllBytes(named));
    }

    [Fact]
    public void A_plan_without_a_location_tells_the_planner_and_offers_nothing()
    {
        using var run = RunWithProject(out var project);
        var shared = run.ShareSheet.requests.Count;

        // A png needs a location and the subject names none, so Share returns false, sends no
        // request and explains itself in a notification.
        Assert.False(ExportRun.Share(Exporters.Find("png")!, ExportSubject.Of(project)));

        Assert.Equal(shared, run.ShareSheet.requests.Count);
        Assert.Contains(("Plan", "A plan shows one location: name it"), run.Notifications);
    }

    [Fact]
    public void A_copy_saved_through_the_share_panel_is_named_in_a_notification()
    {
        using var run = RunWithProject(out var project);
        // Result and target are set before the export, because the share panel's answer decides
        // the notification, which must name the target chosen there and not the file in the data
        // folder.
        run.ShareSheet.result = ShareResult.Shared;
        run.ShareSheet.target = Path.Combine(ProjectRun.Folder, "shared.pdf");

        ExportRun.Share(Exporters.Find("pdf")!, ExportSubject.Of(project));

        Assert.Contains(("Export report", "Report saved: " + run.ShareSheet.target), run.Notifications);
    }
}
