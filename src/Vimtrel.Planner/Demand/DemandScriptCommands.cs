/*
 * Lets a script store the demand of a location in the open project and later assert the container
 * figures that follow from it. Each command reads its arguments first and returns an action; only
 * when that action runs does it look up the project and location through Find. Setting writes a
 * demand file under the two GUIDs, while expecting compares the figures from LocationFits with the
 * given numbers.
 */
using System.Globalization;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Demand;

/// <summary>Script commands that set a location's demand and check the containers it needs and the room it has.</summary>
internal static class DemandScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The argument names and their order here must match the reads in Set.
        registry.Register("demand", "demand LOCATION_ID DAILY DAYS PER_CONTAINER SAFETY_PERCENT PART_WEIGHT",
            "keep the demand of a location of the open project: parts a day, replenishment days, parts per container, safety share (%), part weight (kg)", Set);
        registry.Register("expect-demand", "expect-demand LOCATION_ID NEEDED FIT",
            "fail unless the location's demand needs NEEDED containers and FIT fit in it as laid out", Expect);
    }

    private static ScriptCommand Set(ScriptArguments arguments)
    {
        // Read in the order the usage text gives. Zero is accepted for each number, but
        // DemandSizing.Need returns null when the daily demand, days or parts per container is 0.
        var id = arguments.Word("LOCATION_ID");
        var demand = new LocationDemand
        {
            Daily_Demand = (decimal)arguments.Number("DAILY", min: 0f),
            Replenishment_Days = (decimal)arguments.Number("DAYS", min: 0f),
            Parts_Per_Container = (decimal)arguments.Number("PER_CONTAINER", min: 0f),
            Safety_Percent = (decimal)arguments.Number("SAFETY_PERCENT", min: 0f),
            Part_Weight_kg = (decimal)arguments.Number("PART_WEIGHT", min: 0f),
        };
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            // Looked up inside the action, so it sees the project open when the command runs. Find
            // returns only non-empty GUIDs, hence the null-forgiving reads below.
            var (project, location) = Find(context, id);
            DemandFile.Write(project.GUID!, location.GUID!, demand);
        });
    }

    private static ScriptCommand Expect(ScriptArguments arguments)
    {
        var id = arguments.Word("LOCATION_ID");
        var needed = arguments.Int("NEEDED", min: 0);
        var fit = arguments.Int("FIT", min: 0);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var (project, location) = Find(context, id);
            var figures = LocationFits.Of(project.GUID, location, CultureInfo.InvariantCulture);
            // With both missing, the message names the demand.
            if (figures.Need is null || figures.Fit is null)
            {
                context.Fail("expect-demand: " + id + " has " + (figures.Need is null ? "no demand" : "no model in the catalog"));
            }

            // Reading Fit here relies on the Fail above not returning. Both numbers must match
            // exactly: a demand of 100 a day for 5 days, 50 per container and 20 % safety needs
            // 12.
            if (figures.Fit!.Needed != needed || figures.Fit.Fit != fit)
            {
                context.Fail("expect-demand: " + id + " needs " + figures.Fit.Needed.ToString(CultureInfo.InvariantCulture) + " and fits "
                    + figures.Fit.Fit.ToString(CultureInfo.InvariantCulture) + " (" + figures.Need!.Working + "), expected " + needed.ToString(CultureInfo.InvariantCulture) + " and " + fit.ToString(CultureInfo.InvariantCulture));
            }
        });
    }

    /// <summary>
    /// Fails the command unless the project and the location both have a GUID, which the demand
    /// file is keyed by.
    /// </summary>
    private static (ProjectJson Project, LocationJson Location) Find(ScriptContext context, string id)
    {
        var core = Contexts.sharedInstance.core;
        if (core.aRCurrentProjectEntity is not { hasARProject: true } entity || entity.aRProject.value is not { GUID.Length: > 0 } project)
        {
            context.Fail("no saved project is open");
            // Tells the compiler that this path does not go on, so project counts as assigned
            // below.
            throw new InvalidOperationException();
        }

        foreach (var location in project.Locations ?? [])
        {
            // The first match in list order wins, letter case counts, and a location without a
            // GUID is passed over even if its ID matches.
            if (location is not null && string.Equals(location.Location_ID, id, StringComparison.Ordinal) && !string.IsNullOrEmpty(location.GUID))
            {
                return (project, location);
            }
        }

        // Reached both for an unknown ID and for a location that has no GUID yet.
        context.Fail("the open project has no saved location " + id);
        throw new InvalidOperationException();
    }
}
