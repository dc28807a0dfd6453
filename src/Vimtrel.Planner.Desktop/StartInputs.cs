using System.Globalization;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Export;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// What a run reads before its first frame: the site file and the script, with the commands a script
/// may use. They are read on a worker while the window opens, the longest step of a start; a fault in
/// either is the planner's usage error and is reported before anything else goes wrong.
/// </summary>
internal sealed class StartInputs
{
    /// <summary>The site of --site; null is the built-in hall.</summary>
    public Site? site { get; private init; }

    /// <summary>The script to run: the planner's, or the program's own for a report; null runs the program.</summary>
    public Script? script { get; private init; }

    /// <summary>What to print instead of running (exit code 64); null when the inputs are fine.</summary>
    public string? failure { get; private init; }

    /// <summary>Whether the run is driven by a script (fixed frames), known before the script is read.</summary>
    public static bool Scripted(DesktopOptions options) => options.WritesFile || options.ScriptPath is not null;

    /// <summary>Starts reading on a worker; the culture of the run goes with it.</summary>
    public static Task<StartInputs> ReadInBackground(DesktopOptions options, DrawMeter meter) =>
        Task.Run(() => Read(options, meter));

    public static StartInputs Read(DesktopOptions options, DrawMeter meter)
    {
        ArgumentNullException.ThrowIfNull(options);
        var registry = DesktopProgram.CreateScriptCommands(meter);
        if (TrackingSetup.ReadSite(options, out var site) is { } siteFault)
        {
            return new StartInputs { failure = siteFault };
        }

        if (options.ReportProject is { } project)
        {
            // The loader's pause, the list load, then the report, from the values as they were parsed.
            var own = Script.Parse("wait 3.1\nframes 3\n", registry).Then("report", Vimtrel.Planner.Export.ReportVerb.Command(project, options.ReportPath!));
            return new StartInputs { site = site, script = own };
        }

        if (options.ExportFormat is { } format)
        {
            // The values go into the command as they were parsed: no text of theirs is read as a script.
            var own = Script.Parse("wait 3.1\nframes 3\n", registry)
                .Then("export", Vimtrel.Planner.Export.ExportVerb.Command(format, options.ExportProject!, options.ExportLocation, options.ExportPath!));
            return new StartInputs { site = site, script = own };
        }

        if (options.ImportCatalog is { } models)
        {
            var own = Script.Parse("wait 3.1\nframes 3\n", registry).Then("catalog-import", Vimtrel.Planner.Catalog.CatalogVerb.Import(models));
            return new StartInputs { site = site, script = own };
        }

        if (options.ScriptPath is not { } path)
        {
            return new StartInputs { site = site };
        }

        try
        {
            return new StartInputs { site = site, script = Script.Parse(File.ReadAllText(path), registry) };
        }
        catch (ScriptSyntaxException e)
        {
            return new StartInputs { failure = string.Create(CultureInfo.InvariantCulture, $"script:{e.line}: {e.Message}") };
        }
    }
}
