/*
 * Sends texts that need quoting through ProjectFiles.WriteCsv and CsvImport.Parse and compares the
 * fields before and after. Each text is also matched against the exact cell expected for it, so a
 * change in the quoting cannot hide behind a reader that changed along with it.
 */
using System.Globalization;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Texts holding the separator, a quote or a line break stay one cell of their line, and the import reads them back.</summary>
public sealed class CsvQuotingTests
{
    public static TheoryData<string, string> Texts => new()
    {
        // the text, the cell written for it
        { "A;B", "\"A;B\"" },
        { "say \"hi\"", "\"say \"\"hi\"\"\"" },
        { "two\nlines", "\"two\nlines\"" },
        { "cr\r\nlf", "\"cr\r\nlf\"" },
        { "\"", "\"\"\"\"" },
        { ";", "\";\"" },
        { "\";\n\"", "\"\"\";\n\"\"\"" },
        // Every other text keeps its bytes.
        { "Brackets — Øresund", "Brackets — Øresund" },
        { "it's", "it's" },
    };

    /// <summary>
    /// Puts the text alone, at the start and at the end of a field, so quotes and breaks meet both
    /// edges of a cell. The plain second location shows that a quoted cell does not swallow the row
    /// after it.
    /// </summary>
    private static ProjectJson Project(string text) => new()
    {
        Line_ID = text,
        PFEP_Name = "P" + text,
        WorkStation_Name = text + "W",
        Locations =
        [
            new LocationJson { Location_ID = "L" + text, Part_ID = text, Capacity = 12, Fill = 8, Empty = 4, LocationWidth = 2.35m, LocationHeight = 1.2m, PlacedObject = text + "O" },
            new LocationJson { Location_ID = "second", Part_ID = "X", Capacity = 3, PlacedObject = "Box" },
        ],
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_written_as_one_cell_and_read_back_as_it_was(string text, string cell)
    {
        var project = Project(text);

        var csv = ProjectFiles.WriteCsv(project, new LocationJson(), CultureInfo.InvariantCulture);
        var read = CsvImport.Parse(csv, CultureInfo.InvariantCulture, new FeedbackLog())!;

        // Line_ID is the first column and holds the bare text, so the first row has to open with
        // exactly the expected cell.
        Assert.StartsWith(ProjectFiles.CsvHeader + "\n" + cell + ";", csv, StringComparison.Ordinal);
        Assert.Equal(
            (project.Line_ID, project.PFEP_Name, project.WorkStation_Name),
            (read.Line_ID, read.PFEP_Name, read.WorkStation_Name));
        Assert.Equal(
            project.Locations!.Select(l => (l.Location_ID, l.Part_ID, l.Capacity, l.Fill, l.Empty, l.LocationWidth, l.LocationHeight, l.PlacedObject)),
            read.Locations!.Select(l => (l.Location_ID, l.Part_ID, l.Capacity, l.Fill, l.Empty, l.LocationWidth, l.LocationHeight, l.PlacedObject)));
        // GetBytes adds no byte order mark, so the file's bytes must be the plain UTF-8 text
        // without one.
        Assert.Equal(Encoding.UTF8.GetBytes(csv), ProjectFiles.CsvFileBytes(project, new LocationJson(), CultureInfo.InvariantCulture));
    }
}
