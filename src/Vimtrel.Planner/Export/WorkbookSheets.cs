using System.Globalization;
using MiniExcelLibs.Attributes;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Export;

/// <summary>One column of a workbook sheet: its header, how its cells are shown, and the cell of a row.</summary>
internal sealed record WorkbookColumn<TRow>(string header, string? format, Func<TRow, object?> value);

/// <summary>A sheet of our workbook: its name, its columns and its rows for the exported projects.</summary>
internal interface IWorkbookSheet
{
    string name { get; }

    /// <summary>The rows, each a header-to-cell map in column order, with the width each column needs to show its cells.</summary>
    (List<Dictionary<string, object?>> rows, List<DynamicExcelColumn> columns) Build(IReadOnlyList<ProjectJson> projects);
}

/// <summary>
/// A sheet of one row per <typeparamref name="TRow"/>: numbers and dates as typed cells, a minimum date as an empty
/// cell (no spreadsheet shows the year 1), each column as wide as its header and its longest cell.
/// </summary>
internal sealed class WorkbookSheet<TRow>(string name, Func<IReadOnlyList<ProjectJson>, IEnumerable<TRow>> rows, WorkbookColumn<TRow>[] columns) : IWorkbookSheet
{
    // Room for the header's filter button, and the widest cell shown in full.
    private const int FilterRoom = 3;
    private const int Widest = 60;

    public string name { get; } = name;

    public (List<Dictionary<string, object?>> rows, List<DynamicExcelColumn> columns) Build(IReadOnlyList<ProjectJson> projects)
    {
        var widths = new int[columns.Length];
        for (var c = 0; c < columns.Length; c++)
        {
            widths[c] = columns[c].header.Length + FilterRoom;
        }
        var table = new List<Dictionary<string, object?>>();
        foreach (var row in rows(projects))
        {
            var cells = new Dictionary<string, object?>(columns.Length, StringComparer.Ordinal);
            for (var c = 0; c < columns.Length; c++)
            {
                var value = columns[c].value(row);
                if (value is DateTime date && date == DateTime.MinValue)
                {
                    value = null;
                }
                cells[columns[c].header] = value;
                widths[c] = Math.Max(widths[c], Shown(value, columns[c].format));
            }
            table.Add(cells);
        }
        var described = new List<DynamicExcelColumn>(columns.Length);
        for (var c = 0; c < columns.Length; c++)
        {
            described.Add(new DynamicExcelColumn(columns[c].header) { Format = columns[c].format, Width = Math.Min(widths[c], Widest) + 1 });
        }
        return (table, described);
    }

    private static int Shown(object? value, string? format) => value switch
    {
        null => 0,
        string text => text.Length,
        DateTime => 19,
        IFormattable number => number.ToString(format, CultureInfo.InvariantCulture).Length,
        _ => value.ToString()?.Length ?? 0,
    };
}

/// <summary>
/// The sheets of our workbook, in order: "Locations", one row per location with its project's names, and
/// "Projects", one row per project. A new sheet is one entry here; a new column one line in its sheet. The
/// headers are the human headers the import knows (<see cref="RecordColumns{T}.Header"/>).
/// </summary>
internal static class WorkbookSheets
{
    private const string Metres = "0.00";
    private const string Centimetres = "0.##";
    private const string Date = "yyyy-mm-dd hh:mm:ss";

    private static string P(string field) => ProjectColumns.Instance.Header(field);

    private static string L(string field) => LocationColumns.Instance.Header(field);

    internal static readonly IWorkbookSheet[] All =
    [
        new WorkbookSheet<(ProjectJson project, LocationJson location)>("Locations", LocationsOf,
        [
            new(P(nameof(ProjectJson.Line_ID)), null, r => r.project.Line_ID),
            new(P(nameof(ProjectJson.PFEP_Name)), null, r => r.project.PFEP_Name),
            new(P(nameof(ProjectJson.WorkStation_Name)), null, r => r.project.WorkStation_Name),
            new(L(nameof(LocationJson.Location_ID)), null, r => r.location.Location_ID),
            new(L(nameof(LocationJson.Part_ID)), null, r => r.location.Part_ID),
            new(nameof(LocationJson.Capacity), "0", r => r.location.Capacity),
            new(L(nameof(LocationJson.Fill)), "0", r => r.location.Fill),
            new(nameof(LocationJson.Empty), "0", r => r.location.Empty),
            new(L(nameof(LocationJson.Position)), "0", r => r.location.Position),
            new(L(nameof(LocationJson.Border)), Centimetres, r => r.location.Border),
            new(L(nameof(LocationJson.LeftRightMargin)), Centimetres, r => r.location.LeftRightMargin),
            new(L(nameof(LocationJson.TopBottomMargin)), Centimetres, r => r.location.TopBottomMargin),
            new(L(nameof(LocationJson.LocationWidth)), Metres, r => r.location.LocationWidth),
            new(L(nameof(LocationJson.LocationHeight)), Metres, r => r.location.LocationHeight),
            new(L(nameof(LocationJson.PlacedObject)), null, r => r.location.PlacedObject),
            new(nameof(LocationJson.Created), Date, r => r.location.Created),
            new(nameof(LocationJson.Updated), Date, r => r.location.Updated),
            new(L(nameof(LocationJson.GUID)), null, r => r.location.GUID),
        ]),
        new WorkbookSheet<ProjectJson>("Projects", projects => projects,
        [
            new(P(nameof(ProjectJson.Line_ID)), null, p => p.Line_ID),
            new(P(nameof(ProjectJson.PFEP_Name)), null, p => p.PFEP_Name),
            new(P(nameof(ProjectJson.WorkStation_Name)), null, p => p.WorkStation_Name),
            new("Locations", "0", p => p.Locations?.Count ?? 0),
            new(P(nameof(ProjectJson.Created)), Date, p => p.Created),
            new(P(nameof(ProjectJson.Updated)), Date, p => p.Updated),
            new(P(nameof(ProjectJson.GUID)), null, p => p.GUID),
        ]),
    ];

    private static IEnumerable<(ProjectJson, LocationJson)> LocationsOf(IReadOnlyList<ProjectJson> projects)
    {
        foreach (var project in projects)
        {
            foreach (var location in project.Locations ?? [])
            {
                if (location is not null)
                {
                    yield return (project, location);
                }
            }
        }
    }
}
