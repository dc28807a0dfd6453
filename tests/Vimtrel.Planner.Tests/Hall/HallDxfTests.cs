/*
 * Writes the sample hall to a drawing and to a PDF report, then reads both back with outside
 * tools, so the output is judged by readers other than the planner's own code. Both tests open the
 * hall through HallPanelTests.OpenHall, take the only project, write into a temporary folder and
 * delete that folder at the end. The expected figures follow from that sample: two placed
 * locations 0.90 m apart and a third, A-03, without a pose.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Hall;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Export;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Hall;

/// <summary>The hall view for CAD as ezdxf reads it: a clean audit, the hall's frame in millimetres, the plan's layers and the warnings.</summary>
public sealed class HallDxfTests
{
    [NeedsEzdxfFact]
    public void The_hall_reads_back_in_millimetres_with_the_locations_where_they_lie()
    {
        using var run = HallPanelTests.OpenHall();
        var project = ProjectRun.Projects().Single().aRProject.value!;
        var folder = Directory.CreateTempSubdirectory("vimtrel-hall-dxf-").FullName;
        try
        {
            var path = Path.Combine(folder, "hall.dxf");
            // The inner block closes the file before it is read, so the reader finds it complete
            // and not locked.
            using (var file = File.Create(path))
            {
                HallDxfExporter.Draw(HallSnapshot.Of(project, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture).Write(file);
            }

            var drawing = DxfTests.Read(path);

            Assert.Equal(0, drawing["errors"]!.Value<int>());
            // In DXF, unit code 4 means millimetres.
            Assert.Equal(4, drawing["units"]!.Value<int>());
            var locations = DxfTests.Outlines(drawing, DxfExporter.Location);
            // Two and not three, because A-03 has no pose and so no outline.
            Assert.Equal(2, locations.Count);
            // A-01 lies at x 8, z 2 and measures 2.0 × 1.0 m, which gives 8000..10000 by
            // 2000..3000 mm. The corners are compared in order, starting from the location's own
            // corner.
            Assert.Equal([new(8000f, 2000f), new(10000f, 2000f), new(10000f, 3000f), new(8000f, 3000f)], locations[0]);
            // Compared with the simulated site's own list, so a change to the scenery needs no new
            // number here.
            Assert.Equal(ArFramework.current.simulation.site.scenery.Count, DxfTests.Outlines(drawing, DxfExporter.Scenery).Count);
            Assert.Equal(2, DxfTests.Outlines(drawing, DxfExporter.Hall).Count);
            // The sample's one warning is the gap between A-01, ending at x 10, and A-02, starting
            // at 10.9; its label is checked next.
            Assert.Equal(1, drawing["counts"]!["WARNINGS LINE"]!.Value<int>());
            Assert.Contains(drawing["texts"]!, t => t[0]!.Value<string>() == DxfExporter.Warnings && t[1]!.Value<string>() == "0.90 m");
            Assert.Contains(drawing["texts"]!, t => t[0]!.Value<string>() == DxfExporter.TextLayer && t[1]!.Value<string>() == "A-02");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The report's page of the hall, as pdftotext reads it.</summary>
public sealed class HallReportTests
{
    [Vimtrel.Planner.Tests.Reports.NeedsToolFact("pdftotext")]
    public void The_report_has_a_page_of_the_hall_with_its_warnings()
    {
        // ProjectReport.Write is given no culture, so the scope is set first to make numbers read
        // as 1.20 and 0.90 on machines of every language.
        using var culture = new CultureScope("");
        using var run = HallPanelTests.OpenHall();
        var project = ProjectRun.Projects().Single().aRProject.value!;
        var folder = Directory.CreateTempSubdirectory("vimtrel-hall-pdf-").FullName;
        try
        {
            var path = Path.Combine(folder, "report.pdf");
            using (var file = File.Create(path))
            {
                ProjectReport.Write(project, file, ReportExport.SceneSources());
            }

            // The final dash sends the extracted text to standard output, which is captured in
            // text; -layout keeps words of one printed line together, as the phrases below need.
            // The returned 0 is the tool's exit code.
            Assert.Equal(0, OutsideReaders.Run("pdftotext", ["-layout", path, "-"], out var text, out var error));
            Assert.Contains("Hall · Warehouse hall", text, StringComparison.Ordinal);
            Assert.Contains("1 clearance warning (narrowest aisle 1.20 m)", text, StringComparison.Ordinal);
            Assert.Contains("A-01 and A-02: a gap of 0.90 m", text, StringComparison.Ordinal);
            Assert.Contains("A-03 is " + HallPanel.NotPlacedText, text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
