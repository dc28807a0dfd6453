/*
 * Imports two projects from CSV files, then saves location plans to one folder in the order L1,
 * L2, L1 and inspects what lies there. Csv and SavePlan supply the input files and the repeated
 * script steps, and the test joins them into one script for a single headless run. Both projects
 * call their location A-01 and differ in width, so the plans ask for the same file name with
 * different pictures.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Copies saved through the share panel are named after what they show; the plans of two projects' "A-01"
/// saved into one folder keep both files, and saving the same plan again makes no second copy.
/// </summary>
public sealed class ShareCopyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-copies-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Writes a project with one location and returns the path for pick-file. Only the line name
    /// and the width vary; the line name also names the file, so a second call with the same one
    /// would overwrite the first.
    /// </summary>
    private string Csv(string line, string width)
    {
        var path = Path.Combine(folder, line + ".csv");
        File.WriteAllText(path, $"Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity;Fill;Position;LocationWidth;LocationHeight;PlacedObject\n{line};P;W;A-01;X;4;2;2;{width};2;Euro pallet\n");
        return path;
    }

    /// <summary>
    /// Begins by tapping a project on the main screen and ends back there, which is what allows
    /// several of these blocks to follow one another in a script.
    /// </summary>
    private static string SavePlan(string line, string copies) => $"""
        tap-text {line}
        frames 5
        tap planButton within A-01
        frames 3
        tap PlanSavePng
        frames 3
        share save {copies}
        frames 3
        key Escape
        frames 2
        tap GoToMainScreen
        frames 5
        """;

    [Fact]
    public void Two_plans_of_one_name_keep_both_files_and_the_same_plan_is_not_doubled()
    {
        var copies = Path.Combine(folder, "copies");
        Directory.CreateDirectory(copies);
        var script = Path.Combine(folder, "copies.txt");
        // The CSV files are written while this string is being put together, so they exist before
        // the program starts. The third SavePlan repeats the first and must leave the folder
        // unchanged.
        File.WriteAllText(script, $"""
            wait 3.5
            tap PickFile
            frames 3
            pick-file {Csv("L1", "3")}
            frames 5
            tap GoToMainScreen
            frames 5
            tap PickFile
            frames 3
            pick-file {Csv("L2", "5")}
            frames 5
            tap GoToMainScreen
            frames 5
            {SavePlan("L1", copies)}
            {SavePlan("L2", copies)}
            {SavePlan("L1", copies)}
            quit

            """);
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = Path.Combine(folder, "data") };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        // Three saves leave two files: L1 takes the plain name, L2 gets (2), and the second L1
        // adds nothing. The names are sorted because GetFiles promises no order.
        Assert.Equal(["Plan-A-01 (2).png", "Plan-A-01.png"], Directory.GetFiles(copies).Select(Path.GetFileName).Order());
        // Different bytes show that the numbered file holds the other project's plan and is not a
        // second copy of the first.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(copies, "Plan-A-01.png")), File.ReadAllBytes(Path.Combine(copies, "Plan-A-01 (2).png")));
    }
}
