using System.Globalization;
using BenchmarkDotNet.Attributes;
using MiniExcelLibs;
using MiniExcelLibs.Attributes;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>10,000 locations as the workbook export writes them; shared by the import and export benchmarks.</summary>
internal static class WorkbookData
{
    public const int Locations = 10_000;

    public static ProjectJson Project() => ProjectListData.Create(1, Locations).projects![0];

    public static byte[] Workbook(ProjectJson project)
    {
        using var output = new MemoryStream();
        Exporters.Find("xlsx")!.Write(ExportSubject.Of(project), output);
        return output.ToArray();
    }
}

/// <summary>A row of the Locations sheet as plain properties: what MiniExcel reads with no rules of ours.</summary>
public sealed class BareLocationRow
{
    [ExcelColumnName("Line ID")] public string? LineId { get; set; }
    [ExcelColumnName("PFEP name")] public string? PfepName { get; set; }
    [ExcelColumnName("Workstation")] public string? Workstation { get; set; }
    [ExcelColumnName("Location ID")] public string? LocationId { get; set; }
    [ExcelColumnName("Part ID")] public string? PartId { get; set; }
    public int Capacity { get; set; }
    [ExcelColumnName("Filled")] public int Fill { get; set; }
    public int Empty { get; set; }
    [ExcelColumnName("Fill order")] public int Position { get; set; }
    [ExcelColumnName("Border (cm)")] public decimal Border { get; set; }
    [ExcelColumnName("Gap across (cm)")] public decimal Across { get; set; }
    [ExcelColumnName("Gap along (cm)")] public decimal Along { get; set; }
    [ExcelColumnName("Width (m)")] public decimal Width { get; set; }
    [ExcelColumnName("Depth (m)")] public decimal Depth { get; set; }
    [ExcelColumnName("Object")] public string? PlacedObject { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? Updated { get; set; }
    [ExcelColumnName("Location GUID")] public string? Guid { get; set; }
}

/// <summary>
/// Import of a 10,000-row workbook (the limits, every sheet, the rules, the records) beside MiniExcel reading the
/// same rows into plain objects: the ratio must stay within 2.
/// </summary>
[MemoryDiagnoser]
public class WorkbookImportBenchmarks
{
    private byte[] workbook = [];

    [GlobalSetup]
    public void Setup() => workbook = WorkbookData.Workbook(WorkbookData.Project());

    [Benchmark(Baseline = true)]
    public int BareMiniExcelRows()
    {
        using var stream = new MemoryStream(workbook, writable: false);
        return MiniExcel.Query<BareLocationRow>(stream, sheetName: "Locations").Count();
    }

    [Benchmark]
    public int Import() => WorkbookImport.Read(workbook, "bench.xlsx", CultureInfo.InvariantCulture, Silent.Instance)[0].Locations!.Count;

    private sealed class Silent : IProjectFeedback
    {
        public static readonly Silent Instance = new();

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

/// <summary>Export of 10,000 locations as our workbook (at most 1 s) beside MiniExcel writing the same rows of plain objects.</summary>
[MemoryDiagnoser]
public class WorkbookExportBenchmarks
{
    private ProjectJson project = null!;
    private List<BareLocationRow> rows = [];

    [GlobalSetup]
    public void Setup()
    {
        project = WorkbookData.Project();
        using var stream = new MemoryStream(WorkbookData.Workbook(project), writable: false);
        rows = MiniExcel.Query<BareLocationRow>(stream, sheetName: "Locations").ToList();
    }

    [Benchmark(Baseline = true)]
    public long BareMiniExcelWrite()
    {
        using var output = new MemoryStream();
        MiniExcel.SaveAs(output, rows, sheetName: "Locations");
        return output.Length;
    }

    [Benchmark]
    public long Export() => WorkbookData.Workbook(project).LongLength;
}
