using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// "import-shapes [norows] [SHAPE ...]" (shapes: rows, bom-crlf, wide-line, wide-header, huge-cell, blank-lines,
/// separator-lines, mismatched; all when none is named): CSV files just under the import's 10 MB limit, one
/// per shape that stresses the import differently, each imported once into a fresh main scene as if the
/// planner had picked it (read, parse, project entity, the save it raises, the list save and the reload
/// after it), then a fresh start over the same folder. Printed beside each: a baseline that only reads the
/// same file and splits it into lines and cells, and the split of the work (parse alone, the three file
/// writers alone on the parsed project, formatting without a file, the read-back copy, the frames).
/// "norows" leaves the location list's rows out (its template is taken away), to show the file side alone.
/// </summary>
internal static class ImportShapesProbe
{
    private const int Limit = 10 * 1024 * 1024 - 1024;
    private const string Header = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity";

    private static readonly (string Name, Func<string> Make)[] Shapes =
    [
        ("rows", ManyRows),
        ("bom-crlf", BomCrlfRows),
        ("wide-line", WideLine),
        ("wide-header", WideHeader),
        ("huge-cell", HugeCell),
        ("blank-lines", BlankLines),
        ("separator-lines", SeparatorLines),
        ("mismatched", Mismatched),
    ];

