using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The site as scene objects the backend draws: the floor, the walls, the scenery and the printed marker,
/// all on the site layer and without colliders, so the application's ray casts never meet them. It
/// follows the simulation: a moved marker moves, a new site is built afresh.
/// </summary>
public sealed class SiteView : Behaviour
{
    public const string RootName = "Site";
    public const string MarkerName = "Printed marker";
    public const string FloorName = "Site floor";

    /// <summary>
    /// Pixels along the marker sheet's edge in the scene: a multiple of 42 (7 sheet sevenths, 6 square cells),
    /// so the black square's edges fall on texel edges and a rendered photo shows the square at its true size.
    /// </summary>
    private const int MarkerPixels = 504;

    // Rows of light panels along each side of the ceiling at most.
    private const float MaxLightRows = 20f;

    // Lifts the printed sheet off the floor so the two surfaces do not fight in the depth buffer.
    private const float SheetLift = 0.003f;

    private ArSimulation? simulation;
    private SceneObject? markerObject;
    private SceneObject? content;

    /// <summary>Builds the site of the current world's tracking framework under a new root object.</summary>
    public static SiteView Build(Transform? parent = null)
    {
        var root = new SceneObject(RootName, parent) { layer = LayerMask.Site };
        return root.AddBehaviour<SiteView>();
    }

    protected override void OnEnable()
    {
        simulation = ArFramework.Of(this).simulation;
        simulation.markerMoved += PlaceMarker;
        simulation.siteChanged += Rebuild;
        Rebuild();
    }

    protected override void OnDisable()
    {
        if (simulation is not null)
        {
            simulation.markerMoved -= PlaceMarker;
            simulation.siteChanged -= Rebuild;
        }
    }

    private void Rebuild()
    {
        if (content is not null)
        {
            SceneObject.DestroyImmediate(content);
        }

        var site = simulation!.site;
        // The backend lights every scene alike; a dim hall is drawn darker so the planner sees why tracking suffers.
        var light = 0.25f + 0.75f * site.light;
        content = Child(site.name, transform);
        var floor = Child(FloorName, content.transform);
        var plane = floor.AddBehaviour<PlaneRenderer>();
        plane.size = new Vector2(site.width, site.depth);
        // One metre of floor repeated, lined up with the whole metres of the hall's coordinates.
        plane.picture = SiteTextures.FloorTile(site.floorColor);
        plane.pictureTiling = new Vector2(site.width, site.depth);
        plane.pictureOffset = new Vector2(-site.halfWidth, -site.halfDepth);
        plane.doubleSided = false;
        plane.color = Dim(Color.white, light);

        var boxes = new List<SiteBox>();
        site.AddWalls(boxes);
        boxes.AddRange(site.scenery);
        foreach (var box in boxes)
        {
            var o = Child(box.name, content.transform);
            o.transform.SetPositionAndRotation(box.center, box.rotation);
            var r = o.AddBehaviour<BoxRenderer>();
            r.size = box.size;
            r.color = Dim(box.color, light);
        }

        // A ceiling with light panels: the hall reads as a lit room, not a box open to the sky.
        var ceiling = Child("Ceiling", content.transform);
        ceiling.transform.SetPositionAndRotation(new Vector3(0, site.wallHeight, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        var ceilingPlane = ceiling.AddBehaviour<PlaneRenderer>();
        ceilingPlane.size = new Vector2(site.width, site.depth);
        ceilingPlane.color = Dim(site.wallColor, light);
        ceilingPlane.doubleSided = false;
        // Every 6 m by 5 m; a vast hall gets them further apart, so its ceiling stays a few hundred boxes.
        var stepX = MathF.Max(6f, site.width / MaxLightRows);
        var stepZ = MathF.Max(5f, site.depth / MaxLightRows);
        for (var x = -site.halfWidth + (stepX / 2); x < site.halfWidth - 1f; x += stepX)
        {
            for (var z = -site.halfDepth + (stepZ / 2); z < site.halfDepth - 1f; z += stepZ)
            {
                var lamp = Child("Light panel", content.transform);
                lamp.transform.position = new Vector3(x, site.wallHeight - 0.05f, z);
                var panel = lamp.AddBehaviour<BoxRenderer>();
                panel.size = new Vector3(1.2f, 0.06f, 0.6f);
                panel.color = Dim(new Color(1f, 0.98f, 0.92f), light);
                panel.shaded = false;
            }
        }

        markerObject = Child(MarkerName, content.transform);
        var sheet = markerObject.AddBehaviour<PlaneRenderer>();
        sheet.size = new Vector2(site.marker.size, site.marker.size) * MarkerPattern.SheetScale;
        sheet.picture = SiteTextures.Marker(MarkerPixels);
        sheet.doubleSided = false;
        sheet.color = Dim(Color.white, light);
        PlaceMarker();
    }

    private void PlaceMarker()
    {
        if (markerObject is null || simulation is null)
        {
            return;
        }

        var marker = simulation.site.marker;
        markerObject.transform.SetPositionAndRotation(marker.position + new Vector3(0, SheetLift, 0), marker.rotation);
    }

    private static Color Dim(Color c, float light) => new(c.r * light, c.g * light, c.b * light, c.a);

    private static SceneObject Child(string name, Transform parent) => new(name, parent) { layer = LayerMask.Site };
}
