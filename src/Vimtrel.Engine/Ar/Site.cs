using System.Numerics;

namespace Vimtrel.Engine.Ar;

internal static class SiteColors
{
    public static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);
}

/// <summary>Where the printed marker lies: its centre on the floor, its heading and its edge length.</summary>
public sealed class SiteMarker
{
    public const float DefaultSize = 0.20f;

    public float x;
    public float z;

    /// <summary>Height of the marker's face above the floor; 0 when it lies on the floor.</summary>
    public float y;

    /// <summary>Heading in degrees: the marker's forward edge points along yaw, 0 = +z.</summary>
    public float yaw;

    public float size = DefaultSize;

    public Vector3 position => new(x, y, z);

    /// <summary>Level rotation: the marker's normal is its up, the arrow edge its forward.</summary>
    public Quaternion rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
}

/// <summary>A box of scenery (a rack part, a pallet, a wall) standing at a pose with a size and a colour.</summary>
public sealed class SiteBox
{
    public string name = "Box";

    /// <summary>Centre of the box's footprint; y is the height of its bottom face.</summary>
    public Vector3 position;

    public float yaw;

    /// <summary>Width along the box's x, height, depth along its z.</summary>
    public Vector3 size = Vector3.One;

    public Color color = SiteColors.Rgb(128, 128, 128);

    public Vector3 center => position + new Vector3(0, size.Y * 0.5f, 0);

    public Quaternion rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
}

/// <summary>Where the device (the phone) starts: on the floor point x, z at eye height, looking along yaw and pitch.</summary>
public sealed class SiteDeviceStart
{
    public float x;
    public float z = -1.5f;
    public float height = SimulatedDevice.DefaultEyeHeight;
    public float yaw;
    public float pitch = -45f;
}

/// <summary>
/// The world the simulated device looks at: a rectangular floor centred on the origin, walls around it,
/// scenery boxes and the printed marker. Built in (<see cref="CreateDefault"/>) or read from a site file.
/// </summary>
public sealed class Site
{
    public string name = "Warehouse hall";

    /// <summary>Floor extent along x (width) and z (depth), centred on the origin.</summary>
    public float width = 30f;
    public float depth = 20f;
    public float wallHeight = 8f;

    /// <summary>Scene light, 0..1; below <see cref="MinimumTrackingLight"/> the session cannot track.</summary>
    public float light = 1f;

    public Color floorColor = SiteColors.Rgb(168, 166, 160);
    public Color wallColor = SiteColors.Rgb(205, 208, 212);

    public SiteMarker marker = new();
    public SiteDeviceStart device = new();
    public List<SiteBox> scenery = [];

    public const float WallThickness = 0.3f;
    public const float MinimumTrackingLight = 0.2f;

    public float halfWidth => width * 0.5f;
    public float halfDepth => depth * 0.5f;

    /// <summary>The four walls as boxes just outside the floor.</summary>
    public void AddWalls(List<SiteBox> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var t = WallThickness;
        into.Add(Wall("Wall north", new Vector3(0, 0, halfDepth + t * 0.5f), new Vector3(width + 2 * t, wallHeight, t)));
        into.Add(Wall("Wall south", new Vector3(0, 0, -halfDepth - t * 0.5f), new Vector3(width + 2 * t, wallHeight, t)));
        into.Add(Wall("Wall east", new Vector3(halfWidth + t * 0.5f, 0, 0), new Vector3(t, wallHeight, depth)));
        into.Add(Wall("Wall west", new Vector3(-halfWidth - t * 0.5f, 0, 0), new Vector3(t, wallHeight, depth)));
    }

    private SiteBox Wall(string wallName, Vector3 position, Vector3 size) =>
        new() { name = wallName, position = position, size = size, color = wallColor };

