using System.Globalization;
using System.Numerics;

namespace Vimtrel.Planner.Placement;

/// <summary>Texts the placement screen shows the planner.</summary>
internal static class PlacementText
{
    /// <summary>"Size: 2.5m x 1.2m": at most two decimals, in the planner's culture.</summary>
    public static string Size(Vector2 size)
    {
        var culture = CultureInfo.CurrentCulture;
        return "Size: " + size.X.ToString("0.##", culture) + "m x " + size.Y.ToString("0.##", culture) + "m";
    }
}
