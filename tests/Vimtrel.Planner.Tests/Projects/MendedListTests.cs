/*
 * Starts a ProjectRun on a folder that holds a spoiled or oversized list file beside three whole
 * project files, then checks what is shown, announced and saved. Good makes the sound list text
 * from Saved, Spoil swaps one passage in it, and Hostile pairs the resulting texts with the
 * expected notices. The theory opens L1 and L3 through ShowPlanAndReport, then creates a project
 * so that the list is written anew, and only after that looks for the kept copy of the old file.
 */
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>
/// A damaged list file beside whole project files: every project a planner saved still shows and works,
/// and one notice names what was mended or taken from the project's own file.
/// </summary>
public sealed class MendedListTests
{
    private const string Object = "Small load carrier 600 x 400 x 280";

    private static readonly ProjectJson[] Saved = [Project("L1", "Good", 'a', 12), Project("L12", "Hostile", 'b', 77), Project("L3", "Good too", 'c', 12)];

    /// <summary>
    /// A capacity of 77 selects a second set of values, such as fill 6, empty 2 and width 2.10, so
    /// that the passages Spoil looks for occur in one record only. The other two records share fill
    /// 5 and empty 3, which the plan figures are checked against.
    /// </summary>
    private static ProjectJson Project(string line, string pfep, char guid, int capacity) => new()
    {
        GUID = new string(guid, 32),
        Line_ID = line,
        PFEP_Name = pfep,
        WorkStation_Name = "WS",
        Created = new DateTime(2024, 5, capacity == 77 ? 4 : 3, 9, 10, 2, DateTimeKind.Unspecified),
        Locations =
        [
            new LocationJson
            {
                // Moves the digit on by three, so projects a, b and c get locations d, e and f:
                // still hexadecimal, and no identifier is used twice.
                GUID = new string((char)(guid + 3), 32),
                Location_ID = line == "L12" ? "H-01" : "A-01",
                Part_ID = "P",
                Capacity = capacity,
                Fill = capacity == 77 ? 6 : 5,
                Empty = capacity == 77 ? 2 : 3,
                Position = (int)PlacementMode.FromLeftToRight,
                Border = capacity == 77 ? 4.0m : 5.0m,
                LeftRightMargin = 10.0m,
                TopBottomMargin = capacity == 77 ? 7.0m : 10.0m,
                LocationWidth = capacity == 77 ? 2.10m : 2.00m,
                LocationHeight = capacity == 77 ? 1.30m : 1.20m,
                PlacedObject = Object,
            },
        ],
    };

    private static string Good() => Encoding.UTF8.GetString(ProjectFiles.ListFileBytes(new ProjectListJson { projects = [.. Saved] }));

    /// <summary>The list file's text with the hostile project's <paramref name="value"/> replaced.</summary>
    private static Func<string> Spoil(string value, string by) => () =>
    {
        // Runs when the test calls the delegate, so a passage that no longer matches fails its own
        // case and not the listing of the data.
        var text = Good();
        // Two parts mean exactly one occurrence. No match would give one part and leave the list
        // unspoiled; two matches would give three and spoil a second place.
        Assert.Equal(2, text.Split(value).Length);
        return text.Replace(value, by, StringComparison.Ordinal);
    };

