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
    /// <see cref="CsvRows"/>), an empty cell leaves its field as it is, and of two columns with the same
    /// name the first belongs to the project and the last to the location, as the project's columns come
    /// first.
    /// </summary>
    internal static ProjectJson? Parse(string text, CultureInfo culture, IProjectFeedback feedback)
    {
        // Spreadsheets put a byte order mark in front; it must not hide the first column's name.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var rows = CsvRows.Read(text);
        feedback.Notify("File loaded", "Lines found: " + rows.Count.ToString(culture), 0f, 0f, 5f);

        var project = new ProjectJson { Locations = [] };
        var unread = new UnreadCells(feedback);
        FieldInfo?[] projectColumns = [];
        FieldInfo?[] locationColumns = [];
        for (var n = 0; n < rows.Count; n++)
        {
            var cells = rows[n];
            var values = CsvRows.CountValues(cells);
            feedback.Notify("File columns", "Columns found: " + values.ToString(culture), 0f, 0f, 5f);
            if (n == 0)
            {
                if (values == 0)
                {
                    feedback.Notify("Import error", "Import error - file do not have correct hearder columns", 0f, 0f, 2f);
                    break;
                }
                projectColumns = Columns(typeof(ProjectJson), cells, firstWins: true);
                locationColumns = Columns(typeof(LocationJson), cells, firstWins: false);
                continue;
            }
            if (n == 1)
            {
                Fill(project, cells, projectColumns, culture, ProjectFieldError, unread, feedback);
            }
            var location = new LocationJson();
            Fill(location, cells, locationColumns, culture, LocationFieldError, unread, feedback);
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

    /// <summary>The record's field of each header column; null where it has none or a column of the same name owns it.</summary>
    private static FieldInfo?[] Columns(Type record, string[] header, bool firstWins)
    {
        var columns = new FieldInfo?[header.Length];
        var owner = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < header.Length; i++)
        {
            var field = header[i].Length == 0 ? null : RecordFields.Find(record, header[i], ignoreCase: false);
            if (field is null)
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
            columns[i] = field;
        }
        return columns;
    }

    private static void Fill<T>(T record, string[] cells, FieldInfo?[] columns, CultureInfo culture, string error,
        UnreadCells unread, IProjectFeedback feedback) where T : class
    {
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell.Length == 0)
            {
                continue;
            }
            var field = i < columns.Length ? columns[i] : null;
            if (field is null || !TryStore(record, field, cell, culture))
            {
                unread.Add(error, cell);
            }
        }
        DropForeignGuid(record, feedback);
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

        public void Add(string error, string cell)
        {
            count++;
            if (count == 1)
            {
                first = error + cell;
            }
            if (count <= CellLogLimit)
            {
                feedback.Log(error + cell);
            }
        }

        public void Summarize()
        {
            if (count > CellLogLimit)
            {
                feedback.Log(count.ToString("N0", CultureInfo.InvariantCulture) + " cells could not be read; first: " + first);
            }
        }
    }

    private static bool TryStore(object record, FieldInfo field, string cell, CultureInfo culture)
    {
        var type = field.FieldType;
        if (type == typeof(string))
        {
            field.SetValue(record, cell);
            return true;
        }
        if (type == typeof(int) && int.TryParse(cell, NumberStyles.Integer, culture, out var integer))
        {
            field.SetValue(record, integer);
            return true;
        }
        if (type == typeof(decimal) && decimal.TryParse(cell, NumberStyles.Number, culture, out var number))
        {
            field.SetValue(record, number);
            return true;
        }
        if (type == typeof(DateTime) && DateTime.TryParse(cell, culture, DateTimeStyles.None, out var date))
        {
            field.SetValue(record, date);
            return true;
        }
        return false;
    }

    // A file's identifier becomes a file name on save, so only the form the system itself gives is kept.
    private static void DropForeignGuid(object record, IProjectFeedback feedback)
    {
        switch (record)
        {
            case ProjectJson p when p.GUID is not null && !Identifiers.IsGuid(p.GUID):
                feedback.Warning("Imported GUID dropped: " + p.GUID);
                p.GUID = null;
                break;
            case LocationJson l when l.GUID is not null && !Identifiers.IsGuid(l.GUID):
                feedback.Warning("Imported GUID dropped: " + l.GUID);
                l.GUID = null;
                break;
        }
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
