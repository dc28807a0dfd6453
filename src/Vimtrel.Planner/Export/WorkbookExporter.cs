using MiniExcelLibs;
using MiniExcelLibs.Attributes;
using MiniExcelLibs.OpenXml;

namespace Vimtrel.Planner.Export;

/// <summary>
/// A project, a selection of projects or all of them as an Excel workbook of our own (<see cref="WorkbookSheets"/>):
/// typed cells, a frozen header row with an autofilter, columns as wide as their cells. The import reads it back.
/// </summary>
internal sealed class WorkbookExporter : IExporter
{
    public ExportFormat format { get; } = new("xlsx", "Excel workbook", ".xlsx", ExportScope.Project | ExportScope.Projects, "Export workbook");

    public string FileName(ExportSubject subject) => "Workbook-" + (subject ?? throw new ArgumentNullException(nameof(subject))).FileStem() + ".xlsx";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        var sheets = new Dictionary<string, object>(StringComparer.Ordinal);
        // A column of the same header in two sheets takes the wider of the two.
        var columns = new Dictionary<string, DynamicExcelColumn>(StringComparer.Ordinal);
        foreach (var sheet in WorkbookSheets.All)
        {
            var (rows, described) = sheet.Build(subject.projects);
            sheets[sheet.name] = rows;
            foreach (var column in described)
            {
                if (!columns.TryGetValue(column.Key, out var earlier) || earlier.Width < column.Width)
                {
                    columns[column.Key] = column;
                }
            }
        }
        var configuration = new OpenXmlConfiguration
        {
            FreezeRowCount = 1,
            AutoFilter = true,
            DynamicColumns = [.. columns.Values],
            TableStyles = TableStyles.None,
        };
        // The writer seeks back to fix the zip's entries; the crash-safe writer's stream need not.
        using var buffer = new MemoryStream();
        MiniExcel.SaveAs(buffer, sheets, configuration: configuration);
        buffer.Position = 0;
        buffer.CopyTo(output);
    }
}
