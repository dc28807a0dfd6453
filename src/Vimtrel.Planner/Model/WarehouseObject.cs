using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Model;

/// <summary>One catalog entry: what can be placed, its picture and its size in metres (x width, y height, z depth).</summary>
public sealed class WarehouseObject
{
    public SceneObject? template;
    public Sprite? sprite;
    public string? id;
    public string? name;
    public Vector3 sizeBounds;
    public float distanceMultiplier = 1f;
    public Vector3 translation = new(0f, 0.5f, 0f);
    public VimtrelType vimtrelType = VimtrelType.Container;

    /// <summary>Weights and loads; <see cref="ModelData.None"/> when nobody gave them.</summary>
    public ModelData data = ModelData.None;

    /// <summary>The word of the shape its template was built with ("pallet", "carrier", …).</summary>
    public string shape = string.Empty;

    /// <summary>The colour of its main parts.</summary>
    public Color color = Color.white;

    /// <summary>One of the models the program ships: copied, never changed or removed.</summary>
    public bool builtIn;
}

/// <summary>
/// The physical data of a catalog model, in kilograms: its own weight, what it may hold, how many may
/// stand on one another (1: none on it) or the load its top may carry (0: no figure), and for equipment
/// its levels and the load each may bear. <see cref="Source"/> says where built-in figures come from.
/// </summary>
public sealed record ModelData(float TareKg, float PayloadKg, int Stacking, float TopLoadKg, int Levels, float LevelLoadKg, string Source)
{
    public static readonly ModelData None = new(0f, 0f, 1, 0f, 0, 0f, string.Empty);
}
