using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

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

    /// <summary>
    /// Builds the project of <paramref name="text"/>, or returns null when it lacks its three names (the
    /// planner has then been told). The file reads back as the program writes it: cells by position (see
    /// <see cref="CsvText"/>), an empty cell leaves its field as it is, and of two columns with the same
    /// name the first belongs to the project and the last to the location, as the project's columns come
    /// first. The text is walked in place: a cell becomes a string only when a field keeps it or a log line
    /// names it, so a file of millions of cells costs little more than its reading.
    /// </summary>
    /// <summary>
    /// A header name that is no field of either record ("Part ID" for Part_ID) leaves its whole column
    /// unread; the planner is told which, so that an import of only the names is no silent loss.
    /// </summary>
    private static void TellUnknownColumns(List<string> header, IProjectFeedback feedback)
    {
        const int Shown = 5;
        List<string>? unknown = null;
        var more = 0;
        foreach (var name in header)
        {
            if (name.Length == 0 || ProjectColumns.Instance.Find(name) is not null || LocationColumns.Instance.Find(name) is not null)
            {
                continue;
            }
            unknown ??= [];
            if (unknown.Count < Shown)
            {
                unknown.Add(name);
            }
            else
            {
                more++;
            }
        }
        if (unknown is null)
        {
            return;
        }
        var list = string.Join(", ", unknown) + (more > 0 ? " and " + more.ToString(CultureInfo.InvariantCulture) + " more" : "");
        feedback.Notify("Unknown columns", "Not read: " + list, 0f, 0f, 5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ProjectJson? Parse(string text, CultureInfo culture, IProjectFeedback feedback)
    {
        var all = text.AsSpan();
        // Spreadsheets put a byte order mark in front; it must not hide the first column's name.
        if (all.Length > 0 && all[0] == '\uFEFF')
        {
            all = all[1..];
        }

        feedback.Notify("File loaded", "Lines found: " + CsvText.CountRows(all).ToString(culture), 0f, 0f, 5f);

        var project = new ProjectJson { Locations = [] };
        var unread = new UnreadCells(feedback);
        var counts = new ColumnCounts(culture);
        var rows = new CsvText(all);
        RecordColumns<ProjectJson>.Store?[] projectColumns = [];
        RecordColumns<LocationJson>.Store?[] locationColumns = [];
        LocationJson? spare = null;
        for (var n = 0; rows.NextRow(); n++)
        {
            if (n == 0)
            {
                var header = new List<string>();
                var names = 0;
                while (rows.NextCell(out var cell))
                {
                    // A name is a field's name; padding a tool put around it ("; ") is not part of it.
                    var name = cell.Trim(' ');
                    header.Add(name.ToString());
                    names += name.Length > 0 ? 1 : 0;
                }
                feedback.Notify("File columns", counts.Describe(names), 0f, 0f, 5f);
                if (names == 0)
                {
                    feedback.Notify("Import error", "Import error - file do not have correct hearder columns", 0f, 0f, 2f);
                    break;
                }
                projectColumns = Columns(ProjectColumns.Instance, header, firstWins: true);
                locationColumns = Columns(LocationColumns.Instance, header, firstWins: false);
                TellUnknownColumns(header, feedback);
                continue;
            }

            if (n == 1)
            {
                // The first data row fills the project, then, read again from its start, a location.
                var again = rows;
                Fill(project, projectColumns, ref again, culture, ProjectFieldError, unread);
                DropForeignGuid(project, feedback);
            }
            var location = spare ?? new LocationJson();
            spare = null;
            var values = Fill(location, locationColumns, ref rows, culture, LocationFieldError, unread);
            DropForeignGuid(location, feedback);
            feedback.Notify("File columns", counts.Describe(values), 0f, 0f, 5f);
            if (!string.IsNullOrEmpty(location.Location_ID) && !string.IsNullOrEmpty(location.Part_ID))
            {
                project.Locations.Add(location);
            }
            else if (values == 0)
            {
                // A row without values stored nothing: its record is still new, for the next row.
                spare = location;
            }
        }

        unread.Summarize();
        if (string.IsNullOrEmpty(project.Line_ID) || string.IsNullOrEmpty(project.PFEP_Name) ||
            string.IsNullOrEmpty(project.WorkStation_Name))
        {
            feedback.Notify("Import error", "Project file not initialized properly", 0f, 0f, 2f);
            return null;
        }
        Identifiers.DropSharedLocationGuids(project);
        return project;
    }

    /// <summary>The record's field of each header column; null where it has none or a column of the same name owns it.</summary>
    private static RecordColumns<T>.Store?[] Columns<T>(RecordColumns<T> fields, List<string> header, bool firstWins) where T : class
    {
        var columns = new RecordColumns<T>.Store?[header.Count];
        var owner = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < header.Count; i++)
        {
            var store = header[i].Length == 0 ? null : fields.Find(header[i]);
            if (store is null)
            {
                continue;
            }
            if (owner.TryGetValue(header[i], out var earlier))
            {
                if (firstWins)
                {
                    continue;
                }
                columns[earlier] = null;
            }
            owner[header[i]] = i;
            columns[i] = store;
        }
        return columns;
    }

    /// <summary>Stores the row's cells into <paramref name="record"/> by position; returns how many hold a value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Fill<T>(T record, RecordColumns<T>.Store?[] columns, ref CsvText row, CultureInfo culture, string error,
        UnreadCells unread) where T : class
    {
        var values = 0;
        for (var i = 0; row.NextCell(out var cell); i++)
        {
            if (cell.Length == 0)
            {
                continue;
            }
            values++;
            var store = i < columns.Length ? columns[i] : null;
            if (store is null || !store(record, cell, culture))
            {
                unread.Add(error, cell);
            }
        }
        return values;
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

    /// <summary>The "Columns found: N" texts, made once per count for the short rows almost every file has.</summary>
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
/// The rows and cells of a CSV text as the program writes them and as spreadsheets save them, walked in place.
/// The file has one separator, ';' when its first row holds one, else a tab when it holds one (a spreadsheet's
/// "Unicode text"), else ',', so a decimal comma or a comma in a name stays inside its cell. Cells keep their positions (an empty cell is a value left out).
/// A cell that begins with a double quote runs to its closing quote, separators and line breaks included,
/// with "" standing for one quote; what follows the closing quote up to the separator belongs to the cell as
/// written; elsewhere a quote is an ordinary character. Blank lines are no rows.
/// </summary>
internal ref struct CsvText
{
    private ReadOnlySpan<char> rest;
    private readonly char separator;
    private readonly SearchValues<char> ends;
    private bool inRow;
    private char[] quoted;

    public CsvText(ReadOnlySpan<char> text)
    {
        rest = text;
        separator = Separator(text);
        ends = separator switch
        {
            ';' => SemicolonEnds,
            '\t' => TabEnds,
            _ => CommaEnds,
        };
        quoted = [];
    }

    private static readonly SearchValues<char> SemicolonEnds = SearchValues.Create(";\r\n");
    private static readonly SearchValues<char> CommaEnds = SearchValues.Create(",\r\n");
    private static readonly SearchValues<char> TabEnds = SearchValues.Create("\t\r\n");
    private static readonly SearchValues<char> QuoteOrBreak = SearchValues.Create("\"\r\n;\t");

    /// <summary>How many rows <paramref name="text"/> holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int CountRows(ReadOnlySpan<char> text)
    {
        var rows = new CsvText(text);
        var count = 0;
        while (rows.NextRow())
        {
            count++;
            while (rows.SkipCell())
            {
            }
        }
        return count;
    }

    /// <summary>Moves to the next row; false at the end of the text. Cells a row left unread are skipped.</summary>
    public bool NextRow()
    {
        while (inRow && SkipCell())
        {
        }
        var start = rest.IndexOfAnyExcept('\r', '\n');
        if (start < 0)
        {
            rest = default;
            return false;
        }
        rest = rest[start..];
        inRow = true;
        return true;
    }

    /// <summary>The row's next cell (empty for a value left out); false after its last. A quoted cell's text lives until the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool NextCell(out ReadOnlySpan<char> cell)
    {
        if (!inRow)
        {
            cell = default;
            return false;
        }
        if (rest.Length > 0 && rest[0] == '"')
        {
            cell = Quoted();
        }
        else
        {
            var end = rest.IndexOfAny(ends);
            if (end < 0)
            {
                end = rest.Length;
            }
            cell = rest[..end];
            rest = rest[end..];
        }
        EndCell();
        return true;
    }

    private bool SkipCell() => NextCell(out _);

    private void EndCell()
    {
        if (rest.Length > 0 && rest[0] == separator)
        {
            rest = rest[1..];
            return;
        }
        // A line break or the end of the text closes the row.
        inRow = false;
    }

    private ReadOnlySpan<char> Quoted()
    {
        var length = 0;
        var at = 1;
        while (at < rest.Length)
        {
            var close = rest[at..].IndexOf('"');
            var upTo = close < 0 ? rest.Length : at + close;
            Append(ref length, rest[at..upTo]);
            if (close < 0)
            {
                at = rest.Length;
                break;
            }
            if (upTo + 1 < rest.Length && rest[upTo + 1] == '"')
            {
                Append(ref length, "\"");
                at = upTo + 2;
                continue;
            }
            at = upTo + 1;
            break;
        }
        rest = rest[at..];
        var end = rest.IndexOfAny(ends);
        if (end < 0)
        {
            end = rest.Length;
        }
        Append(ref length, rest[..end]);
        rest = rest[end..];
        return quoted.AsSpan(0, length);
    }

    private void Append(ref int length, ReadOnlySpan<char> part)
    {
        if (length + part.Length > quoted.Length)
        {
            Array.Resize(ref quoted, Math.Max(length + part.Length, Math.Max(64, quoted.Length * 2)));
        }
        part.CopyTo(quoted.AsSpan(length));
        length += part.Length;
    }

    /// <summary>';' when the first row holds one outside quotes, else a tab when it holds one, else ','.</summary>
    private static char Separator(ReadOnlySpan<char> text)
    {
        var tab = false;
        var start = text.IndexOfAnyExcept('\r', '\n');
        if (start < 0)
        {
            return ',';
        }
        text = text[start..];
        var inQuotes = false;
        while (true)
        {
            var at = text.IndexOfAny(QuoteOrBreak);
            if (at < 0)
            {
                return tab ? '\t' : ',';
            }
            var c = text[at];
            if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (!inQuotes && c == '\t')
            {
                tab = true;
            }
            else if (!inQuotes)
            {
                return c == ';' ? ';' : tab ? '\t' : ',';
            }
            text = text[(at + 1)..];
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
    /// <summary>
    /// Drops a location identifier that the project or an earlier location of it already has (a file's GUID
    /// column holding the project's on every line, a hand-edited list): a save finds an edited location by
    /// its identifier, so two sharing one would let an edit replace the other. True when one was dropped.
    /// </summary>
    internal static bool DropSharedLocationGuids(ProjectJson project)
    {
        if (project.Locations is not { Count: > 0 } locations)
        {
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (project.GUID is { } own)
        {
            seen.Add(own);
        }
        var dropped = false;
        foreach (var location in locations)
        {
            if (location?.GUID is { } guid && !seen.Add(guid))
            {
                Vimtrel.Engine.Log.Warning("Location GUID dropped, another record has it: " + guid);
                location.GUID = null;
                dropped = true;
            }
        }
        return dropped;
    }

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
