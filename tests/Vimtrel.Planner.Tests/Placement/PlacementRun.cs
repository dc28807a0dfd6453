/*
 * Wraps a running planner scene and offers the steps that lead to a laid-out set of objects. The
 * usual order is TrackMarker, Pick, Settings and EnterPlacement, after which Placed and the
 * entities' views show the result. The steps write their values into the core context and the
 * controller, and the systems act on them when a frame runs. Marker and catalog entry belong to
 * the instance, while the context, controller and container are reached through static members of
 * PlannerRun.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>
/// The real main scene with a small box template in the catalog, a marker transform and a measured size,
/// so the placement systems can be walked without the tracking.
/// </summary>
internal sealed class PlacementRun : IDisposable
{
    public static readonly Vector3 BoxSize = new(0.4f, 0.5f, 0.3f);

    public PlacementRun()
    {
        run = new PlannerRun();
        run.Frames(2);
        // The inactive holder keeps the template from being active in the scene, although the
        // template's own active flag stays set.
        var holder = new SceneObject("Test templates");
        holder.SetActive(false);
        Entry = new WarehouseObject { template = Box("Test box", holder), id = " box-1 ", name = "Test box", sizeBounds = BoxSize };
        Marker = new SceneObject("Test marker").transform;
    }

    private readonly PlannerRun run;

    public PlannerRun Run => run;

    public WarehouseObject Entry { get; }

    public Transform Marker { get; }

    public static CoreContext Core => PlannerRun.core;

    public static ApplicationController Controller => PlannerRun.controller;

    public static SceneObject Container => Controller.projectsContainer!;

    public void Frame() => run.Frame();

    /// <summary>A box of <see cref="BoxSize"/> standing on its pivot, pickable on the default layer.</summary>
    public static SceneObject Box(string name, SceneObject parent, int layer = LayerMask.Default)
    {
        var box = new SceneObject(name, parent.transform) { layer = layer };
        // The centre is raised by half the height, 0.25, so the box spans 0 to 0.5 above its pivot
        // and a position on the floor puts its underside there. The collider repeats the same
        // shape for picking.
        var renderer = box.AddBehaviour<BoxRenderer>();
        renderer.size = BoxSize;
        renderer.center = new Vector3(0f, BoxSize.Y / 2f, 0f);
        var collider = box.AddBehaviour<BoxCollider>();
        collider.size = BoxSize;
        collider.center = renderer.center;
        return box;
    }

    /// <summary>The marker lies at <paramref name="position"/> turned by <paramref name="yaw"/>; the container stands on it.</summary>
    public void TrackMarker(Vector3 position, float yaw)
    {
        Marker.position = position;
        Marker.eulerAngles = new Vector3(0f, yaw, 0f);
        Container.transform.position = position;
        Container.transform.eulerAngles = new Vector3(0f, yaw, 0f);
        Core.ReplaceARFloorTrackableCorner(Marker);
    }

    /// <summary>What choosing the catalog entry leaves: the hidden selected object and the remembered entry.</summary>
    public CoreEntity Pick()
    {
        Core.ReplaceARSelectedWarehouseObject(Entry);
        var entity = Core.CreateEntity();
        entity.isARPlaceObject = true;
        entity.isARSelectable = true;
        entity.isARSelected = true;
        // The entry's id carries spaces around it, and the entity gets the trimmed form.
        entity.AddARPlaceObjectID(Entry.id!.Trim());
        var view = SceneObject.Instantiate(Entry.template!, Container.transform);
        view.transform.rotation = Quaternion.Identity;
        entity.AddView(view);
        view.Link(entity);
        view.SetActive(false);
        Controller.selectedObjectBounds = Entry.sizeBounds;
        return entity;
    }

    /// <summary>
    /// Writes mode and amount on each call, but a size, gap or border left out keeps whatever the
    /// context already holds, so a test can leave the floor unmeasured. The floor size is in
    /// metres, gap and border in centimetres; the one border value serves both axes.
    /// </summary>
    public static void Settings(PlacementMode mode, int amount, Vector2? floorSize = null, Vector2? gap = null, float? border = null)
    {
        Core.ReplaceARPlacementMode(mode);
        Core.ReplaceARPlacementAmount(amount);
        if (floorSize is { } size)
        {
            Core.ReplaceARCurrentFloorSize(size);
        }
        if (gap is { } g)
        {
            Core.ReplaceARPlacementGap(g);
        }
        if (border is { } b)
        {
            Core.ReplaceARPlacementExternalGap(new Vector2(b, b));
        }
    }

    public void EnterPlacement()
    {
        // The mode is replaced even when this screen is already set, so a test can call this again
        // to enter anew.
        Core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frame();
    }

    /// <summary>
    /// Goes by the place flag alone, so it also returns entities that wait for deletion or have no
    /// view.
    /// </summary>
    public static CoreEntity[] Placed() => Core.GetEntities(CoreMatcher.ARPlaceObject);

    public static int ShownUnderContainer()
    {
        var count = 0;
        var container = Container.transform;
        for (var i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i).sceneObject;
            // Looks at the direct children and their own active flag, whether or not they belong
            // to a placed entity.
            if (!child.isDestroyed && child.activeSelf)
            {
                count++;
            }
        }
        return count;
    }

    public void Dispose() => run.Dispose();
}
