using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Projects;

/// <summary>Builds the open project's location list, one item per location with delete, edit and show targets.</summary>
public sealed class ARLocationListLoadSystem : ReactiveSystem<CoreEntity>
{
    private readonly ApplicationController? scene;

    private readonly Contexts contexts;
    private readonly LocationRows rows = new LocationRows();
    private bool built;
    private string? shownProject;

    public ARLocationListLoadSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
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
        var controller = scene;
        var container = controller?.canvasUILocationsContainer;
        var template = controller?.canvasUILocationItemTemplate;
        if (container is null || template is null)
        {
            return;
        }
        // The rows are a pool the size of the view: the list keeps the locations and binds a row to the
        // location at its place as the planner scrolls, so building the list costs the same for any count.
        var list = container.GetBehaviour<VirtualList>() ?? container.AddBehaviour<VirtualList>();
        list.template = template;
        rows.Show(locations, template);
        list.source = rows;
        // Another project starts at the top of its list; the same one (after a save or a delete) stays where it was.
        var guid = project.aRProject.value?.GUID;
        var another = !built || !string.Equals(guid, shownProject, StringComparison.Ordinal);
        (built, shownProject) = (true, guid);
        list.ItemsChanged(fromStart: another);
    }

    internal static void Bind(LocationUIItem item)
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

/// <summary>
/// The locations behind the list's rows: binds a row to a location and answers which location shows a text.
/// The texts a row shows (cut to fit) are made once per location and kept until the list is built again,
/// so scrolling back over rows allocates nothing.
/// </summary>
internal sealed class LocationRows : IVirtualListSource
{
    private const int TextsPerRow = 3;

    private readonly Dictionary<int, string> capacities = new Dictionary<int, string>();
    private List<LocationJson> locations = [];
    private string?[] texts = [];
    private LocationUIItem? measure;
    private CultureInfo? culture;

    public int itemCount => locations.Count;

    /// <summary>The list shows <paramref name="list"/> from now on; texts are made again (the records may have changed).</summary>
    internal void Show(List<LocationJson> list, SceneObject template)
    {
        locations = list;
        measure = template.GetBehaviour<LocationUIItem>();
        // A much longer earlier list gives its room back rather than keeping it.
        var needed = list.Count * TextsPerRow;
        if (texts.Length < needed || texts.Length > (2 * needed) + 1024)
        {
            texts = new string?[needed];
        }
        else
        {
            Array.Clear(texts);
        }
    }

    public void Bind(SceneObject row, int index)
    {
        if (row.GetBehaviour<LocationUIItem>() is not { } item || index < 0 || index >= locations.Count)
        {
            return;
        }
        var location = locations[index];
        var at = Texts(index);
        SetText(item.locationID, texts[at], location.Location_ID);
        SetText(item.partID, texts[at + 1], location.Part_ID);
        SetText(item.capacity, texts[at + 2], texts[at + 2]);
        item.GUID = location.GUID ?? "";
        item.index = index;
        item.record = location;
        if (!item.listenersBound)
        {
            ARLocationListLoadSystem.Bind(item);
        }
    }

    public bool Shows(int index, string text, bool exact)
    {
        if (index < 0 || index >= locations.Count)
        {
            return false;
        }
        var at = Texts(index);
        for (var k = 0; k < TextsPerRow; k++)
        {
            if (UiQuery.TextMatches(texts[at + k], text, exact))
            {
                return true;
            }
        }
        // A row found by the whole name its cut text stands for, as the finders match it.
        var location = locations[index];
        return UiQuery.TextMatches(location.Location_ID, text, exact) || UiQuery.TextMatches(location.Part_ID, text, exact);
    }

    public void Release(SceneObject row) => Global.Utils.Unlink(row);

    private static void SetText(Text? label, string? shown, string? whole)
    {
        label?.CutText(shown ?? "", whole);
    }

    /// <summary>Where the texts of location <paramref name="index"/> start in the cache, made first when missing.</summary>
    private int Texts(int index)
    {
        var current = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(current, culture))
        {
            // The capacity is shown in the culture of the moment.
            culture = current;
            capacities.Clear();
            Array.Clear(texts);
        }
        var at = index * TextsPerRow;
        if (texts[at] is null)
        {
            var location = locations[index];
            texts[at] = Fitted(measure?.locationID, location.Location_ID);
            texts[at + 1] = Fitted(measure?.partID, location.Part_ID);
            texts[at + 2] = Fitted(measure?.capacity, Capacity(location.Capacity, current));
        }
        return at;
    }

    private string Capacity(int value, CultureInfo current)
    {
        if (!capacities.TryGetValue(value, out var text))
        {
            text = value.ToString(current);
            capacities.Add(value, text);
        }
        return text;
    }

    private static string Fitted(Text? label, string? value) => label is null ? value ?? "" : TextFit.FittedText(label, value);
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

    /// <summary>
    /// Measures a saved location again. The edit works on a copy that Save location puts in the record's place
    /// (found by its identifier, given now when it has none); left through Back, the saved record is untouched,
    /// however often the project is saved meanwhile.
    /// </summary>
    internal static void Edit(LocationJson location)
    {
        var core = Contexts.sharedInstance.core;
        if (string.IsNullOrEmpty(location.GUID))
        {
            location.GUID = Global.Utils.GetGuid();
        }
        MakeCurrent(core, Copy(location), reuse: false);
        core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        ProjectFeedback.Notification("Find marker", "Find orientation marker to edit measurement", 0f, 4f, 2f);
        Global.Utils.Instance.ActivateARCamera();
        SaveLocationPanel()?.SetActive(true);
    }

    /// <summary>A field-by-field copy of the record.</summary>
    internal static LocationJson Copy(LocationJson l) => new()
    {
        GUID = l.GUID,
        Location_ID = l.Location_ID,
        Part_ID = l.Part_ID,
        Capacity = l.Capacity,
        Fill = l.Fill,
        Empty = l.Empty,
        Position = l.Position,
        Border = l.Border,
        LeftRightMargin = l.LeftRightMargin,
        TopBottomMargin = l.TopBottomMargin,
        Created = l.Created,
        Updated = l.Updated,
        LocationWidth = l.LocationWidth,
        LocationHeight = l.LocationHeight,
        PlacedObject = l.PlacedObject,
    };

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
            SceneObject.FindObjectOfType<ProductImageGenerator>(true)?.FinishRendering();
            image.sprite = entry.sprite;
        }
        controller.selectedObjectBounds = entry.sizeBounds;
        if (controller.selectedObjectDescription is { } description)
        {
            description.text = "";
        }

        // Shown, not saved: the layout step writes its settings into the current record, which is a copy.
        MakeCurrent(core, Copy(location), reuse: true);
        core.ReplaceARPlacementMode(FillOrders.FromStored(location.Position));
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
