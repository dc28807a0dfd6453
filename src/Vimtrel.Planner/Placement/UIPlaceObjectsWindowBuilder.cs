using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// The catalog window: one card per catalog entry, built once when the window is first created; a press
/// on a card picks its entry and opens the placement settings.
/// </summary>
public sealed class UIPlaceObjectsWindowBuilder : Behaviour
{
    /// <summary>Size of the picked entry on the settings screen's selected-object panel.</summary>
    public Text? selectedObjectSize;

    protected override void Awake() => BuildItems();

    // The measured size label would cover the cards; the settings screen shows the size, the placement shows the label again.
    protected override void OnEnable() => ApplicationController.instance?.canvasMeasureSizeText?.sceneObject.SetActive(false);

    /// <summary>"600 × 400 × 280 mm (L × W × H)": in the order the catalog's names give sizes, axes named, in the planner's culture.</summary>
    public static string SizeText(Vector3 size) => Model.SizeText.ObjectSize(size, CultureInfo.CurrentCulture);

    public static string KindText(VimtrelType type) => ModelKinds.Of(type).Label;

    /// <summary>Builds the cards again from the catalog as it is now: a model was added, changed or removed.</summary>
    public void Rebuild()
    {
        if (ApplicationController.instance?.placeModelUIContentContainer is not { } container)
        {
            return;
        }

        // The keys' frame may sit on a card; it outlives them under the card template's holder.
        if (GetBehaviour<CatalogKeys>() is { } keys && ApplicationController.instance.placeModelUIItem?.transform.parent is { } home)
        {
            keys.Forget(home);
        }

        for (var i = container.transform.childCount - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(container.transform.GetChild(i).sceneObject);
        }

        BuildItems();
    }

    private void BuildItems()
    {
        var controller = ApplicationController.instance;
        if (controller?.placeModelUIItem is not { } template || controller.placeModelUIContentContainer is not { } container)
        {
            return;
        }

        // The cards show the rendered pictures, so none may still be waiting.
        SceneObject.FindObjectOfType<ProductImageGenerator>(true)?.FinishRendering();
        var catalog = controller.placeModelsTemplates;
        for (var i = 0; i < catalog.Count; i++)
        {
            var entry = catalog[i];
            var item = SceneObject.Instantiate(template, container.transform);
            item.name = template.name;
            FirstNamed<Image>(item, "ObjectImage")!.sprite = entry.sprite;
            FirstNamed<Text>(item, "ObjectSize")!.text = SizeText(entry.sizeBounds);
            if (FirstNamed<Text>(item, "ObjectKind") is { } kind)
            {
                kind.text = KindText(entry.vimtrelType);
            }

            FirstActive<Text>(item)!.text = entry.name ?? string.Empty;
            item.SetActive(true);
            Global.Utils.AddAndAssignOnTouchDownEventListeners(FirstActive<Button>(item)!, [() => SelectPlaceObject(entry)]);
        }
    }

    /// <summary>Picks <paramref name="entry"/>: its object is created hidden under the placement container and the settings screen opens.</summary>
    public void SelectPlaceObject(WarehouseObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var controller = ApplicationController.instance!;
        var container = entry.vimtrelType == VimtrelType.Container;
        controller.emptyPanelObject?.SetActive(container);
        controller.filledPanelObject?.SetActive(container);

        var core = Contexts.sharedInstance.core;
        core.ReplaceARSelectedWarehouseObject(entry);
        core.ReplaceScreenMode(ScreenMode.SelectPlaceModeScreen);

        var placed = core.CreateEntity();
        placed.isARPlaceObject = true;
        placed.isARSelectable = true;
        placed.isARSelected = true;
        placed.AddARPlaceObjectID(entry.id ?? string.Empty);
        if (entry.template is not null)
        {
            var copy = SceneObject.Instantiate(entry.template, controller.projectsContainer?.transform);
            copy.transform.rotation = Quaternion.Identity;
            placed.AddView(copy);
            copy.Link(placed);
            copy.SetActive(false);
        }

        if (controller.selectedObjectDescription is { } description)
        {
            description.text = entry.name ?? string.Empty;
        }

        if (controller.selectedObjectImage is { } image)
        {
            image.sprite = entry.sprite;
        }

        if (selectedObjectSize is not null)
        {
            selectedObjectSize.text = SizeText(entry.sizeBounds) + " · " + KindText(entry.vimtrelType);
        }

        controller.selectedObjectBounds = entry.sizeBounds;
        if (core.aRCurrentLocationEntity is { hasARLocation: true } location && location.aRLocation.value is { } record)
        {
            record.PlacedObject = entry.name;
        }
    }

