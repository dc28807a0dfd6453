using System.Globalization;
using System.Runtime.CompilerServices;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>The cells of an import, row by row: a CSV text or a workbook's sheet.</summary>
internal interface IImportRows
{
    /// <summary>Moves to the next row; false at the end. Cells a row left unread are skipped.</summary>
    bool NextRow();

    /// <summary>
    /// The row's next cell (empty for a value left out); false after its last. <paramref name="typed"/> says the
    /// cell is a value the file typed (a workbook's number or date), written in the invariant culture, not a text.
    /// </summary>
    bool NextCell(out ReadOnlySpan<char> cell, out bool typed);
}

/// <summary>
/// The rules every import follows, whatever the file: columns are found by their names in any order, a name
/// that is no field is listed in one notice, the first data row names the project (or, in a workbook, each
/// row its own project), a row with a location's two identifiers adds a location, a cell that does not read
/// is logged, and a project without its three names is refused. A CSV matches names exactly as the program
/// writes them; a workbook also case-insensitively and by the human headers of our own workbook.
/// </summary>
internal sealed class ImportRules(CultureInfo culture, IProjectFeedback feedback, bool loose, bool byRowNames)
{
    internal const string ProjectFieldError = "Error create project and fill with field ";
    internal const string LocationFieldError = "Error create location and fill with field ";

    /// <summary>Cells that could not be read are logged one by one up to this many; beyond, one summary line stands for all.</summary>
    internal const int CellLogLimit = 20;

    private readonly List<ProjectJson> projects = [];
    private readonly UnreadCells unread = new(feedback);
    private readonly ColumnCounts counts = new(culture);
    private RecordColumns<ProjectJson>.Store?[] projectColumns = [];
    private RecordColumns<LocationJson>.Store?[] locationColumns = [];
    private LocationJson? spare;
    private ProjectJson? current;

    public void LinesFound(int count) => feedback.Notify("File loaded", "Lines found: " + count.ToString(culture), 0f, 0f, 5f);

