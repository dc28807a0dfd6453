/*
 * Builds a project list in memory for the benchmarks to save and load. Names, numbers and times
 * follow from the loop indices and repeat from run to run, while the GUIDs are new on each call.
 */
using System.Globalization;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>A list of projects of the size a busy site reaches, with every field filled.</summary>
internal static class ProjectListData
{
    /// <summary>
    /// A count of zero gives an empty list; a negative one throws, because it is used as a list
    /// capacity.
    /// </summary>
    internal static ProjectListJson Create(int projects, int locationsPerProject)
    {
        var list = new ProjectListJson { projects = new List<ProjectJson>(projects) };
        // A tick is 100 ns, so 1,093,000 ticks add 0.1093 s and the times carry a fraction of a
        // second.
        var created = new DateTime(2024, 5, 3, 9, 10, 2, DateTimeKind.Local).AddTicks(1_093_000);
        for (var p = 0; p < projects; p++)
        {
            var project = new ProjectJson
            {
                GUID = Guid.NewGuid().ToString("N"),
                Line_ID = "L" + p.ToString(CultureInfo.InvariantCulture),
                PFEP_Name = "Brackets " + p.ToString(CultureInfo.InvariantCulture),
                WorkStation_Name = "WS" + (p % 17).ToString(CultureInfo.InvariantCulture),
                Locations = new List<LocationJson>(locationsPerProject),
                Created = created.AddMinutes(p),
            };
            for (var l = 0; l < locationsPerProject; l++)
            {
                // Part numbers stay distinct across projects up to 31 locations each: project 2,
                // location 3 gives P-65. Location numbers restart at A-00 in each project.
                project.Locations.Add(new LocationJson
                {
                    GUID = Guid.NewGuid().ToString("N"),
                    Location_ID = "A-" + l.ToString("00", CultureInfo.InvariantCulture),
                    Part_ID = "P-" + (p * 31 + l).ToString(CultureInfo.InvariantCulture),
                    Capacity = 12 + l,
                    Fill = 8,
                    Empty = 4,
                    Position = 2,
                    Border = 5m,
                    LeftRightMargin = 10.5m,
                    TopBottomMargin = 10m,
                    Created = created.AddSeconds(l * 7),
                    LocationWidth = 2.35m,
                    LocationHeight = 1.2m,
                    PlacedObject = "Euro pallet",
                });
            }
            list.projects.Add(project);
        }
        return list;
    }
}
