using System.Globalization;
using MiniExcelLibs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// An .xlsx picked for import, read by the rules of every import (<see cref="ImportRules"/>): every sheet whose
/// first row names columns of ours is read (by the CSV's names in any letter case, or our workbook's headers),
/// each row belongs to the project of its names, and a sheet without locations (our "Projects") gives its
/// projects their fields. Numbers and dates may be typed cells or texts in either decimal mark.
/// </summary>
internal static class WorkbookImport
{
    internal const string Extension = ".xlsx";

    internal static bool IsWorkbook(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The picked workbook into the projects: read, then added or merged as a CSV would be; a workbook that cannot be read is named in a notification.</summary>
    internal static void Import(string name, byte[] workbook)
    {
        var feedback = new FoldedNotifications(ProjectFeedback.Instance);
        List<ProjectJson> projects;
        try
        {
            projects = Read(workbook, name, CultureInfo.CurrentCulture, feedback);
        }
        finally
        {
            feedback.Flush();
        }
        ImportMerge.ApplyAll(projects);
    }

    /// <summary>The projects of <paramref name="workbook"/>; none, with the planner told why, when it cannot be read or names no project.</summary>
    internal static List<ProjectJson> Read(byte[] workbook, string name, CultureInfo culture, IProjectFeedback feedback)
    {
        ArgumentNullException.ThrowIfNull(workbook);
        ArgumentNullException.ThrowIfNull(feedback);
        if (WorkbookLimits.Problem(workbook, name) is { } problem)
        {
            feedback.Notify("Import error", problem, 0f, 0f, 4f);
            return [];
        }
        var rules = new ImportRules(culture, feedback, loose: true, byRowNames: true);
        try
        {
            using var stream = new MemoryStream(workbook, writable: false);
            var rowCount = 0L;
            foreach (var range in MiniExcel.GetSheetDimensions(stream))
            {
                rowCount += Math.Max(0, range.Rows.Count);
            }
            if (rowCount > WorkbookLimits.MostRows)
            {
                feedback.Notify("Import error", WorkbookLimits.TooManyRows(name), 0f, 0f, 4f);
                return [];
            }
            rules.LinesFound((int)rowCount);
            var read = 0;
            var headers = 0;
            stream.Position = 0;
            foreach (var sheet in MiniExcel.GetSheetNames(stream))
            {
                stream.Position = 0;
                using var source = MiniExcel.Query(stream, useHeaderRow: false, sheetName: sheet).GetEnumerator();
                var rows = new SheetRows(source);
                if (!rows.NextRow() || !NamesOurColumns(rows))
                {
                    continue;
                }
                headers++;
                rules.Header(ref rows);
                var locations = rules.namesLocations;
                while (rows.NextRow())
                {
                    if (++read > WorkbookLimits.MostRows)
                    {
                        feedback.Notify("Import error", WorkbookLimits.TooManyRows(name), 0f, 0f, 4f);
                        return [];
                    }
                    if (locations)
                    {
                        rules.Row(ref rows);
                    }
                    else
                    {
                        rules.ProjectRow(ref rows);
                    }
                }
            }
            if (headers == 0)
            {
                feedback.Notify("Import error", "Import error - file do not have correct hearder columns", 0f, 0f, 2f);
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or System.Xml.XmlException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
        {
            // The reader's own word for a part it could not read; the planner hears that the file is damaged.
            Log.Warning("Workbook " + name + " could not be read: " + e.GetType().Name + ": " + e.Message);
            feedback.Notify("Import error", WorkbookLimits.Damaged(name), 0f, 0f, 4f);
            return [];
        }
        return rules.Finish();
    }

    /// <summary>Whether a sheet's first row names a column of ours; other sheets (notes, pivots) are left alone.</summary>
    private static bool NamesOurColumns(SheetRows header)
    {
        while (header.NextCell(out var cell, out _))
        {
            var name = cell.Trim(' ').ToString();
            if (name.Length > 0 && (ProjectColumns.Instance.Find(name, loose: true) is not null || LocationColumns.Instance.Find(name, loose: true) is not null))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A sheet's rows as MiniExcel reads them: a map of column letters to typed values, one per row.</summary>
    private struct SheetRows(IEnumerator<object> source) : IImportRows
    {
        private object?[] cells = [];
        private int at;
        private string? text;

        public bool NextRow()
        {
            if (!source.MoveNext())
            {
                return false;
            }
            var row = (IDictionary<string, object?>)source.Current;
            if (cells.Length != row.Count)
            {
                cells = new object?[row.Count];
            }
            row.Values.CopyTo(cells, 0);
            at = 0;
            return true;
        }

        public bool NextCell(out ReadOnlySpan<char> cell, out bool typed)
        {
            if (at >= cells.Length)
            {
                cell = default;
                typed = false;
                return false;
            }
            var value = cells[at++];
            typed = value is not (null or string);
            text = value switch
            {
                null => "",
                string s => s,
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                DateTime t => t.ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture),
                bool b => b ? "1" : "0",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            cell = text.AsSpan();
            return true;
        }
    }
}
