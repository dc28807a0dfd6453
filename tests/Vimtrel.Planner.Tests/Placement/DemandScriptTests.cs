/*
 * Runs short scripts against a planner seeded with one project of three locations, and compares
 * the script's failure text with the expected one. Seed writes the project list into the planner's
 * data folder, each script opens that project, and the row's own lines then set demands, check the
 * computed counts or look at the plan. A row passes by running through or by failing with exactly
 * the text given.
 */
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>A saved project's locations sized by their demand, and a model another plant's file names offered to the catalog.</summary>
public sealed class DemandScriptTests
{
    /// <summary>
    /// A1 and A2 use a built-in carrier and differ in floor size; X9 names a model that the catalog
    /// lacks.
    /// </summary>
    private static void Seed(PlannerRun run)
    {
        // LocationWidth and LocationHeight are both measures of the floor: 2 × 1.3 m takes 5 × 2 =
        // 10 carriers of 0.4 × 0.6 m in a layer.
        LocationJson Location(string id, string model) => new()
        {
            GUID = Guid.NewGuid().ToString("N"),
            Location_ID = id,
            Part_ID = "P",
            Capacity = 8,
            Fill = 4,
            Empty = 4,
            Position = 2,
            LocationWidth = 2m,
            LocationHeight = 1.3m,
            PlacedObject = model,
        };
        LocationJson Small(string id)
        {
            // A floor of 1.2 × 0.6 m takes only 3 × 1 carriers of 0.4 × 0.6 m, so this location
            // falls short of a need that A1 could meet.
            var small = Location(id, "Small load carrier 600 x 400 x 280");
            small.LocationWidth = 1.2m;
            small.LocationHeight = 0.6m;
            return small;
        }

        var project = new ProjectJson
        {
            GUID = Guid.NewGuid().ToString("N"),
            Line_ID = "L7",
            PFEP_Name = "P",
            WorkStation_Name = "W",
            Locations = [Location("A1", "Small load carrier 600 x 400 x 280"), Location("X9", "Supplier tray"), Small("A2")],
        };
        File.WriteAllBytes(Path.Combine(run.DataFolder, "ProjectsList.json"), ProjectFiles.ListFileBytes(new ProjectListJson { projects = [project] }));
    }

    /// <summary>
    /// The numbers after the location are daily demand, days, parts per container, safety percent
    /// and part weight in kg; expect-demand takes the count needed and the count that fits. The
    /// second column is the expected failure, empty when the script should run through.
    /// </summary>
    public static TheoryData<string, string> Walks => new()
    {
        // 10 carriers a layer; 2.4 + 50 × 0.8 = 42.4 kg each, 300 kg on the bottom one: 8 high.
        { "demand A1 100 5 50 20 0.8\nexpect-demand A1 12 80\n", "" },
        { "demand A1 100 5 50 20 0.8\nexpect-demand A1 12 16\n", "script:5: expect-demand: A1 needs 12 and fits 80 (100 × 5 × 1.2 ÷ 50 = 12), expected 12 and 16" },
        { "expect-demand A1 12 80\n", "script:4: expect-demand: A1 has no demand" },
        { "demand X9 100 5 50 20 0.8\nexpect-demand X9 12 80\n", "script:5: expect-demand: X9 has no model in the catalog" },
        { "demand A1 100 5 50 0 1.5\ntap planButton within A1\nframes 3\nexpect-text PlanWarnings Container overloaded: 50 × 1.5 kg = 75 kg, payload 50 kg\nexpect-hidden PlanAddModel\n", "" },
        // 30 carriers needed, 3 a layer, 6 high under 300 kg of top load at 50.4 kg each: 18 fit.
        { "demand A2 100 5 20 20 2.4\nexpect-demand A2 30 18\ntap planButton within A2\nframes 3\nexpect-visible PlanFiguresText\n", "" },
        { "tap planButton within X9\nframes 3\nexpect-text PlanWarnings Object not in the catalog\ntap PlanAddModel\nframes 3\nexpect-text ModelName Supplier tray\n", "" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_location_is_sized_by_its_demand_and_a_missing_model_is_offered_to_the_catalog(string lines, string failure)
    {
        // Three lines come before the row's own, so its first line is reported as script:4 and its
        // second as script:5.
        var script = "wait 4\ntap-text L7\nframes 5\n" + lines;

        // A run without failure returns null, which is turned into the empty text used in the
        // table.
        Assert.Equal(failure, ScriptCommandTests.RunScript(script, prepare: Seed) ?? "");
    }
}