    /// <summary>Back to the catalog; every placed object, the picked one included, goes.</summary>
    public static void BackToObjectSelectionScreen()
    {
        Contexts.sharedInstance.core.ReplaceScreenMode(ScreenMode.SelectObjectScreen);
        Global.Utils.ClearPlacedObjects();
    }

    /// <summary>The first behaviour of the kind in hierarchy order, the item itself first, among the item's active objects (the item counts as active).</summary>
    private static T? FirstActive<T>(SceneObject item)
        where T : Behaviour
    {
        if (item.GetBehaviour<T>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < item.transform.childCount; i++)
        {
            var child = item.transform.GetChild(i).sceneObject;
            if (child.activeSelf && FirstActive<T>(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FirstNamed<T>(SceneObject item, string name)
        where T : Behaviour
    {
        var found = new List<T>();
        item.GetBehavioursInChildren(true, found);
        foreach (var behaviour in found)
        {
            if (behaviour.name == name)
            {
                return behaviour;
            }
        }

        return null;
    }
}

/// <summary>
/// Lays the active children out as a grid of equal cards that fills the element's width, as many columns
/// as fit, and makes the element as tall as its rows; laid out again only when the width or the cards change.
/// </summary>
public sealed class CardGrid : Behaviour
{
    public Vector2 cardSize = new(200f, 250f);
    public float spacing = 12f;
    public float padding = 12f;

    private float laidOutWidth = -1f;
    private int laidOutCount = -1;
    private RectTransform? own;

    /// <summary>Columns of the last layout.</summary>
    public int columns { get; private set; }

    protected override void Awake() => own = GetBehaviour<RectTransform>();

    protected override void LateUpdate()
    {
        if (own is null)
        {
            return;
        }

        var width = own.rect.width;
        var count = ActiveChildren();
        if (width == laidOutWidth && count == laidOutCount)
        {
            return;
        }

        laidOutWidth = width;
        laidOutCount = count;
        var usable = MathF.Max(0f, width - (2f * padding));
        columns = Math.Max(1, (int)((usable + spacing) / (cardSize.X + spacing)));
        // Cards widen to share the row's spare room, so the grid always meets both edges.
        var cardWidth = MathF.Max(cardSize.X, (usable - (spacing * (columns - 1))) / columns);
        if (columns == 1)
        {
            cardWidth = MathF.Max(usable, 1f);
        }

        var index = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (!child.activeSelf || child.GetBehaviour<RectTransform>() is not { } rect)
            {
                continue;
            }

            var column = index % columns;
            var row = index / columns;
            rect.Place(new Vector2(0f, 1f), new Vector2(padding + (column * (cardWidth + spacing)), -(padding + (row * (cardSize.Y + spacing)))), new Vector2(cardWidth, cardSize.Y));
            index++;
        }

        var rows = (index + columns - 1) / columns;
        own.sizeDelta = new Vector2(own.sizeDelta.X, (2f * padding) + (rows * cardSize.Y) + (Math.Max(0, rows - 1) * spacing));
    }

    private int ActiveChildren()
    {
        var count = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).sceneObject.activeSelf)
            {
                count++;
            }
        }

        return count;
    }
}
