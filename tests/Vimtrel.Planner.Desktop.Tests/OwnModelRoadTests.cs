/*
 * Walks a user-made model through two headless runs of the program that share one data directory.
 * The first script adds the model, places it for a location and exports a report; the second opens
 * the same data and looks for the model and the location again. Between the runs the test reads
 * the saved project list and the text of the PDF, so the first run must have finished before
 * either is opened. PdfText needs the pdftotext tool on the machine.
 */
using System.Diagnostics;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// A model of the planner's own through the real program: added in the Catalog window, picked for a new
/// location, laid out at the marker, drawn on the plan and named in the report; after a restart it is still
/// in the catalog and the saved location still finds it.
/// </summary>
public sealed class OwnModelRoadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-own-road-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both runs get this directory, which is how the second one can see what the first saved.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    private string Report => Path.Combine(folder, "report.pdf");

    /// <summary>
    /// The road from the main screen to the catalog is spliced in from CatalogFlowTests. The amount
    /// 8 is the 6 filled plus the 2 empty, and the same 8 must be placed at the marker.
    /// </summary>
    private string AddPlaceAndReport() => $"""
        noise 0
        wait 3.5
        marker 0 0 0
        tap OpenCatalogWindow
        frames 3
        type ModelName Blue crate
        type ModelLengthmm 500
        type ModelWidthmm 300
        type ModelHeightmm 200
        type ModelColour #2050C0
        type ModelTarekg 1.5
        type ModelPayloadkg 25
        type ModelToploadkg 200
        tap CatalogSave
        frames 3
        expect-text CatalogMessage Saved: Blue crate is in the catalog.
        tap CatalogClose
        frames 2
        {CatalogFlowTests.RoadToCatalog}
        expect-screen SelectObjectScreen
        wait 6
        tap-text Blue crate
        frames 3
        expect-screen SelectPlaceModeScreen
        expect-text selectedObjectDescription Blue crate
        type amountInputField 8
        type filledInputField 6
        type emptyInputField 2
        tap SetPlacementModeFromLeftToRight
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-placed 8
        tap saveLocationButton
        frames 5
        expect-screen ProjectScreen
        tap planButton
        frames 3
        expect-visible PlanFiguresText
        expect-text PlanWarnings 
        tap PlanClose
        frames 2
        export pdf {Report}
        quit

        """;

    /// <summary>
    /// Nothing is typed here before the model's fields are compared, so the values must come from
    /// the stored data. A changed name or size in the first script has to be changed here too.
    /// </summary>
    private const string AfterRestart = """
        noise 0
        wait 3.5
        marker 0 0 0
        tap OpenCatalogWindow
        frames 3
        expect-text ModelName Blue crate
        expect-text ModelLengthmm 500
        expect-text ModelTarekg 1.5
        expect-text ModelToploadkg 200
        tap CatalogClose
        frames 2
        tap-text L7
        frames 5
        expect-screen ProjectScreen
        tap showButton
        frames 3
        device 0 1.5 -1.5 0 -45
        wait 1
        expect-screen PlaceObjectsScreen
        expect-placed 8
        quit

        """;

    [Fact]
    public void A_model_added_in_the_window_is_placed_drawn_reported_and_kept_across_a_restart()
    {
        Assert.True(RunHeadless(AddPlaceAndReport(), out var error) == ExitCodes.Done, error);
        // The location refers to its model by name, so this exact JSON text is what ties the two
        // together after the restart.
        Assert.Contains("\"PlacedObject\": \"Blue crate\"", File.ReadAllText(Path.Combine(Data, "ProjectsList.json")), StringComparison.Ordinal);
        Assert.Contains("Blue crate", PdfText(Report), StringComparison.Ordinal);

        Assert.True(RunHeadless(AfterRestart, out error) == ExitCodes.Done, error);
    }

    private int RunHeadless(string script, out string output)
    {
        var path = Path.Combine(folder, "road.txt");
        File.WriteAllText(path, script);
        var writer = new StringWriter();
        // The invariant culture holds until the method returns, so expected texts such as 1.5 do
        // not depend on the machine's language.
        using var invariant = new CultureScope("");
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Data, NoiseFactor = 0f };
        var code = DesktopProgram.Run(options, writer, DesktopProgram.Application(options));
        output = writer.ToString();
        return code;
    }

    private static string PdfText(string path)
    {
        var start = new ProcessStartInfo("pdftotext") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(path);
        // A dash as the output name makes pdftotext write to standard output, where the next lines
        // read it.
        start.ArgumentList.Add("-");
        using var process = Process.Start(start)!;
        // Reading to the end comes before waiting: with the order reversed, a long text could fill
        // the pipe and leave both processes waiting for each other.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }
}
