using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Catalog;

/// <summary>The catalog's command line: <c>--import-catalog FILE</c> runs the script's <c>catalog-import</c>, built from the parsed path.</summary>
public static class CatalogVerb
{
    /// <summary>Imports the models of <paramref name="file"/> (CSV, or a workbook's first sheet), or fails the run naming the first bad row.</summary>
    public static ScriptCommand Import(string file) => CatalogCommands.Import(file);
}

/// <summary>Script commands that take models into the catalog and write them out.</summary>
internal static class CatalogCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("catalog-import", "catalog-import FILE",
            "take the models of FILE (CSV, or the first sheet of an .xlsx) into the catalog; fails naming the first bad row, and then takes none", a => Import(a.Rest("FILE")));
        registry.Register("catalog-export", "catalog-export FILE",
            "write the planner's own models to FILE (CSV, or an .xlsx workbook), one row each, the columns named as in the Catalog window", a => Export(a.Rest("FILE")));
    }

    public static ScriptCommand Import(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return ScriptCommand.Now(context =>
        {
            var path = Path.GetFullPath(file);
            if (!File.Exists(path))
            {
                context.Fail("catalog-import: no file " + path);
            }

            var catalog = ApplicationController.instance?.placeModelsTemplates ?? throw new InvalidOperationException("No catalog");
            var outcome = ImportFile(catalog, path);
            context.output.WriteLine(outcome.Message);
            if (!outcome.Imported)
            {
                context.Fail("catalog-import: " + outcome.Message);
            }
        });
    }

    /// <summary>What an import of a file did, in the planner's words.</summary>
    internal sealed record Outcome(bool Imported, string Message);

    /// <summary>Reads <paramref name="path"/> and takes its models, or none when a row is bad; the planner is told either way.</summary>
    internal static Outcome ImportFile(List<WarehouseObject> catalog, string path)
    {
        var culture = CultureInfo.CurrentCulture;
        List<string[]> rows;
        try
        {
            rows = IsWorkbook(path) ? CatalogWorkbook.Rows(path) : CatalogSheet.CsvRows(File.ReadAllText(path));
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e) || e is InvalidDataException)
        {
            var unread = "The file could not be read: " + e.Message;
            ARNotificationUtils.Post("Catalog not imported", unread, 0f, 0f, 5f);
            return new Outcome(false, unread);
        }

        var result = CatalogSheet.Read(rows, catalog, culture);
        if (result.UnknownColumns.Count > 0)
        {
            ARNotificationUtils.Post("Unknown columns", "Not read: " + string.Join(", ", result.UnknownColumns), 0f, 0f, 5f);
        }

        if (result.Problem is { } problem)
        {
            ARNotificationUtils.Post("Catalog not imported", problem, 0f, 0f, 6f);
            return new Outcome(false, problem);
        }

        var (added, replaced) = OwnCatalog.Import(catalog, result.Models);
        var message = Models(added) + " added, " + Models(replaced) + " replaced";
        ARNotificationUtils.Post("Catalog imported", message, 0f, 0f, 4f);
        Log.Message("Catalog imported from " + path + ": " + message);
        return new Outcome(true, message);
    }

    /// <summary>The own models of <paramref name="catalog"/> as a CSV text or a workbook, by the file's extension.</summary>
    internal static byte[] ExportBytes(IReadOnlyList<WarehouseObject> catalog, string path)
    {
        var rows = CatalogSheet.Rows(catalog, CultureInfo.CurrentCulture);
        return IsWorkbook(path) ? CatalogWorkbook.Bytes(rows) : System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(CatalogSheet.Csv(rows))).ToArray();
    }

    private static ScriptCommand Export(string file) => ScriptCommand.Now(context =>
    {
        var path = Path.GetFullPath(file);
        var catalog = ApplicationController.instance?.placeModelsTemplates ?? [];
        SafeFile.WriteAllBytes(path, ExportBytes(catalog, path));
        Log.Message("Own models written to " + path);
    });

    private static bool IsWorkbook(string path) => path.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase);

    private static string Models(int count) => count == 1 ? "1 model" : count.ToString(CultureInfo.CurrentCulture) + " models";
}
