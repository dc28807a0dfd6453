using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// The object catalog of the main scene, in catalog order: the built-in models of <see cref="BuiltInModels"/>,
/// each at the standard size planners work with. Templates are box models whose pivot is the centre of their
/// footprint on the floor, one collider over the whole extent on the default layer (tap selection finds
/// them, the floor rays do not), kept under an inactive holder so that only their copies show.
/// </summary>
public static class BuiltInCatalog
{
    public const string HolderName = "Catalog templates";

    /// <summary>Builds the templates under a new inactive holder and returns the entries in catalog order.</summary>
    public static List<WarehouseObject> Build(Transform? parent = null)
    {
        var holder = new SceneObject(HolderName, parent);
        holder.SetActive(false);
        var t = holder.transform;
        var entries = new List<WarehouseObject>(BuiltInModels.All.Length);
        foreach (var model in BuiltInModels.All)
        {
            var shape = ModelShapes.Find(model.Shape) ?? throw new InvalidOperationException("No shape " + model.Shape);
            var entry = Entry(t, model.Id, model.Name, model.Kind, model.Size, shape, shape.Main);
            entry.data = model.Data;
            entry.builtIn = true;
            entries.Add(entry);
        }

        return entries;
    }

    /// <summary>
    /// The multiplier m that puts the thumbnail camera (at 45 degrees, offset m/√2 on each axis, lowered by
    /// the lift) 3 radii from its aim (raised by the lift plus 0.15): the sphere then fills a 40 degree view.
    /// </summary>
    private static float ThumbnailDistance(float radius, float lift)
    {
        var a = MathF.Sqrt(0.5f);
        var c = (2f * lift) + 0.15f;
        var d = 3.2f * radius;
        return ((2f * a * c) + MathF.Sqrt((4f * a * a * c * c) - (12f * a * a * ((c * c) - (d * d))))) / (6f * a * a);
    }

    /// <summary>A model of <paramref name="shape"/> at <paramref name="size"/>, its main parts in <paramref name="color"/>, under <paramref name="holder"/>.</summary>
    internal static WarehouseObject Entry(Transform holder, string id, string name, VimtrelType type, Vector3 size, ModelShape shape, Color color)
    {
        var root = new SceneObject(name, holder);
        var collider = root.AddBehaviour<BoxCollider>();
        collider.center = new Vector3(0f, size.Y / 2f, 0f);
        collider.size = size;
        shape.Build(new ModelBuilder(root.transform, size, color));

        // The thumbnail camera aims at the model's middle from a distance that fits its bounding sphere.
        var lift = (size.Y / 2f) - 0.15f;
        return new WarehouseObject
        {
            template = root,
            id = id,
            name = name,
            sizeBounds = size,
            vimtrelType = type,
            shape = shape.Word,
            color = color,
            distanceMultiplier = ThumbnailDistance(size.Length() / 2f, lift),
            translation = new Vector3(0f, lift, 0f),
        };
    }
}

/// <summary>Adds coloured boxes to a model, in metres from the footprint centre on the floor.</summary>
internal readonly struct ModelBuilder(Transform root, Vector3 size, Color main)
{
    public Vector3 size { get; } = size;

    /// <summary>The colour of the model's main parts.</summary>
    public Color main { get; } = main;

    /// <summary>Half the width across.</summary>
    public float halfWidth => size.X / 2f;

    /// <summary>Half the depth along.</summary>
    public float halfDepth => size.Z / 2f;

    /// <summary>A box spanning <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Span(string name, Vector3 min, Vector3 max, Color color) => Box(name, (min + max) / 2f, max - min, color);

    /// <summary>A bar of square section <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/>, both at the same x.</summary>
    public void Bar(string name, Vector3 from, Vector3 to, float thickness, Color color)
    {
        var d = to - from;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(d.Z, d.Y));
        Box(name, (from + to) / 2f, new Vector3(thickness, d.Length(), thickness), color, rotation);
    }

    /// <summary>A builder for the children of a new part turned by <paramref name="rotation"/> about <paramref name="center"/>.</summary>
    public ModelBuilder Group(string name, Vector3 center, Quaternion rotation)
    {
        var part = new SceneObject(name, root);
        part.transform.localPosition = center;
        part.transform.localRotation = rotation;
        return new ModelBuilder(part.transform, size, main);
    }

    public void Box(string name, Vector3 center, Vector3 boxSize, Color color, Quaternion? rotation = null)
    {
        var part = new SceneObject(name, root);
        part.transform.localPosition = center;
        if (rotation is { } r)
        {
            part.transform.localRotation = r;
        }

        var renderer = part.AddBehaviour<BoxRenderer>();
        renderer.size = boxSize;
        renderer.color = color;
    }
}
