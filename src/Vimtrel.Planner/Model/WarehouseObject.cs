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
}
