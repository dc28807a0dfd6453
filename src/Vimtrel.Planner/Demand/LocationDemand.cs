using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Demand;

/// <summary>
/// The demand of one location: parts a day, the days a replenishment takes, the parts a container holds,
/// the safety share in percent and one part's weight in kilograms. Every figure is optional; without the
/// first three no container count follows.
/// </summary>
public sealed class LocationDemand
{
    public decimal? Daily_Demand;
    public decimal? Replenishment_Days;
    public decimal? Parts_Per_Container;
    public decimal? Safety_Percent;
    public decimal? Part_Weight_kg;
}

/// <summary>What <c>project-&lt;guid&gt;.demand.json</c> holds: the demand of each location, by the location's GUID.</summary>
public sealed class ProjectDemandJson
{
    public Dictionary<string, LocationDemand> Locations = new(StringComparer.Ordinal);
}

/// <summary>The demand of a project's locations, kept beside the project's files through the project data seam.</summary>
internal static class DemandFile
{
    public const string Name = "demand";

    /// <summary>The project's demand; empty when it has none, or its file is lost or damaged (the project itself is untouched).</summary>
    public static ProjectDemandJson Read(string projectGuid) =>
        ProjectData.ReadJson<ProjectDemandJson>(projectGuid, Name) ?? new ProjectDemandJson();

    /// <summary>The demand of location <paramref name="locationGuid"/>, or null.</summary>
    public static LocationDemand? Of(string? projectGuid, string? locationGuid) =>
        string.IsNullOrEmpty(projectGuid) || string.IsNullOrEmpty(locationGuid) ? null : Read(projectGuid).Locations.GetValueOrDefault(locationGuid);

    /// <summary>Keeps <paramref name="demand"/> for the location, crash-safe; storage errors reach the caller.</summary>
    public static void Write(string projectGuid, string locationGuid, LocationDemand demand)
    {
        var file = Read(projectGuid);
        file.Locations[locationGuid] = demand;
        ProjectData.WriteJson(projectGuid, Name, file);
    }
}
