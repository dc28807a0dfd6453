using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

/// <summary>Builds the open project's location list, one item per location with delete, edit and show targets.</summary>
public sealed class ARLocationListLoadSystem : ReactiveSystem<CoreEntity>
{
    private readonly Contexts contexts;

    public ARLocationListLoadSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
        contexts.core.ReplaceARCurrentLocationList([]);
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.AnyOf(CoreMatcher.ARLoadLocationListRequest).AddedOrRemoved());

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        Build();
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (entity.isEnabled)
            {
                entity.isARLoadLocationListRequest = false;
            }
        }
    }

    private void Build()
    {
        var project = contexts.core.aRCurrentProjectEntity;
        if (project is null || !project.hasARProject || project.aRProject.value?.Locations is not { } locations)
        {
            return;
        }
        var controller = ApplicationController.instance;
        var container = controller?.canvasUILocationsContainer;
        var template = controller?.canvasUILocationItemTemplate;
        if (container is null || template is null)
        {
            return;
        }
        // Rows already there are rebound to the locations in order; only the missing ones are copied from
        // the template and only the surplus ones destroyed, so building the list again costs no copies.
        var rows = ExistingRows(container, template);
        for (var n = 0; n < locations.Count; n++)
        {
            var copy = n < rows.Count ? rows[n] : SceneObject.Instantiate(template, container.transform);
            var item = copy.GetBehaviour<LocationUIItem>();
            copy.SetActive(true);
            if (item is null)
            {
                continue;
            }
            var location = locations[n];
            item.Show(location);
            item.index = n;
            item.record = location;
            if (!item.listenersBound)
            {
                Bind(item);
            }
        }
        for (var i = rows.Count - 1; i >= locations.Count; i--)
        {
            Global.Utils.Unlink(rows[i]);
            SceneObject.DestroyImmediate(rows[i]);
        }
    }

    private static List<SceneObject> ExistingRows(SceneObject container, SceneObject template)
    {
        var transform = container.transform;
        var rows = new List<SceneObject>(transform.childCount);
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child != template && !child.isDestroyed && string.Equals(child.tag, Global.Tags.AR_UI_LOCATION_ITEM, StringComparison.Ordinal))
            {
                rows.Add(child);
            }
        }
        return rows;
    }

    private static void Bind(LocationUIItem item)
    {
        item.listenersBound = true;
        if (item.deleteButton is { } delete)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(delete, [() => LocationHandlers.Delete(item.index)]);
        }
        if (item.editButton is { } edit)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(edit, [() => WithRecord(item, LocationHandlers.Edit)]);
        }
        if (item.showButton is { } show)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(show, [() => WithRecord(item, LocationHandlers.Show)]);
        }
        if (item.planButton is { } plan)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(plan, [() => WithRecord(item, r => PlanPanel.Find()?.Show(r))]);
        }
    }

    private static void WithRecord(LocationUIItem item, Action<LocationJson> action)
    {
        if (item.record is { } record)
        {
            action(record);
        }
    }
}

/// <summary>Removes a confirmed location from its project and saves the project.</summary>
public sealed class ARLocationDeleteSystem : ReactiveSystem<CoreEntity>
{
    private readonly Contexts contexts;

    public ARLocationDeleteSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARRequestConfirm);

    protected override bool Filter(CoreEntity entity) => entity.hasARProject && entity.hasARDeleteLocation;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            var locations = entity.aRProject.value?.Locations;
            var index = entity.aRDeleteLocation.index;
            if (locations is null || index < 0 || index >= locations.Count)
            {
                Log.Warning("Location delete ignored: no location at position " + index);
                continue;
            }
            var name = ProjectNames.Label(locations[index]);
            locations.RemoveAt(index);
            ProjectFeedback.Notification("Location deleted", (name.Length == 0 ? "The location" : "Location " + name) + " was deleted", 0f, 2f, 2f);
            contexts.core.CreateEntity().isARSaveProjectRequest = true;
            contexts.core.CreateEntity().isARLoadLocationListRequest = true;
        }
    }
}