    /// <summary>Takes a header row; false, with the planner told, when it names nothing.</summary>
    public bool Header<TRows>(ref TRows rows) where TRows : IImportRows, allows ref struct
    {
        var header = new List<string>();
        var names = 0;
        while (rows.NextCell(out var cell, out _))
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
            return false;
        }
        projectColumns = Columns(ProjectColumns.Instance, header, firstWins: true);
        locationColumns = Columns(LocationColumns.Instance, header, firstWins: false);
        TellUnknownColumns(header);
        return true;
    }

    /// <summary>Whether the last header names a location's identifier, so its rows can add locations.</summary>
    public bool namesLocations => Array.IndexOf(locationColumns, LocationColumns.Instance.Find(nameof(LocationJson.Location_ID), loose)) >= 0;

    /// <summary>Takes a data row under the last header.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Row<TRows>(ref TRows rows) where TRows : IImportRows, allows ref struct
    {
        if (byRowNames || projects.Count == 0)
        {
            // The row read again from its start: first for its project, then for a location.
            var again = rows;
            var named = new ProjectJson { Locations = [] };
            Fill(named, projectColumns, ref again, ProjectFieldError);
            DropForeignGuid(named);
            current = ProjectOf(named);
        }
        var location = spare ?? new LocationJson();
        spare = null;
        var values = Fill(location, locationColumns, ref rows, LocationFieldError);
        DropForeignGuid(location);
        feedback.Notify("File columns", counts.Describe(values), 0f, 0f, 5f);
        if (!string.IsNullOrEmpty(location.Location_ID) && !string.IsNullOrEmpty(location.Part_ID))
        {
            current!.Locations!.Add(location);
        }
        else if (values == 0)
        {
            // A row without values stored nothing: its record is still new, for the next row.
            spare = location;
        }
    }

    /// <summary>
    /// Takes a row of a sheet without locations (our workbook's "Projects"): it gives the project of its names
    /// the fields it holds, or adds that project, without locations.
    /// </summary>
    public void ProjectRow<TRows>(ref TRows rows) where TRows : IImportRows, allows ref struct
    {
        var again = rows;
        var named = new ProjectJson { Locations = [] };
        Fill(named, projectColumns, ref again, ProjectFieldError);
        DropForeignGuid(named);
        var known = projects.Find(p => ImportMerge.SameNames(p, named));
        if (known is null)
        {
            projects.Add(named);
            return;
        }
        Fill(known, projectColumns, ref rows, ProjectFieldError);
        DropForeignGuid(known);
    }

    /// <summary>The projects read, each with its three names; none, with the planner told, when a project lacks them.</summary>
    public List<ProjectJson> Finish()
    {
        unread.Summarize();
        if (projects.Count == 0 || projects.Exists(p => !HasNames(p)))
        {
            feedback.Notify("Import error", "Project file not initialized properly", 0f, 0f, 2f);
            return [];
        }
        foreach (var project in projects)
        {
            Identifiers.DropSharedLocationGuids(project);
        }
        return projects;
    }

    /// <summary>The project a row belongs to: the first one read (a CSV), else the one of its names; a row without names stays with the row before.</summary>
    private ProjectJson ProjectOf(ProjectJson named)
    {
        if (!byRowNames || projects.Count == 0)
        {
            if (projects.Count == 0)
            {
                projects.Add(named);
            }
            return projects[0];
        }
        if (!HasNames(named) && current is not null)
        {
            return current;
        }
        foreach (var project in projects)
        {
            if (ImportMerge.SameNames(project, named))
            {
                return project;
            }
        }
        projects.Add(named);
        return named;
    }

    /// <summary>Projects read so far (a workbook's second sheet adds to the same).</summary>
    public IReadOnlyList<ProjectJson> read => projects;

    private static bool HasNames(ProjectJson p) =>
        !string.IsNullOrEmpty(p.Line_ID) && !string.IsNullOrEmpty(p.PFEP_Name) && !string.IsNullOrEmpty(p.WorkStation_Name);

    /// <summary>
    /// A header name that is no field of either record ("Part No" for Part_ID) leaves its whole column
    /// unread; the planner is told which, so that an import of only the names is no silent loss.
    /// </summary>
    private void TellUnknownColumns(List<string> header)
    {
        const int Shown = 5;
        List<string>? unknown = null;
        var more = 0;
        foreach (var name in header)
        {
            if (name.Length == 0 || ProjectColumns.Instance.Find(name, loose) is not null || LocationColumns.Instance.Find(name, loose) is not null)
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

    /// <summary>The record's field of each header column; null where it has none or a column of the same field owns it.</summary>
    private RecordColumns<T>.Store?[] Columns<T>(RecordColumns<T> fields, List<string> header, bool firstWins) where T : class
    {
        var columns = new RecordColumns<T>.Store?[header.Count];
        var owner = new Dictionary<RecordColumns<T>.Store, int>();
        for (var i = 0; i < header.Count; i++)
        {
            var store = header[i].Length == 0 ? null : fields.Find(header[i], loose);
            if (store is null)
            {
                continue;
            }
            if (store != RecordColumns<T>.Fails && owner.TryGetValue(store, out var earlier))
            {
                if (firstWins)
                {
                    continue;
                }
                columns[earlier] = null;
            }
            owner[store] = i;
            columns[i] = store;
        }
        return columns;
    }

    /// <summary>Stores the row's cells into <paramref name="record"/> by position; returns how many hold a value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Fill<T, TRows>(T record, RecordColumns<T>.Store?[] columns, ref TRows row, string error)
        where T : class
        where TRows : IImportRows, allows ref struct
    {
        var values = 0;
        for (var i = 0; row.NextCell(out var cell, out var typed); i++)
        {
            if (cell.Length == 0)
            {
                continue;
            }
            values++;
            var store = i < columns.Length ? columns[i] : null;
            // A workbook's row fills both records from one header: a column of the other record, or of the
            // project's location count, is no fault there.
            if (store is null || store == RecordColumns<T>.Fails ? !loose : !store(record, cell, typed ? CultureInfo.InvariantCulture : culture))
            {
                unread.Add(error, cell);
            }
        }
        return values;
    }

    // A file's identifier becomes a file name on save, so only the form the system itself gives is kept.
    private void DropForeignGuid(ProjectJson p)
    {
        if (p.GUID is not null && !Identifiers.IsGuid(p.GUID))
        {
            feedback.Warning("Imported GUID dropped: " + p.GUID);
            p.GUID = null;
        }
    }

    private void DropForeignGuid(LocationJson l)
    {
        if (l.GUID is not null && !Identifiers.IsGuid(l.GUID))
        {
            feedback.Warning("Imported GUID dropped: " + l.GUID);
            l.GUID = null;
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
}
