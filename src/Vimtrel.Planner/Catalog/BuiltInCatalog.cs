using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// The object catalog of the main scene, in catalog order: the containers, then the equipment, each at
/// the standard size planners work with. Templates are box models whose pivot is the centre of their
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
        return
        [
            Entry(t, "euro-pallet", "Euro pallet", VimtrelType.Container, new Vector3(0.80f, 0.144f, 1.20f), m => CatalogModels.Pallet(m, 5)),
            Entry(t, "industrial-pallet", "Industrial pallet", VimtrelType.Container, new Vector3(1.00f, 0.144f, 1.20f), m => CatalogModels.Pallet(m, 7)),
            Entry(t, "half-pallet", "Half pallet", VimtrelType.Container, new Vector3(0.60f, 0.144f, 0.80f), m => CatalogModels.Pallet(m, 4)),
            Entry(t, "mesh-box-pallet", "Mesh box pallet", VimtrelType.Container, new Vector3(0.835f, 0.97f, 1.24f), CatalogModels.MeshBox),
            Entry(t, "klt-6428", "Small load carrier 600 x 400 x 280", VimtrelType.Container, new Vector3(0.40f, 0.28f, 0.60f), CatalogModels.Carrier),
            Entry(t, "klt-6415", "Small load carrier 600 x 400 x 147", VimtrelType.Container, new Vector3(0.40f, 0.147f, 0.60f), CatalogModels.Carrier),
            Entry(t, "klt-4315", "Small load carrier 400 x 300 x 147", VimtrelType.Container, new Vector3(0.30f, 0.147f, 0.40f), CatalogModels.Carrier),
            Entry(t, "klt-3215", "Small load carrier 300 x 200 x 147", VimtrelType.Container, new Vector3(0.20f, 0.147f, 0.30f), CatalogModels.Carrier),
            Entry(t, "plastic-pallet-box", "Plastic pallet box", VimtrelType.Container, new Vector3(0.80f, 0.76f, 1.20f), CatalogModels.PalletBox),
            Entry(t, "pallet-rack-bay", "Pallet rack bay", VimtrelType.Equipment, new Vector3(2.70f, 3.00f, 1.10f), CatalogModels.PalletRack),
            Entry(t, "flow-rack", "Flow rack for small carriers", VimtrelType.Equipment, new Vector3(1.30f, 1.80f, 1.00f), CatalogModels.FlowRack),
            Entry(t, "workbench", "Workbench", VimtrelType.Equipment, new Vector3(1.50f, 0.90f, 0.75f), CatalogModels.Workbench),
            Entry(t, "tugger-trolley", "Tugger trolley", VimtrelType.Equipment, new Vector3(0.90f, 0.55f, 1.30f), CatalogModels.TuggerTrolley),
            Entry(t, "hand-pallet-truck", "Hand pallet truck", VimtrelType.Equipment, new Vector3(0.54f, 1.22f, 1.55f), CatalogModels.HandPalletTruck),
            Entry(t, "waste-bin-240", "Waste bin 240 l", VimtrelType.Equipment, new Vector3(0.58f, 1.07f, 0.73f), CatalogModels.WasteBin),
        ];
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

    private static WarehouseObject Entry(Transform holder, string id, string name, VimtrelType type, Vector3 size, Action<ModelBuilder> model)
    {
        var root = new SceneObject(name, holder);
        var collider = root.AddBehaviour<BoxCollider>();
        collider.center = new Vector3(0f, size.Y / 2f, 0f);
        collider.size = size;
        model(new ModelBuilder(root.transform, size));

        // The thumbnail camera aims at the model's middle from a distance that fits its bounding sphere.
        var lift = (size.Y / 2f) - 0.15f;
        return new WarehouseObject
        {
            template = root,
            id = id,
            name = name,
            sizeBounds = size,
            vimtrelType = type,
            distanceMultiplier = ThumbnailDistance(size.Length() / 2f, lift),
            translation = new Vector3(0f, lift, 0f),
        };
    }
}

/// <summary>Adds coloured boxes to a model, in metres from the footprint centre on the floor.</summary>
internal readonly struct ModelBuilder(Transform root, Vector3 size)
{
    public Vector3 size { get; } = size;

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
        return new ModelBuilder(part.transform, size);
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
