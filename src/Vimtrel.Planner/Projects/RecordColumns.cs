using System.Globalization;
using System.Reflection;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The fields an import column can name, each with how a cell is stored into it: texts as they are, numbers
/// and dates read in the given culture. Every public field of the record has an entry (checked when the table
/// is made); a field no cell can fill (a list) stores nothing. A field may also have a human header, the one our
/// own workbook writes ("Width (m)" for LocationWidth), which a workbook's column may name instead.
/// </summary>
internal abstract class RecordColumns<T> where T : class
{
    public delegate bool Store(T record, ReadOnlySpan<char> cell, CultureInfo culture);

    /// <summary>The store of a column that names no field, or a field no cell can fill.</summary>
    public static readonly Store Fails = static (_, _, _) => false;

    private readonly Dictionary<string, Store> stores;
    private readonly Dictionary<string, Store> loosely;
    private readonly Dictionary<string, string> headers;

    protected RecordColumns(Dictionary<string, Store> stores, Dictionary<string, string> headers)
    {
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!stores.ContainsKey(field.Name))
            {
                throw new InvalidOperationException(typeof(T).Name + "." + field.Name + " has no CSV column entry");
            }
        }
        this.stores = stores;
        this.headers = headers;
        loosely = new Dictionary<string, Store>(stores, StringComparer.OrdinalIgnoreCase);
        foreach (var (field, header) in headers)
        {
            loosely[header] = stores[field];
        }
    }

    /// <summary>The field of exactly that name (letter case counts), or null.</summary>
    public Store? Find(string name) => stores.GetValueOrDefault(name);

    /// <summary>With <paramref name="loose"/>, also the field of that name in any letter case, or of that human header.</summary>
    public Store? Find(string name, bool loose) => loose ? loosely.GetValueOrDefault(name) : stores.GetValueOrDefault(name);

    /// <summary>The human header of <paramref name="field"/> (its name when it has none).</summary>
    public string Header(string field) => headers.GetValueOrDefault(field, field);

    protected static bool Integer(ReadOnlySpan<char> cell, CultureInfo culture, out int value) =>
        int.TryParse(cell, NumberStyles.Integer, culture, out value);

    protected static bool Number(ReadOnlySpan<char> cell, CultureInfo culture, out decimal value) =>
        CsvNumbers.TryRead(cell, culture, out value);

    protected static bool Date(ReadOnlySpan<char> cell, CultureInfo culture, out DateTime value) =>
        DateTime.TryParse(cell, culture, DateTimeStyles.None, out value);
}

internal sealed class ProjectColumns : RecordColumns<ProjectJson>
{
    public static readonly ProjectColumns Instance = new();

    private ProjectColumns()
        : base(new(StringComparer.Ordinal)
        {
            [nameof(ProjectJson.GUID)] = static (r, c, _) => { r.GUID = c.ToString(); return true; },
            [nameof(ProjectJson.Line_ID)] = static (r, c, _) => { r.Line_ID = c.ToString(); return true; },
            [nameof(ProjectJson.PFEP_Name)] = static (r, c, _) => { r.PFEP_Name = c.ToString(); return true; },
            [nameof(ProjectJson.WorkStation_Name)] = static (r, c, _) => { r.WorkStation_Name = c.ToString(); return true; },
            [nameof(ProjectJson.Locations)] = Fails,
            [nameof(ProjectJson.Created)] = static (r, c, k) => { if (!Date(c, k, out var v)) { return false; } r.Created = v; return true; },
            [nameof(ProjectJson.Updated)] = static (r, c, k) => { if (!Date(c, k, out var v)) { return false; } r.Updated = v; return true; },
        },
        new()
        {
            [nameof(ProjectJson.GUID)] = "Project GUID",
            [nameof(ProjectJson.Line_ID)] = "Line ID",
            [nameof(ProjectJson.PFEP_Name)] = "PFEP name",
            [nameof(ProjectJson.WorkStation_Name)] = "Workstation",
            [nameof(ProjectJson.Created)] = "Project created",
            [nameof(ProjectJson.Updated)] = "Project updated",
        })
    {
    }
}

internal sealed class LocationColumns : RecordColumns<LocationJson>
{
    public static readonly LocationColumns Instance = new();

    private LocationColumns()
        : base(new(StringComparer.Ordinal)
        {
            [nameof(LocationJson.GUID)] = static (r, c, _) => { r.GUID = c.ToString(); return true; },
            [nameof(LocationJson.Location_ID)] = static (r, c, _) => { r.Location_ID = c.ToString(); return true; },
            [nameof(LocationJson.Part_ID)] = static (r, c, _) => { r.Part_ID = c.ToString(); return true; },
            [nameof(LocationJson.Capacity)] = static (r, c, k) => { if (!Integer(c, k, out var v)) { return false; } r.Capacity = v; return true; },
            [nameof(LocationJson.Fill)] = static (r, c, k) => { if (!Integer(c, k, out var v)) { return false; } r.Fill = v; return true; },
            [nameof(LocationJson.Empty)] = static (r, c, k) => { if (!Integer(c, k, out var v)) { return false; } r.Empty = v; return true; },
            [nameof(LocationJson.Position)] = static (r, c, k) => { if (!Integer(c, k, out var v)) { return false; } r.Position = v; return true; },
            [nameof(LocationJson.Border)] = static (r, c, k) => { if (!Number(c, k, out var v)) { return false; } r.Border = v; return true; },
            [nameof(LocationJson.LeftRightMargin)] = static (r, c, k) => { if (!Number(c, k, out var v)) { return false; } r.LeftRightMargin = v; return true; },
            [nameof(LocationJson.TopBottomMargin)] = static (r, c, k) => { if (!Number(c, k, out var v)) { return false; } r.TopBottomMargin = v; return true; },
            [nameof(LocationJson.Created)] = static (r, c, k) => { if (!Date(c, k, out var v)) { return false; } r.Created = v; return true; },
            [nameof(LocationJson.Updated)] = static (r, c, k) => { if (!Date(c, k, out var v)) { return false; } r.Updated = v; return true; },
            [nameof(LocationJson.LocationWidth)] = static (r, c, k) => { if (!Number(c, k, out var v)) { return false; } r.LocationWidth = v; return true; },
            [nameof(LocationJson.LocationHeight)] = static (r, c, k) => { if (!Number(c, k, out var v)) { return false; } r.LocationHeight = v; return true; },
            [nameof(LocationJson.PlacedObject)] = static (r, c, _) => { r.PlacedObject = c.ToString(); return true; },
        },
        new()
        {
            [nameof(LocationJson.GUID)] = "Location GUID",
            [nameof(LocationJson.Location_ID)] = "Location ID",
            [nameof(LocationJson.Part_ID)] = "Part ID",
            [nameof(LocationJson.Fill)] = "Filled",
            [nameof(LocationJson.Position)] = "Fill order",
            [nameof(LocationJson.Border)] = "Border (cm)",
            [nameof(LocationJson.LeftRightMargin)] = "Gap across (cm)",
            [nameof(LocationJson.TopBottomMargin)] = "Gap along (cm)",
            [nameof(LocationJson.LocationWidth)] = "Width (m)",
            [nameof(LocationJson.LocationHeight)] = "Depth (m)",
            [nameof(LocationJson.PlacedObject)] = "Object",
        })
    {
    }
}
