using System.Buffers;
using System.Globalization;
using System.Reflection;

namespace Vimtrel.Planner;

/// <summary>Where the import and the forms report: notifications for the planner, log lines for the rest.</summary>
internal interface IProjectFeedback
{
    void Notify(string title, string description, float showDelay, float hideDelay, float duration);

    void Log(string message);

    void Warning(string message);
}

/// <summary>
/// Passes feedback on with each run of notifications of one title and timing folded into the last of the run.
/// The notification system shows the first of such a run and rewrites that toast with each later one, so the
/// planner sees the same toast with the same last text, while a file of millions of lines raises one request
/// instead of millions. <see cref="Flush"/> hands on the run still held.
/// </summary>
internal sealed class FoldedNotifications(IProjectFeedback inner) : IProjectFeedback
{
    private (string Title, string Description, float Show, float Hide, float Duration)? held;

    public void Notify(string title, string description, float showDelay, float hideDelay, float duration)
    {
        if (held is { } run && (run.Title != title || run.Show != showDelay || run.Hide != hideDelay || run.Duration != duration))
        {
            Flush();
        }
        held = (title, description, showDelay, hideDelay, duration);
    }

    public void Log(string message) => inner.Log(message);

    public void Warning(string message) => inner.Warning(message);

    public void Flush()
    {
        if (held is { } run)
        {
            held = null;
            inner.Notify(run.Title, run.Description, run.Show, run.Hide, run.Duration);
        }
    }
}

/// <summary>Reads a CSV text into a project record by column names; the entity side lives in ProjectUtils.</summary>
internal static class CsvImport
{
    internal const string ProjectFieldError = "Error create project and fill with field ";
    internal const string LocationFieldError = "Error create location and fill with field ";

    /// <summary>Cells that could not be read are logged one by one up to this many; beyond, one summary line stands for all.</summary>
    internal const int CellLogLimit = 20;

    // Lines end at CR, LF or both (the platform's separator is one of these); empty lines are dropped.
    private static readonly SearchValues<char> LineBreaks = SearchValues.Create("\r\n");
    private static readonly SearchValues<char> CellSeparators = SearchValues.Create(";,");

    /// <summary>
    /// Builds the project of <paramref name="text"/>, or returns null when it lacks its three names (the
    /// planner has then been told). Kept quirks: cells split at ',' too, empty cells dropped, the rightmost of
    /// equal column names wins. The text is walked in place: a line or a cell becomes a string only when a
    /// field keeps it or a log line names it, so a file of millions of cells costs no more than its reading.
    /// </summary>
    internal static ProjectJson? Parse(string text, CultureInfo culture, IProjectFeedback feedback)
    {
        var all = text.AsSpan();
        // Spreadsheets put a byte order mark in front; it must not hide the first column's name.
        if (all.Length > 0 && all[0] == '\uFEFF')
        {
            all = all[1..];
        }

        feedback.Notify("File loaded", "Lines found: " + CountLines(all).ToString(culture), 0f, 0f, 5f);

        var project = new ProjectJson { Locations = [] };
        var unread = new UnreadCells(feedback);
        var columns = new ColumnCounts(culture);
        Columns<ProjectJson>? projectColumns = null;
        Columns<LocationJson>? locationColumns = null;
        var rest = all;
        for (var n = 0; NextLine(ref rest, out var line); n++)
        {
            if (n == 0)
            {
                var names = Cells(line);
                feedback.Notify("File columns", columns.Describe(names.Count), 0f, 0f, 5f);
                if (names.Count == 0)
                {
                    feedback.Notify("Import error", "Import error - file do not have correct hearder columns", 0f, 0f, 2f);
                    break;
                }
                projectColumns = new Columns<ProjectJson>(names, ProjectColumns.Instance);
                locationColumns = new Columns<LocationJson>(names, LocationColumns.Instance);
                continue;
            }
            if (n == 1)
            {
                Fill(project, projectColumns!, line, culture, ProjectFieldError, unread);
                DropForeignGuid(project, feedback);
            }
            var location = new LocationJson();
            var count = Fill(location, locationColumns!, line, culture, LocationFieldError, unread);
            DropForeignGuid(location, feedback);
            feedback.Notify("File columns", columns.Describe(count), 0f, 0f, 5f);
            if (!string.IsNullOrEmpty(location.Location_ID) && !string.IsNullOrEmpty(location.Part_ID))
            {
                project.Locations.Add(location);
            }
        }

        unread.Summarize();
        if (string.IsNullOrEmpty(project.Line_ID) || string.IsNullOrEmpty(project.PFEP_Name) ||
            string.IsNullOrEmpty(project.WorkStation_Name))
        {
            feedback.Notify("Import error", "Project file not initialized properly", 0f, 0f, 2f);
            return null;
        }
        return project;
    }

    private static int CountLines(ReadOnlySpan<char> text)
    {
        var count = 0;
        while (NextLine(ref text, out _))
        {
            count++;
        }
        return count;
    }

    /// <summary>The next non-empty line of <paramref name="rest"/>, which is left after it.</summary>
    private static bool NextLine(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> line)
    {
        while (rest.Length > 0)
        {
            var end = rest.IndexOfAny(LineBreaks);
            if (end < 0)
            {
                line = rest;
                rest = default;
                return true;
            }
            line = rest[..end];
            rest = rest[(end + 1)..];
            if (end > 0)
            {
                return true;
            }
        }
        line = default;
        return false;
    }

    /// <summary>The next non-empty cell of <paramref name="rest"/>, which is left after it.</summary>
    private static bool NextCell(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> cell)
    {
        while (rest.Length > 0)
        {
            var end = rest.IndexOfAny(CellSeparators);
            if (end < 0)
            {
                cell = rest;
                rest = default;
                return true;
            }
            cell = rest[..end];
            rest = rest[(end + 1)..];
            if (end > 0)
            {
                return true;
            }
        }
        cell = default;
        return false;
    }