    /// <summary>
    /// A bad value costs only that value, named by line, location and field. Broken syntax costs
    /// the records it reaches: the stray xyz loses L12 alone, the cut inside L12 loses L12 and L3,
    /// and the empty file loses all three. A null notice means that the list must be read without
    /// any message, as with the very long name.
    /// </summary>
    public static TheoryData<string, Func<string>, string?, bool> Hostile => new()
    {
        // what, the list file, the notice, whether the notice is about a mended record (rather than lost ones)
        { "NaN", Spoil("\"LocationWidth\": 2.10", "\"LocationWidth\": NaN"), "1 value could not be read: L12 · H-01 · LocationWidth", true },
        { "1e400", Spoil("\"Capacity\": 77", "\"Capacity\": 1e400"), "1 value could not be read: L12 · H-01 · Capacity", true },
        { "1e300", Spoil("\"LocationHeight\": 1.30", "\"LocationHeight\": 1e300"), "1 value could not be read: L12 · H-01 · LocationHeight", true },
        { "string for number", Spoil("\"Fill\": 6", "\"Fill\": \"six\""), "1 value could not be read: L12 · H-01 · Fill", true },
        { "bad date", Spoil("\"Created\": \"2024-05-04T09:10:02\"", "\"Created\": \"not a date\""), "1 value could not be read: L12 · Created", true },
        { "null", Spoil("\"Empty\": 2", "\"Empty\": null"), "1 value could not be read: L12 · H-01 · Empty", true },
        { "deep nesting", Spoil("\"Border\": 4.0", "\"Border\": " + new string('[', 100_000) + new string(']', 100_000)), "1 value could not be read: L12 · H-01 · Border", true },
        { "negative size", Spoil("\"LocationWidth\": 2.10", "\"LocationWidth\": -2.10"), "1 value could not be read: L12 · H-01 · LocationWidth", true },
        { "count beyond the layout", Spoil("\"Capacity\": 77", "\"Capacity\": 2000000000"), "1 value could not be read: L12 · H-01 · Capacity", true },
        { "two bad values", Spoil("\"Fill\": 6,\n          \"Empty\": 2", "\"Fill\": {},\n          \"Empty\": -1"), "2 values could not be read: L12 · H-01 · Fill, L12 · H-01 · Empty", true },
        { "no JSON inside", Spoil("\"Part_ID\": \"P\",\n          \"Capacity\": 77", "\"Part_ID\": \"P\" xyz,\n          \"Capacity\": 77"), "1 project read from its own file", false },
        { "truncation", () => Good()[..Good().IndexOf("\"Hostile\"", StringComparison.Ordinal)], "2 projects read from their own files", false },
        { "0 bytes", () => "", "ProjectsList.json was empty, 3 projects read from their own files", false },
        { "50 MB name", Spoil("\"PFEP_Name\": \"Hostile\"", "\"PFEP_Name\": \"" + new string('N', 50_000_000) + "\""), null, false },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Every_good_project_shows_and_works_and_the_notice_names_what_was_mended(string what, Func<string> list, string? notice, bool mended)
    {
        // Built once and held, because the kept copy is compared with the same text at the end.
        var text = list();
        using var run = new ProjectRun(folder =>
        {
            File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), text);
            foreach (var project in Saved)
            {
                File.WriteAllBytes(Path.Combine(folder, "project-" + project.GUID + ".json"), ProjectFiles.ProjectFileBytes(project));
            }
        });
        run.Frames(3);

        Assert.True(ProjectRun.ProjectItems().Count == 3, what + ": " + string.Join(", ", run.Notifications));
        if (notice is not null)
        {
            Assert.Contains(("Project list", notice), run.Notifications);
        }
        else
        {
            Assert.DoesNotContain(run.Notifications, n => n.Title == "Project list");
        }
        if (mended)
        {
            // The mended record keeps its good values.
            var hostile = ProjectRun.Project("L12").aRProject.value!;
            // None of the mended cases touches these three fields, so one expectation serves them
            // all.
            Assert.Equal(("Hostile", "H-01", 10.0m), (hostile.PFEP_Name, hostile.Locations![0].Location_ID, hostile.Locations[0].LeftRightMargin));
        }

        // L12 is left out because its counts are 6 and 2, not the 5 and 3 that ShowPlanAndReport
        // expects, and some cases spoil them.
        foreach (var line in new[] { "L1", "L3" })
        {
            ShowPlanAndReport(run, line);
        }

        // The file as it was stays beside the next save's.
        run.CreateProject("N", "N", "N");
        run.Frames(3);
        var kept = Directory.GetFiles(ProjectRun.Folder, "ProjectsList.json.unreadable-*");
        // A copy is expected only if something was announced and the file held text: an empty file
        // leaves nothing to keep, and the long name was read without a notice.
        if (notice is not null && text.Length > 0)
        {
            Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Assert.Single(kept)));
        }
        else
        {
            Assert.Empty(kept);
        }
        // Ordinal order compares character by character, so L12 comes before L3.
        Assert.Equal(["L1", "L12", "L3", "N"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Needs the projects list on screen at the start and goes back to it at the end, so that the
    /// next line can be pressed.
    /// </summary>
    private static void ShowPlanAndReport(ProjectRun run, string line)
    {
        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.lineID!.text == line).sceneObject);
        run.Frames();
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);

        ProjectRun.Press("planButton");
        run.Frames(2);
        var panel = PlanPanel.Find()!;
        Assert.True(panel.isOpen, line);
        // The figure of 8 is fill 5 plus empty 3; the capacity of 12 plays no part in it.
        Assert.StartsWith("Objects asked: 8 (5 filled, 3 empty)", panel.figuresText!.text, StringComparison.Ordinal);
        Reports.PlanSceneTests.Escape(run);

        // Both lines share one run, so the requests are counted before the export and must grow by
        // one.
        var shared = run.ShareSheet.requests.Count;
        ProjectRun.Press("ExportReportButton");
        Assert.Equal(shared + 1, run.ShareSheet.requests.Count);
        Assert.Equal("%PDF", Encoding.ASCII.GetString(File.ReadAllBytes(run.ShareSheet.requests[^1].filePath!), 0, 4));

        ProjectRun.Press(ProjectRun.LocationItems()[0].showButton!.sceneObject);
        run.Frames(2);
        Assert.Equal(ScreenMode.PlaceObjectsScreen, ProjectRun.Screen);
        Assert.Equal(line, ProjectRun.Core.aRCurrentProjectEntity!.aRProject.value!.Line_ID);
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames(3);
    }
}
