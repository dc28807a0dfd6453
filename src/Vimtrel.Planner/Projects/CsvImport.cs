using System.Globalization;
using System.Runtime.CompilerServices;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>Reads a CSV text into a project record by column names, by the rules every import follows (<see cref="ImportRules"/>).</summary>
internal static class CsvImport
{
    internal const string ProjectFieldError = ImportRules.ProjectFieldError;
    internal const string LocationFieldError = ImportRules.LocationFieldError;

    /// <summary>Cells that could not be read are logged one by one up to this many; beyond, one summary line stands for all.</summary>
    internal const int CellLogLimit = ImportRules.CellLogLimit;

    /// <summary>
    /// Builds the project of <paramref name="text"/>, or returns null when it lacks its three names (the
    /// planner has then been told). The file reads back as the program writes it: cells by position (see
    /// <see cref="CsvText"/>), an empty cell leaves its field as it is, and of two columns with the same
    /// name the first belongs to the project and the last to the location, as the project's columns come
    /// first. The text is walked in place: a cell becomes a string only when a field keeps it or a log line
    /// names it, so a file of millions of cells costs little more than its reading.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ProjectJson? Parse(string text, CultureInfo culture, IProjectFeedback feedback)
    {
        var all = text.AsSpan();
        // Spreadsheets put a byte order mark in front; it must not hide the first column's name.
        if (all.Length > 0 && all[0] == '\uFEFF')
        {
            all = all[1..];
        }

        var rules = new ImportRules(culture, feedback, loose: false, byRowNames: false);
        rules.LinesFound(CsvText.CountRows(all));
        var rows = new CsvText(all);
        if (rows.NextRow() && rules.Header(ref rows))
        {
            while (rows.NextRow())
            {
                rules.Row(ref rows);
            }
        }
        var projects = rules.Finish();
        return projects.Count == 1 ? projects[0] : null;
    }
}