    private static List<string> Cells(ReadOnlySpan<char> line)
    {
        var cells = new List<string>();
        while (NextCell(ref line, out var cell))
        {
            cells.Add(cell.ToString());
        }
        return cells;
    }

    /// <summary>Stores the cells of <paramref name="line"/> into <paramref name="record"/> by their column names; returns how many cells the line has.</summary>
    private static int Fill<T>(T record, Columns<T> columns, ReadOnlySpan<char> line, CultureInfo culture, string error,
        UnreadCells unread) where T : class
    {
        var i = 0;
        for (; NextCell(ref line, out var cell); i++)
        {
            var store = columns.At(i);
            if (store is null || !store(record, cell, culture))
            {
                unread.Add(error, cell);
            }
        }
        return i;
    }

    /// <summary>The field each header column stores into for one record kind, looked up when a cell first needs it.</summary>
    private sealed class Columns<T>(List<string> names, RecordColumns<T> fields) where T : class
    {
        private RecordColumns<T>.Store?[] stores = [];

        /// <summary>The store of column <paramref name="i"/>; null beyond the header.</summary>
        public RecordColumns<T>.Store? At(int i)
        {
            if (i >= names.Count)
            {
                return null;
            }
            if (i >= stores.Length)
            {
                Array.Resize(ref stores, Math.Min(names.Count, Math.Max(16, i * 2)));
            }
            return stores[i] ??= fields.Find(names[i]) ?? RecordColumns<T>.Fails;
        }
    }

    /// <summary>
    /// The log of cells that could not be read: each one as its own line up to <see cref="CellLogLimit"/>,
    /// then a single "N cells could not be read; first: …" line, so a file of millions of foreign cells
    /// does not write millions of log lines.
    /// </summary>
    private sealed class UnreadCells(IProjectFeedback feedback)
    {
        private long count;
        private string? first;

        public void Add(string error, ReadOnlySpan<char> cell)
        {
            count++;
            if (count > CellLogLimit)
            {
                return;
            }
            var line = string.Concat(error, cell);
            first ??= line;
            feedback.Log(line);
        }

        public void Summarize()
        {
            if (count > CellLogLimit)
            {
                feedback.Log(count.ToString("N0", CultureInfo.InvariantCulture) + " cells could not be read; first: " + first);
            }
        }
    }

    /// <summary>The "Columns found: N" texts, made once per count for the short lines almost every file has.</summary>
    private sealed class ColumnCounts(CultureInfo culture)
    {
        private readonly string?[] texts = new string?[64];

        public string Describe(int count)
        {
            if (count >= texts.Length)
            {
                return "Columns found: " + count.ToString(culture);
            }
            return texts[count] ??= "Columns found: " + count.ToString(culture);
        }
    }

    // A file's identifier becomes a file name on save, so only the form the system itself gives is kept.
    private static void DropForeignGuid(ProjectJson p, IProjectFeedback feedback)
    {
        if (p.GUID is not null && !Identifiers.IsGuid(p.GUID))
        {
            feedback.Warning("Imported GUID dropped: " + p.GUID);
            p.GUID = null;
        }
    }

    private static void DropForeignGuid(LocationJson l, IProjectFeedback feedback)
    {
        if (l.GUID is not null && !Identifiers.IsGuid(l.GUID))
        {
            feedback.Warning("Imported GUID dropped: " + l.GUID);
            l.GUID = null;
        }
    }
}

/// <summary>
/// The fields a CSV column can name, each with how a cell is stored into it: texts as they are, numbers and
/// dates read in the given culture. Every public field of the record has an entry (checked when the table is
/// made); a field no cell can fill (a list) stores nothing.
/// </summary>
internal abstract class RecordColumns<T> where T : class
{
    public delegate bool Store(T record, ReadOnlySpan<char> cell, CultureInfo culture);

    /// <summary>The store of a column that names no field, or a field no cell can fill.</summary>
    public static readonly Store Fails = static (_, _, _) => false;

    private readonly Dictionary<string, Store> stores;

    protected RecordColumns(Dictionary<string, Store> stores)
    {
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!stores.ContainsKey(field.Name))
            {
                throw new InvalidOperationException(typeof(T).Name + "." + field.Name + " has no CSV column entry");
            }
        }
        this.stores = stores;
    }

    /// <summary>The field of exactly that name (letter case counts), or null.</summary>
    public Store? Find(string name) => stores.GetValueOrDefault(name);

    protected static bool Integer(ReadOnlySpan<char> cell, CultureInfo culture, out int value) =>
        int.TryParse(cell, NumberStyles.Integer, culture, out value);

    protected static bool Number(ReadOnlySpan<char> cell, CultureInfo culture, out decimal value) =>
        decimal.TryParse(cell, NumberStyles.Number, culture, out value);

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
        })
    {
    }
}

/// <summary>The form of the identifiers the system gives (see Global.Utils.GetGuid).</summary>
internal static class Identifiers
{
    internal static bool IsGuid(string value)
    {
        if (value.Length != 32)
        {
            return false;
        }
        foreach (var c in value)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Record fields addressed by their persisted names (the forms' keys and the CSV columns).</summary>
internal static class RecordFields
{
    internal static FieldInfo? Find(Type record, string name, bool ignoreCase)
    {
        var flags = BindingFlags.Public | BindingFlags.Instance;
        if (ignoreCase)
        {
            flags |= BindingFlags.IgnoreCase;
        }
        return record.GetField(name, flags);
    }
}
