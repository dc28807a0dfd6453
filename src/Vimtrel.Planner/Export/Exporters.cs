namespace Vimtrel.Planner.Export;

/// <summary>
/// Every format the planner can take away, one line each, in the order the "Export…" menu lists them. A new
/// format is a class implementing <see cref="IExporter"/> and a line here: the menu, the script's
/// <c>export</c> command and the command line's <c>--export</c> read this table.
/// </summary>
internal static class Exporters
{
    internal static readonly CsvExporter Csv = new();

    internal static readonly IExporter[] All =
    [
        Csv,
        new ReportPdfExporter(),
        new PlanPngExporter(),
        new DxfExporter(),
        new GlbExporter(),
        new WorkbookExporter(),
    ];

    /// <summary>The exporter of the format named <paramref name="name"/> (letter case aside), or null.</summary>
    internal static IExporter? Find(string name)
    {
        foreach (var exporter in All)
        {
            if (string.Equals(exporter.format.name, name, StringComparison.OrdinalIgnoreCase))
            {
                return exporter;
            }
        }
        return null;
    }

    /// <summary>The format names, as the command line and the script's help list them: "csv|pdf|png".</summary>
    internal static string Names() => string.Join("|", Array.ConvertAll(All, e => e.format.name));
}