/// <summary>The touch targets of a location list item.</summary>
internal static class LocationHandlers
{
    internal static void Delete(int n)
    {
        var core = Contexts.sharedInstance.core;
        var project = core.aRCurrentProjectEntity;
        if (project is null)
        {
            return;
        }
        project.ReplaceARDeleteLocation(n);
        var controller = ApplicationController.instance;
        if (controller?.confirmationPanel is { } panel)
        {
            panel.SetActive(true);
            Global.Utils.Unlink(panel);
            panel.Link(project);
        }
        if (controller?.confirmationPanelText is { } text)
        {
            text.text = "Do you really want to delete your location?";
        }
        var locations = project.hasARProject ? project.aRProject.value?.Locations : null;
        ConfirmationDetail.Show(locations is not null && n >= 0 && n < locations.Count ? "Location " + ProjectNames.Label(locations[n]) : "");
    }

    internal static void Edit(LocationJson location)
    {
        var core = Contexts.sharedInstance.core;
        MakeCurrent(core, location, reuse: false);
        core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        ProjectFeedback.Notification("Find marker", "Find orientation marker to edit measurement", 0f, 4f, 2f);
        Global.Utils.Instance.ActivateARCamera();
        SaveLocationPanel()?.SetActive(true);
    }

    internal static void Show(LocationJson location)
    {
        var touch = Contexts.sharedInstance.input.firstTouchTypeEntity;
        if (touch is not null && touch.hasTouchDrag)
        {
            return;
        }
        if (string.IsNullOrEmpty(location.PlacedObject))
        {
            return;
        }
        var controller = ApplicationController.instance;
        var entry = CatalogSizes.Entry(location.PlacedObject);
        if (entry is null || controller is null)
        {
            return;
        }

        var core = Contexts.sharedInstance.core;
        SaveLocationPanel()?.SetActive(false);
        core.ReplaceARSelectedWarehouseObject(entry);

        var placed = core.CreateEntity();
        placed.isARPlaceObject = true;
        placed.isARSelectable = true;
        placed.isARSelected = true;
        placed.AddARPlaceObjectID((entry.id ?? "").Trim());
        if (entry.template is not null && controller.projectsContainer is not null)
        {
            var copy = SceneObject.Instantiate(entry.template, controller.projectsContainer.transform);
            copy.transform.rotation = Quaternion.Identity;
            placed.AddView(copy);
            copy.Link(placed);
            copy.SetActive(false);
        }

        if (controller.selectedObjectImage is { } image)
        {
            image.sprite = entry.sprite;
        }
        controller.selectedObjectBounds = entry.sizeBounds;
        if (controller.selectedObjectDescription is { } description)
        {
            description.text = "";
        }

        MakeCurrent(core, location, reuse: true);
        core.ReplaceARPlacementMode(location.Position switch
        {
            1 => PlacementMode.Free,
            3 => PlacementMode.FromFrontToBack,
            _ => PlacementMode.FromLeftToRight,
        });
        var size = new Vector2((float)location.LocationWidth, (float)location.LocationHeight);
        core.ReplaceARCurrentFloorSize(size);
        if (FirstRectangleUnder(controller.canvasFloor) is { } rectangle)
        {
            rectangle.sizeDelta = size;
        }
        core.ReplaceARPlacementAmount(location.Fill + location.Empty);
        core.ReplaceARPlacementExternalGap(new Vector2((float)location.Border, (float)location.Border));
        core.ReplaceARPlacementGap(new Vector2((float)location.LeftRightMargin, (float)location.TopBottomMargin));
        core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        ProjectFeedback.Notification("Find marker", "Find orientation marker to view location", 0f, 4f, 2f);
        Global.Utils.Instance.ActivateARCamera();
    }

    /// <summary>The first rectangle among the descendants, in hierarchy order; the canvas's own does not count.</summary>
    private static RectTransform? FirstRectangleUnder(SceneObject? parent)
    {
        if (parent is null)
        {
            return null;
        }
        var transform = parent.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).sceneObject.GetBehaviourInChildren<RectTransform>(true) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? SaveLocationPanel() =>
        ApplicationController.instance?.saveLocationButton?.transform.parent?.sceneObject;

    /// <summary>
    /// The location becomes the current one. The flag is unique, so a holder left from an earlier visit
    /// lets go of it first (or, when <paramref name="reuse"/>, takes the record itself).
    /// </summary>
    private static void MakeCurrent(CoreContext core, LocationJson location, bool reuse)
    {
        var current = core.aRCurrentLocationEntity;
        if (current is not null && !reuse)
        {
            current.isARCurrentLocation = false;
            current = null;
        }
        current ??= core.CreateEntity();
        current.ReplaceARLocation(location);
        current.isARCurrentLocation = true;
    }
}
