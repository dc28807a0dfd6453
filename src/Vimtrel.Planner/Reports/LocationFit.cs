using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>How many containers a location's demand needs, with the working a planner checks it by.</summary>
/// <param name="Needed">Containers needed.</param>
/// <param name="Working">"100 × 5 × 1.2 ÷ 50 = 12".</param>
public sealed record DemandNeed(int Needed, string Working);

/// <summary>The need against the room: how many fit in the location as laid out, and what is left or short.</summary>
public sealed record DemandFit(int Needed, int Fit, int PerLayer, int Layers)
{
    public bool Fits => Fit >= Needed;

    public int Spare => Math.Max(0, Fit - Needed);

    public int Short => Math.Max(0, Needed - Fit);

    /// <summary>"Fits: 12 needed, 16 fit (4 spare)" or "Short by 3: 12 needed, 9 fit".</summary>
    public string Text(CultureInfo culture) => Fits
        ? "Fits: " + Needed.ToString(culture) + " needed, " + Fit.ToString(culture) + " fit (" + Spare.ToString(culture) + " spare)"
        : "Short by " + Short.ToString(culture) + ": " + Needed.ToString(culture) + " needed, " + Fit.ToString(culture) + " fit";
}

/// <summary>A container that would hold a short location's need: its name, how many it takes, how many fit, and the floor its stacks cover (m²).</summary>
public sealed record DemandAlternative(string Name, int Needed, int Fit, float FloorM2);

/// <summary>A location's demand against its room: the need with its working, the fit, a full container's weight and the load warnings.</summary>
public sealed record LocationFit(DemandNeed? Need, DemandFit? Fit, float GrossKg, IReadOnlyList<string> Warnings)
{
    /// <summary>For a short location: the containers of the catalog that would hold the need in it, fewest first, then least floor.</summary>
    public IReadOnlyList<DemandAlternative> Alternatives { get; init; } = [];

    /// <summary>"Would fit: Mesh box pallet (3 needed, 4 fit), …", or null when none would.</summary>
    public string? AlternativesText(CultureInfo culture) => Alternatives.Count == 0 ? null
        : "Would fit: " + string.Join(", ", Alternatives.Select(a => a.Name + " (" + a.Needed.ToString(culture) + " needed, " + a.Fit.ToString(culture) + " fit)"));
}

/// <summary>
/// Where the plan and the report find a location's fit (project GUID, location, culture); the demand sizing above
/// them is handed in by the shell. Without it no location has a demand.
/// </summary>
internal sealed class FitSource
{
    public Func<string?, LocationJson, CultureInfo, LocationFit?> of = static (_, _, _) => null;

    public static FitSource current => World.current.GetModule<FitSource>();
}
