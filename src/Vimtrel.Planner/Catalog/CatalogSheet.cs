using System.Globalization;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// The planner's own models as a sheet (container master data): a header of the window's field labels, then
/// one row per model. Read with the import's rules: columns by name (in any order, letter case and spaces
/// aside), names that match no field listed, a bad value named with its row; nothing is taken from a sheet
/// with a bad row.
/// </summary>
internal static class CatalogSheet
{
    /// <summary>What a read found: the checked records in sheet order, the unknown columns, and the first bad row (or null).</summary>
    internal sealed record Result(List<OwnModelRecord> Models, List<string> UnknownColumns, string? Problem);

    /// <summary>The rows of a CSV text (";", "," or tab separated, quoted cells), as the project import reads them.</summary>
    public static List<string[]> CsvRows(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var all = text.AsSpan();
        if (all.Length > 0 && all[0] == '\uFEFF')
        {
            all = all[1..];
        }

        var rows = new List<string[]>();
        var reader = new CsvText(all);
        var cells = new List<string>();
        while (reader.NextRow())
        {
            cells.Clear();
            while (reader.NextCell(out var cell))
            {
                cells.Add(cell.ToString());
            }

            rows.Add([.. cells]);
        }

        return rows;
    }

    /// <summary>
    /// Checks every row of <paramref name="rows"/> (the first is the header) against the fields' rules and the
    /// names already in <paramref name="catalog"/>: a row naming an own model replaces it, one naming a built-in
    /// model is bad. Rows count from 1, the header's.
    /// </summary>
    public static Result Read(IReadOnlyList<string[]> rows, IReadOnlyList<WarehouseObject> catalog, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(catalog);
        var models = new List<OwnModelRecord>();
        var unknown = new List<string>();
        if (rows.Count == 0)
        {
            return new Result(models, unknown, "The file holds no header row");
        }

        var fields = ModelFields.All;
        var columns = new int[fields.Length];
        Array.Fill(columns, -1);
        for (var c = 0; c < rows[0].Length; c++)
        {
            var name = rows[0][c].Trim();
            if (name.Length == 0)
            {
                continue;
            }

            if (ModelFields.Find(name) is { } field)
            {
                columns[Array.IndexOf(fields, field)] = c;
            }
            else
            {
                unknown.Add(name);
            }
        }

        foreach (var required in (ModelField[])[ModelFields.Name, ModelFields.Shape, ModelFields.Length, ModelFields.Width, ModelFields.Height])
        {
            if (columns[Array.IndexOf(fields, required)] < 0)
            {
                return new Result(models, unknown, "No column " + required.Label);
            }
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (Array.TrueForAll(row, cell => cell.Trim().Length == 0))
            {
                continue;
            }

            var texts = new string[fields.Length];
            for (var i = 0; i < fields.Length; i++)
            {
                texts[i] = columns[i] >= 0 && columns[i] < row.Length ? row[columns[i]] : string.Empty;
            }

            Defaults(texts);
            var record = new OwnModelRecord();
            var rowName = texts[0].Trim();
            var errors = ModelRules.Apply(record, texts, culture, name =>
                seen.Contains(name) || OwnCatalog.Named(catalog, name, null) is { builtIn: true });
            var rowNumber = (r + 1).ToString(CultureInfo.InvariantCulture);
            if (!ModelRules.AllFine(errors))
            {
                var at = Array.FindIndex(errors, e => e is not null);
                return new Result(models, unknown, "Row " + rowNumber + (rowName.Length > 0 ? " (" + rowName + ")" : string.Empty) + ": " + fields[at].Label + " “" + texts[at].Trim() + "”: " + errors[at]);
            }

            seen.Add(record.Name!);
            record.Id = OwnCatalog.Named(catalog, record.Name!, null)?.id;
            models.Add(record);
        }

        return new Result(models, unknown, null);
    }

    /// <summary>The sheet of the own models in <paramref name="catalog"/>: the header, then one row each, as the planner reads them.</summary>
    public static List<string[]> Rows(IReadOnlyList<WarehouseObject> catalog, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var rows = new List<string[]>();
        rows.Add([.. ModelFields.All.Select(f => f.Label)]);
        foreach (var entry in catalog)
        {
            if (!entry.builtIn)
            {
                var record = OwnModelRecord.Of(entry);
                rows.Add([.. ModelFields.All.Select(f => f.Show(record, culture))]);
            }
        }

        return rows;
    }

    /// <summary>The rows as semicolon-separated text, cells quoted where they hold a separator, a quote or a line break.</summary>
    public static string Csv(IReadOnlyList<string[]> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(';');
                }

                var cell = row[i];
                text.Append(cell.AsSpan().IndexOfAny(";\"\r\n") >= 0 ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell);
            }

            text.Append("\r\n");
        }

        return text.ToString();
    }

    // A sheet may leave out the kind and the colour: the shape's own, as the window starts them.
    private static void Defaults(string[] texts)
    {
        var shape = ModelShapes.Find(texts[Array.IndexOf(ModelFields.All, ModelFields.Shape)].Trim());
        var kind = Array.IndexOf(ModelFields.All, ModelFields.Kind);
        var colour = Array.IndexOf(ModelFields.All, ModelFields.Colour);
        if (shape is not null && texts[kind].Trim().Length == 0)
        {
            texts[kind] = ModelKinds.Of(shape.Kind).Label;
        }

        if (shape is not null && texts[colour].Trim().Length == 0)
        {
            texts[colour] = ModelColours.Text(shape.Main);
        }
    }
}
