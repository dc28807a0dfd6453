namespace Vimtrel.Engine;

/// <summary>
/// The layer table and layer masks. A mask has bit 1 &lt;&lt; layer set for every layer it selects.
/// The table is fixed: the engine's built-in layers and the planner's own.
/// </summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int PhysicalFloor = 8;
    public const int Floor = 9;
    public const int ObjectWithShading = 10;

    /// <summary>The simulated site (walls, racks, the warehouse floor).</summary>
    public const int Site = 11;

    /// <summary>Every layer but "Ignore Raycast": what ray casts hit when given no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public const int AllLayers = -1;

    private static readonly string[] Names = CreateNames();

    /// <summary>The index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        if (layerName.Length == 0)
        {
            return -1;
        }

        return Array.IndexOf(Names, layerName);
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var layerName in layerNames)
        {
            var layer = NameToLayer(layerName);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    private static string[] CreateNames()
    {
        var table = new string[32];
        Array.Fill(table, string.Empty);
        table[Default] = "Default";
        table[1] = "TransparentFX";
        table[IgnoreRaycast] = "Ignore Raycast";
        table[4] = "Water";
        table[UI] = "UI";
        table[PhysicalFloor] = "PhysicalFloor";
        table[Floor] = "Floor";
        table[ObjectWithShading] = "Object With Shading";
        table[Site] = "Site";
        return table;
    }
}
