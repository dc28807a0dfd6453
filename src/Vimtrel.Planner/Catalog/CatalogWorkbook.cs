using System.Globalization;
using MiniExcelLibs;

namespace Vimtrel.Planner.Catalog;

/// <summary>The catalog's sheet as an .xlsx workbook: its first sheet read as rows of texts, and the rows written as a sheet "Models".</summary>
internal static class CatalogWorkbook
{
    public const string SheetName = "Models";

    /// <summary>The cells of the first sheet, row by row, as texts in the planner's culture (numbers as it writes them).</summary>
    public static List<string[]> Rows(string path)
    {
        var culture = CultureInfo.CurrentCulture;
        var rows = new List<string[]>();
        foreach (IDictionary<string, object?> row in MiniExcel.Query(path, useHeaderRow: false))
        {
            rows.Add([.. row.Values.Select(v => v switch
            {
                null => string.Empty,
                double d => d.ToString("0.###", culture),
                IFormattable f => f.ToString(null, culture),
                _ => v.ToString() ?? string.Empty,
            })]);
        }

        return rows;
    }

    /// <summary>The rows as a workbook; the figures of the models become numbers, the header and the texts stay texts.</summary>
    public static byte[] Bytes(IReadOnlyList<string[]> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var culture = CultureInfo.CurrentCulture;
        var numeric = new bool[ModelFields.All.Length];
        for (var i = 0; i < numeric.Length; i++)
        {
            var field = ModelFields.All[i];
            numeric[i] = field != ModelFields.Name && field != ModelFields.Kind && field != ModelFields.Shape && field != ModelFields.Colour;
        }

        var sheet = new List<Dictionary<string, object>>();
        for (var r = 0; r < rows.Count; r++)
        {
            var cells = new Dictionary<string, object>(StringComparer.Ordinal);
            for (var c = 0; c < rows[r].Length; c++)
            {
                var text = rows[r][c];
                object value = r > 0 && c < numeric.Length && numeric[c] && double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var number) ? number : text;
                cells[Column(c)] = value;
            }

            sheet.Add(cells);
        }

        using var stream = new MemoryStream();
        stream.SaveAs(sheet, printHeader: false, sheetName: SheetName, excelType: ExcelType.XLSX);
        return stream.ToArray();
    }

    private static string Column(int index) => index < 26 ? ((char)('A' + index)).ToString() : Column((index / 26) - 1) + ((char)('A' + (index % 26))).ToString();
}
