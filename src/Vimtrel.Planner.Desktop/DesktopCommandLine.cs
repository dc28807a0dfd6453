/*
 * Turns the argument array into one options record or an exit code. Run lets System.CommandLine
 * parse the arguments, then applies the rules that span several options or need the file system:
 * ranges, combinations, paths. Each accepted value goes into a new copy of the record, so later
 * checks build on earlier ones, and their order matters. A broken rule writes to the error writer
 * and returns before the run delegate is called. Copying projects is carried out here as well and
 * ends without the delegate. The size and culture readers keep no state and can be called on their
 * own.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// Parses the program's arguments. Help and version are answered here; everything else is handed to
/// the run delegate as validated <see cref="DesktopOptions"/>. Usage errors go to the error writer with
/// exit code 64.
/// </summary>
public static class DesktopCommandLine
{
    // The smallest window the screens still fit in; the window itself enforces the same minimum.
    public const int MinimumWidth = DesktopOptions.MinimumWidth;
    public const int MinimumHeight = DesktopOptions.MinimumHeight;
    /// <summary>
    /// The largest width or height --size accepts, itself included; the minimums above are the
    /// lower end of the same check.
    /// </summary>
    private const int MaximumSide = 16384;
    /// <summary>
    /// The highest --fps value accepted, itself included.
    /// </summary>
    private const int MaximumFrameRate = 1000;

    /// <summary>
    /// Returns the delegate's exit code when it is reached, otherwise the code of the step that
    /// ended the run. A null output is replaced by the console where this method writes to it or
    /// passes it on, while error and run must not be null.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<DesktopOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(error);
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for the projects (default: the per-user data folder, or VIMTREL_DATA_DIR)",
            HelpName = "DIR",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window at a fixed 1/60 s per frame (needs --script or --bench-frames)",
        };
        var script = new Option<string>("--script")
        {
            Description = "Run the automation script FILE, then exit",
            HelpName = "FILE",
        };
        var size = new Option<(int Width, int Height)>("--size")
        {
            Description = $"Window size in pixels (default {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, at least {MinimumWidth}x{MinimumHeight})",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var culture = new Option<string>("--culture")
        {
            Description = "Culture for numbers and dates, for example de-DE; an empty name is the invariant culture",
            HelpName = "NAME",
        };

        var site = new Option<string>("--site")
        {
            Description = "Site file (JSON) of the hall the simulated camera looks at (default: the built-in warehouse hall)",
            HelpName = "FILE",
        };
        var sitePreview = new Option<bool>("--site-preview")
        {
            Description = "Open the window on the site with the device camera live (walk with W/A/S/D, F1 for help)",
        };

        var noise = new Option<string>("--noise")
        {
            Description = "Tracking noise of the simulated camera: 0 reports exact poses, 1 the default phone-like figures (default 1)",
            HelpName = "FACTOR",
        };
        var report = new Option<string>("--report")
        {
            Description = "Write the PDF report of the project with this GUID to --out FILE, headless, then exit",
            HelpName = "PROJECT_GUID",
        };
        var reportOut = new Option<string>("--out")
        {
            Description = "The file --report or --export writes",
            HelpName = "FILE",
        };
        // The arity of exactly two makes the parser refuse a lone format, and several arguments
        // per token let both values follow one --export. The pattern match on two elements further
        // down relies on this.
        var export = new Option<string[]>("--export")
        {
            Description = "Write the project with this GUID (several: GUID,GUID…; every one: all) in FORMAT (" + Vimtrel.Planner.Export.ExportVerb.formatNames + ") to --out FILE, headless, then exit",
            HelpName = "FORMAT GUID",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        var exportLocation = new Option<string>("--location")
        {
            Description = "The location (its ID) --export draws, for a plan or a drawing of one location",
            HelpName = "ID",
        };

        var importCatalog = new Option<string>("--import-catalog")
        {
            Description = "Take the models of FILE (CSV, or the first sheet of an .xlsx) into the catalog, headless, then exit (1 naming the first bad row)",
        };

        var fps = new Option<int>("--fps")
        {
            Description = "Frames a second at most (default: the display's refresh rate, or 60 when it is unknown; 0 = uncapped)",
            HelpName = "N",
        };
        var benchFrames = new Option<int>("--bench-frames")
        {
            Description = "Measure N frames after the script ends (or from the start without one), print the mean frame time and the allocations, then exit",
            HelpName = "N",
        };

        var store = new Option<string>("--store")
        {
            Description = "Keep the projects on a PostgreSQL server (postgresql://USER@HOST:PORT/DATABASE; also " + Planner.Store.StoreCommandLine.EnvironmentVariable +
                " or a 'store = …' line in the data folder's settings.txt); the password from PGPASSFILE or PGPASSWORD",
            HelpName = "URL",
        };
        var copyProjects = new Option<string[]>("--copy-projects")
        {
            Description = "Copy the projects from FROM to TO (each a data folder or a postgresql:// store), never over a newer revision, then exit",
            HelpName = "FROM TO",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        // Unlike --copy-projects, this takes one value after each occurrence, so two projects are
        // written as --project A --project B; the values are collected into one array.
        var copyOnly = new Option<string[]>("--project")
        {
            Description = "With --copy-projects: copy only this project (its GUID; may be given more than once)",
            HelpName = "GUID",
        };

        var root = new RootCommand("Vimtrel Planner: lays out storage locations on factory and warehouse floors.")
        {
            dataDir, headless, script, size, culture, site, sitePreview, noise, report, reportOut, export, exportLocation, importCatalog, fps, benchFrames, store, copyProjects, copyOnly,
        };

        // The root's own action only marks "run the program"; help and version bring their own.
        root.SetAction(_ => ExitCodes.Done);
        // Parsing runs no action yet. ParseSize takes part in it, so a bad --size already counts
        // as a parse error in the next check.
        var parsed = root.Parse(args);
        var configuration = new InvocationConfiguration { Output = output, Error = error };
        if (parsed.Action is ParseErrorAction)
        {
            // All parse errors are listed before the single hint, whereas the checks further down
            // stop at the first problem.
            foreach (var parseError in parsed.Errors)
            {
                error.WriteLine(parseError.Message);
            }

            return UsageHint(error);
        }
        // The root's action is only a marker, so comparing references tells an ordinary run from
        // an action the library must carry out. Without the comparison an ordinary run would be
        // invoked here and end with code 0, and the program would not start.
        if (parsed.Action is not null && !ReferenceEquals(parsed.Action, root.Action))
        {
            // --help or --version: answered by the library, always successfully.
            var code = parsed.Invoke(configuration);
            // The script commands follow the library's option list for --help only; --version
            // stays short.
            if (parsed.Action is System.CommandLine.Help.HelpAction)
            {
                WriteScriptHelp(output ?? Console.Out);
            }

            // The library's own non-zero codes are folded into 64, so callers see only the exit
            // codes this program documents.
            return code == 0 ? ExitCodes.Done : ExitCodes.Usage;
        }

        // Options that were not given yield null or false here. Width, Height, Culture,
        // FramesPerSecond, BenchFrames and NoiseFactor are left at the record's defaults and are
        // replaced below only if their option was given.
        var options = new DesktopOptions
        {
            DataDirectory = NullIfEmpty(parsed.GetValue(dataDir)),
            Headless = parsed.GetValue(headless),
            ScriptPath = NullIfEmpty(parsed.GetValue(script)),
            SitePath = NullIfEmpty(parsed.GetValue(site)),
            SitePreview = parsed.GetValue(sitePreview),
            ReportProject = NullIfEmpty(parsed.GetValue(report)),
            ImportCatalog = NullIfEmpty(parsed.GetValue(importCatalog)),
            CopyProjects = parsed.GetValue(copyProjects) is [var from, var to] ? (from, to) : null,
            CopyOnly = parsed.GetValue(copyOnly) is { Length: > 0 } only ? only : null,
        };
        if (options.ReportProject is { } reportGuid)
        {
            if (!IsGuid(reportGuid))
            {
                error.WriteLine($"--report expects a project GUID, 32 hexadecimal digits, not '{Vimtrel.Engine.Printable.Escape(reportGuid)}'.");
                return UsageHint(error);
            }
            // Lower case gives one spelling for the later lookup: 32 digits typed with A to F name
            // the same project as with a to f.
            options = options with { ReportProject = reportGuid.ToLowerInvariant() };
        }
        // One --out serves both verbs. It ends up in ExportPath when --export was given and in
        // ReportPath otherwise.
        var outPath = NullIfEmpty(parsed.GetValue(reportOut));
        // The list pattern matches only an array of two, so a missing --export (null or empty)
        // takes the else branch.
        if (parsed.GetValue(export) is [var formatName, var exportProject])
        {
            if (!Vimtrel.Planner.Export.ExportVerb.IsFormat(formatName))
            {
                error.WriteLine($"--export expects a format of {Vimtrel.Planner.Export.ExportVerb.formatNames}, not '{formatName}'.");
                return UsageHint(error);
            }
            // The project text is only checked for being non-empty, because it may be a single
            // GUID, several joined by commas, or the word all.
            if (options.ReportProject is not null || outPath is null || exportProject.Length == 0)
            {
                error.WriteLine("--export FORMAT GUID goes with --out FILE, and without --report.");
                return UsageHint(error);
            }
            options = options with
            {
                ExportFormat = formatName,
                ExportProject = exportProject,
                ExportLocation = NullIfEmpty(parsed.GetValue(exportLocation)),
                ExportPath = outPath,
            };
        }
        else
        {
            // GetResult is null only when the option was not typed, so even an empty --location is
            // refused without --export.
            if (parsed.GetResult(exportLocation) is not null)
            {
                error.WriteLine("--location goes with --export.");
                return UsageHint(error);
            }
            // The path is stored even without --report. The pairing check below depends on that:
            // --out alone gives a path without a project and is refused.
            options = options with { ReportPath = outPath };
        }
        // ParseSize has already held both sides to the limits, so the values are taken over
        // unchecked. Without --size the record keeps 1280x800.
        if (parsed.GetResult(size) is not null)
        {
            var (width, height) = parsed.GetValue(size);
            options = options with { Width = width, Height = height };
        }
        if (parsed.GetResult(culture) is not null)
        {
            // The empty name is not turned into null here, because it selects the invariant
            // culture; null in the record means keeping the machine's culture.
            var name = parsed.GetValue(culture) ?? "";
            if (!TryGetCulture(name, out var info))
            {
                error.WriteLine($"Unknown culture '{name}'.");
                return UsageHint(error);
            }
            options = options with { Culture = info };
        }
        // Presence is asked with GetResult because GetValue gives 0 both for --fps 0 and for no
        // --fps at all. The first means uncapped, the second must stay null so that the display's
        // rate applies.
        if (parsed.GetResult(fps) is not null)
        {
            var value = parsed.GetValue(fps);
            if (value < 0 || value > MaximumFrameRate)
            {
                error.WriteLine($"--fps expects 0 (uncapped) to {MaximumFrameRate}, not {value}.");
                return UsageHint(error);
            }
            options = options with { FramesPerSecond = value };
        }
        if (parsed.GetResult(benchFrames) is not null)
        {
            var value = parsed.GetValue(benchFrames);
            if (value < 1)
            {
                error.WriteLine($"--bench-frames expects a number of frames of at least 1, not {value}.");
                return UsageHint(error);
            }
            options = options with { BenchFrames = value };
        }
        if (parsed.GetResult(noise) is not null)
        {
            var text = parsed.GetValue(noise) ?? "";
            // The invariant culture makes 0.5 mean the same on every machine, and 0,5 is refused
            // because this style allows no thousands separators. The finite check is needed apart
            // from the range: NaN compares false with both limits and would otherwise pass.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var factor) || !float.IsFinite(factor) || factor < 0 || factor > Vimtrel.Engine.Ar.ArScriptCommands.MaxNoiseFactor)
            {
                error.WriteLine($"--noise expects a number from 0 to {Vimtrel.Engine.Ar.ArScriptCommands.MaxNoiseFactor.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
                return UsageHint(error);
            }
            options = options with { NoiseFactor = factor };
        }
        // True when exactly one of the two is set. An export passes, since its path went to
        // ExportPath and both report values are null.
        if ((options.ReportProject is null) != (options.ReportPath is null))
        {
            error.WriteLine("--report PROJECT_GUID and --out FILE.pdf go together.");
            return UsageHint(error);
        }
        if (options.ImportCatalog is not null && (options.ReportProject is not null || options.ExportFormat is not null))
        {
            error.WriteLine("--import-catalog runs on its own, without --report or --export.");
            return UsageHint(error);
        }
        // Covers --report, --export and --import-catalog. These are made headless here unless the
        // format is png, in any letter case; an explicit --headless is kept either way.
        if (options.WritesFile)
        {
            if (options.ScriptPath is not null || options.SitePreview)
            {
                error.WriteLine((options.ReportProject is not null ? "--report" : options.ImportCatalog is not null ? "--import-catalog" : "--export") + " runs on its own, without --script or --site-preview.");
                return UsageHint(error);
            }
            // A plan picture draws its texts with the window's fonts, which a headless run has none of.
            options = options with { Headless = options.Headless || !string.Equals(options.ExportFormat, "png", StringComparison.OrdinalIgnoreCase) };
        }
        // Must come after the block above, which may have switched Headless on by itself. Runs
        // that write a file end on their own and are let through.
        if (options.Headless && options.ScriptPath is null && !options.WritesFile && options.BenchFrames is null)
        {
            error.WriteLine("--headless needs --script FILE or --bench-frames N: without a window nothing else would end the run.");
            return UsageHint(error);
        }
        // The path checks from here on return 64 without the --help hint, as the options
        // themselves were well formed. File.Exists is also false for a folder, so a folder given
        // as the script is reported as not found.
        if (options.ScriptPath is not null && !File.Exists(options.ScriptPath))
        {
            error.WriteLine($"Script file not found: {options.ScriptPath}");
            return ExitCodes.Usage;
        }
        if (options.SitePath is not null && !File.Exists(options.SitePath))
        {
            error.WriteLine($"Site file not found: {options.SitePath}");
            return ExitCodes.Usage;
        }
        // Only an existing file is refused. A folder that does not exist yet is fine, because the
        // program creates it when it starts.
        if (options.DataDirectory is not null && File.Exists(options.DataDirectory))
        {
            error.WriteLine($"--data-dir is a file, not a folder: {options.DataDirectory}");
            return ExitCodes.Usage;
        }
        var folder = PlannerProduct.dataFolder.Resolve(options.DataDirectory);
        // Looks only at a folder that did not come from --data-dir, as that one was checked just
        // above; this way the message names the setting to change.
        if (options.DataDirectory is null && File.Exists(folder))
        {
            error.WriteLine($"{PlannerProduct.dataFolder.environmentVariable} is a file, not a folder: {folder}");
            return ExitCodes.Usage;
        }
        if (options.CopyOnly is not null && options.CopyProjects is null)
        {
            error.WriteLine("--project GUID goes with --copy-projects FROM TO.");
            return UsageHint(error);
        }
        // The deconstructing pattern does not match null, so this is skipped without
        // --copy-projects. It returns before the store is chosen, so the --store option plays no
        // part in a copy.
        if (options.CopyProjects is var (copyFrom, copyTo))
        {
            return Planner.Store.StoreCommandLine.CopyProjects(copyFrom, copyTo, options.CopyOnly, output ?? Console.Out, error);
        }
        // Three outcomes: an address is stored in the options, a problem ends the run with 64, and
        // neither leaves Store null, which keeps the projects in the data folder.
        if (Planner.Store.StoreCommandLine.Choose(NullIfEmpty(parsed.GetValue(store)), folder, out var storeProblem) is { } address)
        {
            options = options with { Store = address };
        }
        else if (storeProblem is not null)
        {
            error.WriteLine(storeProblem);
            return ExitCodes.Usage;
        }
        return run(options);
    }

    /// <summary>The second half of --help: every registered script command with its arguments, and the exit codes.</summary>
    public static void WriteScriptHelp(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The list comes from a registry built the same way as the one scripts run with, so a
        // newly registered command shows up here without an edit.
        var commands = DesktopProgram.CreateScriptCommands().help;
        var width = 0;
        // A first pass finds the longest usage, so that the second can line up the descriptions.
        // With a longest usage of 20 characters, each description starts after 2 + 20 + 2 = 24
        // characters.
        foreach (var (usage, _) in commands)
        {
            width = Math.Max(width, usage.Length);
        }

        output.WriteLine("Script commands (--script FILE: one command a line, '#' starts a comment line; NAME is an");
        output.WriteLine("element's name as list-elements prints it, TEXT runs to the end of the line):");
        foreach (var (usage, description) in commands)
        {
            // A command without a description is not padded, which avoids trailing spaces.
            output.WriteLine(description.Length == 0 ? "  " + usage : "  " + usage.PadRight(width) + "  " + description);
        }

        output.WriteLine();
        // The commands and the loader time are plain text here and do not follow the code; keep
        // them in step with what a script may run while the program is starting.
        output.WriteLine("A script starts with the program: while the loader shows (3 s), every command but frames, wait,");
        output.WriteLine("quit, screenshot, expect-log, expect-screen and the raw pointer, key, wheel and touch input waits");
        output.WriteLine("for the main screen and its project list.");
        output.WriteLine();
        // The numbers are typed out, so a change to ExitCodes or to DesktopProgram.StartFailed
        // must be repeated here.
        output.WriteLine("Exit codes: 0 done; 1 a script line failed, the window closed before the script ended, or the");
        output.WriteLine("data folder is in use by another run; 64 a usage error (an unknown option, a bad script line,");
        output.WriteLine("a faulty site file, a data folder that is a file); 70 the window or the data folder could not be made.");
    }

    /// <summary>
    /// Returns the usage code so that a failed check can print its message and leave with a single
    /// return.
    /// </summary>
    private static int UsageHint(TextWriter error)
    {
        error.WriteLine("Try '--help' for the options.");
        return ExitCodes.Usage;
    }

    /// <summary>A project's identifier as the list holds it, in either case.</summary>
    private static bool IsGuid(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Makes an option given as an empty string count as not given. Text of only spaces is kept as
    /// it is.
    /// </summary>
    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static (int, int) ParseSize(ArgumentResult result)
    {
        // Anything but exactly one token becomes an empty text, which TryParseSize refuses with
        // its usual message.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out var width, out var height, out var problem))
        {
            return (width, height);
        }

        // The added error turns the whole parse into a failed one, so the 0 by 0 returned below
        // does not reach the options.
        result.AddError(problem);
        return default;
    }

    /// <summary>Reads "WxH"; both sides whole pixels within the window's limits.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Use the sides only when the result is true: 1280xabc fails with width already 1280, and
        // a size outside the limits fails with both sides filled in.
        width = height = 0;
        var cross = text.IndexOfAny(['x', 'X']);
        // A cross at index 0 means there is no width, and -1 means there is no cross.
        // NumberStyles.None allows digits only, so signs, spaces and a second cross as in
        // 1280x800x2 fail, as does a number too large for an int.
        if (cross <= 0
            || !int.TryParse(text.AsSpan(0, cross), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(text.AsSpan(cross + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            problem = $"--size expects WIDTHxHEIGHT in pixels, for example 1280x800, not '{text}'.";
            return false;
        }
        // Both ends are allowed: 800x600 and 16384x16384 pass, 799x600 does not.
        if (width < MinimumWidth || height < MinimumHeight || width > MaximumSide || height > MaximumSide)
        {
            problem = $"--size {text} is outside {MinimumWidth}x{MinimumHeight} to {MaximumSide}x{MaximumSide}.";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>An empty name is the invariant culture; otherwise only cultures the system knows.</summary>
    public static bool TryGetCulture(string name, out CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Set before the lookup, so the caller also gets the invariant culture, not null, when the
        // name is unknown and the result is false.
        culture = CultureInfo.InvariantCulture;
        if (name.Length == 0)
        {
            return true;
        }

        try
        {
            // With predefinedOnly a well-formed but made-up name throws and is reported as
            // unknown, where the plain lookup may build a culture for it.
            culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
