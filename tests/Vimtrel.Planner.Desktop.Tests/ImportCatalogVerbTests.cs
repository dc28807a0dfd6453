/*
 * Sends a CSV sheet of catalog models through the real command line and on into the headless
 * program, then checks the exit code, the message and the catalog.json it leaves. Import
 * overwrites the same sheet but keeps the data directory, so a second import within a test meets
 * the catalog of the first. The last test replaces the program with a stub, because the arguments
 * must be refused before it is reached.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The command line's --import-catalog: a sheet of models taken in headless, or exit 1 naming the first bad row.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ImportCatalogVerbTests : IDisposable
{
    private const string Header = "Name;Shape;Length (mm);Width (mm);Height (mm);Tare (kg);Payload (kg)\n";

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-import-catalog-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    private (int Code, string Error) Import(string csv)
    {
        var file = Path.Combine(folder, "models.csv");
        File.WriteAllText(file, csv);
        var error = new StringWriter();
        var code = DesktopCommandLine.Run(["--import-catalog", file, "--data-dir", Data], new StringWriter(), error, options =>
            DesktopProgram.Run(options, error, DesktopProgram.Application(options)));
        return (code, error.ToString());
    }

    [Fact]
    public void A_good_sheet_is_taken_into_catalog_json_and_a_bad_row_exits_1_taking_none()
    {
        var (code, error) = Import(Header + "Supplier tray;Carrier;500;300;120;0.8;15\n");
        Assert.True(code == ExitCodes.Done, error);
        Assert.Contains("Supplier tray", File.ReadAllText(Path.Combine(Data, "catalog.json")), StringComparison.Ordinal);

        (code, error) = Import(Header + "Crate;Closed box;800;600;400;5;100\nBad;Carrier;500;300;120;20;15\n");
        // The header counts as row 1 and Crate as row 2, so the bad line is row 3: its payload of
        // 15 is not above its tare of 20.
        Assert.Equal(ExitCodes.ExpectationFailed, code);
        Assert.Contains("Row 3 (Bad): Payload (kg) “15”: Above the tare", error, StringComparison.Ordinal);
        // Crate is a good row ahead of the bad one, so its absence shows that a sheet is taken
        // whole or not at all.
        Assert.DoesNotContain("Crate", File.ReadAllText(Path.Combine(Data, "catalog.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_verb_runs_on_its_own()
    {
        var error = new StringWriter();
        // The stub would return 42, so the usage code proves that it was not called. The sheet
        // m.csv need not exist for this.
        var code = DesktopCommandLine.Run(["--import-catalog", "m.csv", "--report", "0123456789abcdef0123456789abcdef", "--out", "r.pdf"], new StringWriter(), error, _ => 42);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--import-catalog runs on its own", error.ToString(), StringComparison.Ordinal);
    }
}