    /// <summary>The built-in hall: 30 m × 20 m, pallet racks along two walls, a rack row and pallets on the floor, the marker near the middle.</summary>
    public static Site CreateDefault()
    {
        var site = new Site();
        // Off the grid lines and a little turned, as a planner lays it; the device starts 1.5 m before it.
        site.marker.x = 0.5f;
        site.marker.z = 0.5f;
        site.marker.yaw = 20f;
        site.device.x = 0.5f;
        site.device.z = -1f;
        AddRack(site.scenery, "Rack A", new Vector3(-6f, 0, 9.2f), 0f, bays: 6);
        AddRack(site.scenery, "Rack B", new Vector3(6f, 0, 9.2f), 0f, bays: 5);
        AddRack(site.scenery, "Rack C", new Vector3(-14.2f, 0, 0f), 90f, bays: 6);
        AddRack(site.scenery, "Rack D", new Vector3(-3f, 0, 4.5f), 0f, bays: 4);
        AddPallet(site.scenery, "Pallet 1", new Vector3(3.5f, 0, 1.2f), 0f, load: 1.0f);
        AddPallet(site.scenery, "Pallet 2", new Vector3(4.9f, 0, 1.2f), 0f, load: 0.6f);
        AddPallet(site.scenery, "Pallet 3", new Vector3(4.2f, 0, -2.5f), 25f, load: 0f);
        AddPallet(site.scenery, "Pallet 4", new Vector3(-4.5f, 0, -3.5f), 90f, load: 1.4f);
        AddPallet(site.scenery, "Pallet 5", new Vector3(9f, 0, -6f), 10f, load: 0.9f);
        AddPallet(site.scenery, "Pallet 6", new Vector3(-9f, 0, -7f), 0f, load: 0f);
        return site;
    }

    private static readonly Color UprightBlue = SiteColors.Rgb(31, 78, 156);
    private static readonly Color BeamOrange = SiteColors.Rgb(224, 112, 32);
    private static readonly Color Carton = SiteColors.Rgb(176, 132, 84);
    private static readonly Color PalletWood = SiteColors.Rgb(196, 160, 108);
    private static readonly Color Wrap = SiteColors.Rgb(120, 150, 170);

    /// <summary>A pallet rack of 2.7 m bays: uprights, three beam levels and some cartons, standing along its local x.</summary>
    internal static void AddRack(List<SiteBox> into, string rackName, Vector3 start, float yaw, int bays)
    {
        const float Bay = 2.7f, Depth = 1.1f, Height = 4.5f, Upright = 0.1f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        var length = bays * Bay;
        Vector3 At(float along, float up) => start + Vector3.Transform(new Vector3(along - length * 0.5f, 0, 0), rotation) + new Vector3(0, up, 0);

        for (var i = 0; i <= bays; i++)
        {
            into.Add(new SiteBox { name = $"{rackName} upright {i}", position = At(i * Bay, 0), yaw = yaw, size = new Vector3(Upright, Height, Depth), color = UprightBlue });
        }

        float[] levels = [0.15f, 1.6f, 3.05f];
        for (var level = 0; level < levels.Length; level++)
        {
            into.Add(new SiteBox { name = $"{rackName} beam {level}", position = At(length * 0.5f, levels[level]), yaw = yaw, size = new Vector3(length, 0.12f, Depth), color = BeamOrange });
            for (var bay = 0; bay < bays; bay++)
            {
                // A deterministic scatter so the racks are not uniformly full.
                if ((bay * 7 + level * 3 + rackName.Length) % 4 == 0)
                {
                    continue;
                }

                var h = 0.6f + ((bay + level) % 3) * 0.25f;
                into.Add(new SiteBox { name = $"{rackName} goods {level}.{bay}", position = At(bay * Bay + Bay * 0.5f, levels[level] + 0.12f), yaw = yaw, size = new Vector3(Bay - 0.5f, h, Depth - 0.2f), color = Carton });
            }
        }
    }

    /// <summary>A euro pallet (1.2 m × 0.8 m) with an optional wrapped load of the given height.</summary>
    internal static void AddPallet(List<SiteBox> into, string palletName, Vector3 at, float yaw, float load)
    {
        into.Add(new SiteBox { name = palletName, position = at, yaw = yaw, size = new Vector3(1.2f, 0.144f, 0.8f), color = PalletWood });
        if (load > 0)
        {
            into.Add(new SiteBox { name = palletName + " load", position = at + new Vector3(0, 0.144f, 0), yaw = yaw, size = new Vector3(1.15f, load, 0.75f), color = Wrap });
        }
    }

    /// <summary>True when the floor point lies on the floor, at least the margin away from the walls.</summary>
    public bool ContainsFloorPoint(float px, float pz, float margin = 0f) =>
        MathF.Abs(px) <= halfWidth - margin && MathF.Abs(pz) <= halfDepth - margin;
}
