using System.Numerics;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>Sizes of the catalog's objects by the name a location stores.</summary>
internal static class CatalogSizes
{
    /// <summary>Every entry of the loaded catalog, in catalog order; empty without a scene.</summary>
    public static IReadOnlyList<WarehouseObject> All => ApplicationController.instance?.placeModelsTemplates ?? [];

    /// <summary>The size of the first catalog entry named <paramref name="name"/> (ordinal), or null.</summary>
    public static Vector3? Of(string? name) => Entry(name)?.sizeBounds;

    /// <summary>The first catalog entry named <paramref name="name"/> (ordinal), as the location's show target finds it.</summary>
    public static WarehouseObject? Entry(string? name)
    {
        if (string.IsNullOrEmpty(name) || ApplicationController.instance?.placeModelsTemplates is not { } catalog)
        {
            return null;
        }
        for (var i = 0; i < catalog.Count; i++)
        {
            if (string.Equals(catalog[i].name, name, StringComparison.Ordinal))
            {
                return catalog[i];
            }
        }
        return null;
    }
}