    public static void Run(string[] args)
    {
        var rows = !args.Contains("norows");
        var chosen = args.Where(a => a != "norows").ToArray();
        var folder = Directory.CreateTempSubdirectory("vimtrel-shapes-").FullName;
        try
        {
            foreach (var (name, make) in Shapes)
            {
                if (chosen.Length > 0 && !chosen.Contains(name))
                {
                    continue;
                }
                var file = Path.Combine(folder, name + ".csv");
                var text = make();
                File.WriteAllText(file, text, new UTF8Encoding(false));
                Measure(name, file, folder, rows);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string name, string file, string folder, bool rows)
    {
        GC.Collect();
        var clock = Stopwatch.StartNew();
        var (lines, cells) = ReadAndSplit(file);
        var baseline = clock.Elapsed.TotalMilliseconds;

        var text = File.ReadAllText(file);
        GC.Collect();
        clock.Restart();
        var project = CsvImport.Parse(text, CultureInfo.CurrentCulture, Quiet.Instance);
        var parse = clock.Elapsed.TotalMilliseconds;

        double json = 0, csv = 0, list = 0, nullJson = 0, nullCsv = 0, copyTime = 0;
        if (project is not null)
        {
            project.GUID = Global.Utils.GetGuid();
            var target = Path.Combine(folder, "writers");
            Directory.CreateDirectory(target);
            clock.Restart();
            using (var stream = File.Create(Path.Combine(target, "p.json")))
            {
                ProjectFiles.WriteProjectFile(stream, project);
            }
            json = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            using (var stream = File.Create(Path.Combine(target, "p.csv")))
            {
                ProjectFiles.WriteCsvFile(stream, project, new LocationJson(), CultureInfo.CurrentCulture);
            }
            csv = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            using (var stream = File.Create(Path.Combine(target, "list.json")))
            {
                ProjectFiles.WriteListFile(stream, new ProjectListJson { projects = [project] });
            }
            list = clock.Elapsed.TotalMilliseconds;
            Directory.Delete(target, recursive: true);
            clock.Restart();
            ProjectFiles.WriteProjectFile(Stream.Null, project);
            nullJson = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            ProjectFiles.WriteCsvFile(Stream.Null, project, new LocationJson(), CultureInfo.CurrentCulture);
            nullCsv = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var copy = RecordCopy.AsReadBack(new ProjectListJson { projects = [project] });
            copyTime = clock.Elapsed.TotalMilliseconds;
            GC.KeepAlive(copy);
        }
        project = null;
        text = null;

        var storage = Path.Combine(folder, "storage-" + name);
        Directory.CreateDirectory(storage);
        var scene = ProjectScene.Start(storage);
        if (!rows)
        {
            ApplicationController.instance!.canvasUILocationItemTemplate = null;
        }
        GC.Collect();
        clock.Restart();
        UIMainScreen.OnFilePicked(file);
        var picked = clock.Elapsed.TotalMilliseconds;
        var frames = new double[6];
        for (var i = 0; i < frames.Length; i++)
        {
            clock.Restart();
            scene.Frames(1);
            frames[i] = clock.Elapsed.TotalMilliseconds;
        }
        var total = picked + frames.Sum();
        var locations = Contexts.sharedInstance.core.aRCurrentProjectEntity?.aRProject.value?.Locations?.Count ?? -1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"import-shapes: {name,-16} {new FileInfo(file).Length / 1048576.0:F1} MB, {lines,9:N0} lines, {cells,10:N0} cells, {locations,8:N0} locations | " +
            $"end to end {total,7:F0} ms ({total / baseline:F1}x baseline {baseline:F0} ms) | pick {picked:F0}, frames {string.Join(" / ", frames.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)))} | " +
            $"alone: parse {parse:F0}, project json {json:F0}, csv {csv:F0}, list file {list:F0} ms; unwritten json {nullJson:F0}, csv {nullCsv:F0}; read-back copy {copyTime:F0} ms"));
        scene.Dispose();

        // The next start of the program over the same folder: its first frames read the list (and look for interrupted saves).
        GC.Collect();
        clock.Restart();
        using var again = ProjectScene.Start(storage);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"import-shapes: {name,-16} the next start's first three frames {clock.Elapsed.TotalMilliseconds:F0} ms"));
    }

    // What any importer must do at least: read the bytes, decode them and cut them into lines and cells.
    private static (int Lines, long Cells) ReadAndSplit(string file)
    {
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries);
        long cells = 0;
        foreach (var line in lines)
        {
            cells += line.Split([';', ','], StringSplitOptions.RemoveEmptyEntries).Length;
        }
        return (lines.Length, cells);
    }

    private static string Fill(StringBuilder text, Func<int, string> line)
    {
        for (var i = 0; ; i++)
        {
            var next = line(i);
            if (text.Length + next.Length > Limit)
            {
                return text.ToString();
            }
            text.Append(next);
        }
    }

    private static string ManyRows() =>
        Fill(new StringBuilder(Header + "\n"), i => "L1;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X;10\n");

    private static string BomCrlfRows() =>
        Fill(new StringBuilder("\uFEFF" + Header + "\r\n"), i => "L1;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X;10\r\n");

    private static string WideLine() =>
        Fill(new StringBuilder(Header + "\nL1;P;W;A1;X;10"), i => ";" + (i % 100).ToString(CultureInfo.InvariantCulture));

    private static string WideHeader()
    {
        var text = new StringBuilder(Header);
        var data = "\nL1;P;W;A1;X;10";
        var filled = Fill(text, i => ";C" + i.ToString(CultureInfo.InvariantCulture));
        return filled[..^(data.Length + 16)] + data;
    }

    private static string HugeCell() =>
        Header + ";PlacedObject\nL1;P;W;A1;X;10;" + new string('h', Limit - Header.Length - 40);

    private static string BlankLines() =>
        Fill(new StringBuilder(Header + "\nL1;P;W;A1;X;10\n"), _ => "\n");

    private static string SeparatorLines() =>
        Fill(new StringBuilder(Header + "\nL1;P;W;A1;X;10\n"), i => (i % 3) switch { 0 => ";\n", 1 => ",;\n", _ => " \n" });

    private static string Mismatched() =>
        Fill(new StringBuilder(Header + "\n"), i => (i % 4) switch
        {
            0 => "L1;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X;10\n",
            1 => "L1;P;W\n",
            2 => "L1;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X;10;extra;more;cells\n",
            _ => "L1;P;W;A" + i.ToString(CultureInfo.InvariantCulture) + ";X;ten\n",
        });

    private sealed class Quiet : IProjectFeedback
    {
        internal static readonly Quiet Instance = new();

        public void Notify(string title, string description, float showDelay, float hideDelay, float duration)
        {
        }

        public void Log(string message)
        {
        }

        public void Warning(string message)
        {
        }
    }
}
