/*
 * Pins down the component model that other code addresses by number: the index, fields and
 * uniqueness of the components, the order and reset of the contexts, and the values of the
 * enumerations. Two tables, Core and Input, hold the expected components, and one theory compares
 * each with its generated lookup by reflection. A row's position in its table is the index it
 * expects, so a component added, removed or renamed in the model needs the same change here, at
 * the same place.
 */
using System.Reflection;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class CatalogTests
{
    // name, "field:Type field:Type", unique — in index order.
    private static readonly (string Name, string Fields, bool Unique)[] Core =
    [
        ("ARAnchor", "value:Behaviour", false),
        ("ARCurrentFloorSize", "value:Vector2", true),
        ("ARCurrentLocation", "", true),
        ("ARCurrentLocationList", "value:List`1", true),
        ("ARCurrentProject", "", true),
        ("ARDeleteLocation", "index:Int32", true),
        ("ARDeleteObject", "", false),
        ("ARDeletePoint", "", false),
        ("ARDeleteProject", "", true),
        ("ARDetectedPoint", "position:Vector3 confidence:Single", false),
        ("ARExportLocation", "", false),
        ("ARExportLocationRequest", "", true),
        ("ARExportProject", "", false),
        ("ARExportProjectRequest", "", true),
        ("ARFloorDetected", "", true),
        ("ARFloorDetecting", "", true),
        ("ARFloorFirstCorner", "value:Vector3", true),
        ("ARFloorHeight", "value:Single", true),
        ("ARFloorMarker", "", false),
        ("ARFloorOrderIndex", "value:Int32", false),
        ("ARFloorRebuildMesh", "", true),
        ("ARFloorSecondCorner", "value:Vector3", true),
        ("ARFloorSize", "value:Vector2", false),
        ("ARFloorTrackableCorner", "value:Transform", true),
        ("ARLoadLocationListRequest", "", false),
        ("ARLoadLocationRequest", "", false),
        ("ARLoadProjectListRequest", "", false),
        ("ARLoadProjectRequest", "", false),
        ("ARLocalPosition", "value:Vector3", false),
        ("ARLocation", "value:LocationJson", false),
        ("ARModeDetectFloor", "", true),
        ("ARNotification", "title:String description:String showDelay:Single hideDelay:Single duration:Single", false),
        ("ARNotTrackingReason", "value:ARNotTrackingReason", true),
        ("ARParentTransform", "transform:Transform worldPositionStays:Boolean", false),
        ("ARPlaceCoordinates", "value:Vector3Int", false),
        ("ARPlacementAmount", "value:Int32", true),
        ("ARPlacementAmountEmpty", "value:Int32", true),
        ("ARPlacementAmountFilled", "value:Int32", true),
        ("ARPlacementExternalGap", "value:Vector2", true),
        ("ARPlacementGap", "value:Vector2", true),
        ("ARPlacementMode", "value:PlacementMode", true),
        ("ARPlaceObject", "", false),
        ("ARPlaceObjectID", "value:String", false),
        ("ARPlaceObjectNumber", "", true),
        ("ARPoint", "value:UInt64", false),
        ("ARPointConfidence", "value:Single", false),
        ("ARPosition", "value:Vector3", false),
        ("ARPreviousTransform", "value:Transform", false),
        ("ARProject", "value:ProjectJson", false),
        ("ARRaycastResult", "", true),
        ("ARRaycastResults", "value:RaycastResult", false),
        ("ARRequestConfirm", "", true),
        ("ARRotation", "value:Quaternion", false),
        ("ARSaveLocationListRequest", "", false),
        ("ARSaveLocationRequest", "", false),
        ("ARSaveProjectListRequest", "", false),
        ("ARSaveProjectRequest", "", false),
        ("ARScreenSize", "height:Single width:Single", true),
        ("ARSelectable", "", true),
        ("ARSelected", "", true),
        ("ARSelectedWarehouseObject", "value:WarehouseObject", true),
        ("ARSessionStatus", "value:ARSessionStatus", true),
        ("ARTrackedCamera", "", true),
        ("ARTransform", "value:Transform", false),
        ("Coroutine", "value:IEnumerator", false),
        ("CoroutineWaitForSeconds", "time:Single", false),
        ("CoroutineWaitUntil", "predicate:Func`1", false),
        ("ScreenMode", "value:ScreenMode", true),
        ("ShowLoadingIndicator", "value:Boolean", true),
        ("View", "value:SceneObject", false),
    ];

    /// <summary>
    /// Laid out like Core, with indices starting again at zero. Field types are the short
    /// reflection names, so Single stands for float, and a generic type shows only its arity, as
    /// List`1 does in Core.
    /// </summary>
    private static readonly (string Name, string Fields, bool Unique)[] Input =
    [
        ("FirstTouchType", "", true),
        ("SecondTouchType", "", true),
        ("TouchDown", "position:Vector2 touchTimestamp:Single", false),
        ("TouchDownPrevious", "position:Vector2 touchTimestamp:Single", false),
        ("TouchDrag", "position:Vector2", false),
        ("TouchDragDirection", "DragDistance:Single DragDirection:Direction", false),
        ("TouchesAngle", "Angle:Single", true),
        ("TouchesCenter", "Position:Vector2", true),
        ("TouchesDistance", "Distance:Single", true),
        ("TouchesPreviousAngle", "Angle:Single", true),
        ("TouchesPreviousCenter", "Position:Vector2", true),
        ("TouchesPreviousDistance", "Distance:Single", true),
        ("TouchPosition", "value:Vector2", false),
        ("TouchPreviousPosition", "position:Vector2", false),
        ("TouchType", "index:Int32", false),
        ("TouchUp", "position:Vector2", false),
        ("TouchZoomRatio", "ZoomRatio:Single", true),
    ];

    /// <summary>
    /// The theory passes the context's name and looks the table up itself, so each context is
    /// reported as a readable case of its own.
    /// </summary>
    public static TheoryData<string> ContextNames => new() { "Core", "Input" };

    [Theory]
    [MemberData(nameof(ContextNames))]
    public void Every_component_has_its_index_fields_in_order_and_uniqueness(string context)
    {
        // Table, names and types are chosen together, so that one index i means the same component
        // in all three. Any name but "Core" selects Input.
        var (table, names, types) = context == "Core"
            ? (Core, CoreComponentsLookup.componentNames, CoreComponentsLookup.componentTypes)
            : (Input, InputComponentsLookup.componentNames, InputComponentsLookup.componentTypes);

        // The loop follows the table's length, so a component added at the end of the lookup would
        // go unseen without this check.
        Assert.Equal(table.Length, names.Length);
        for (var i = 0; i < table.Length; i++)
        {
            // Names are compared in place, not as a set: two swapped components fail even though
            // both exist.
            var (name, fields, unique) = table[i];
            Assert.Equal(name, names[i]);
            var type = types[i];
            // The lookup's names leave off the suffix: "ARPoint" at an index belongs with the type
            // ARPointComponent at the same index.
            Assert.Equal(name + "Component", type.Name);
            Assert.Equal("Vimtrel.Planner.Model", type.Namespace);
            Assert.Equal(context, type.GetCustomAttribute<ContextAttribute>()!.Name);
            // Uniqueness is read from the attribute's presence, so a missing attribute and a false
            // in the table agree.
            Assert.Equal(unique, type.GetCustomAttribute<UniqueAttribute>() is not null);
            // Reflection promises no order for fields. Sorting by metadata token restores the
            // order of declaration, so ARScreenSize has to give height before width.
            var declared = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(f => f.MetadataToken)
                .Select(f => f.Name + ":" + f.FieldType.Name);
            // A component without fields joins to an empty string, which is what its row holds.
            Assert.Equal(fields, string.Join(' ', declared));
        }
    }

    [Fact]
    public void Contexts_hold_core_then_input_and_reset_both()
    {
        var contexts = new Contexts();
        var all = contexts.allContexts;
        Assert.Same(contexts.core, all[0]);
        Assert.Same(contexts.input, all[1]);
        // Each read hands out another array, though the contexts in it are the same objects.
        Assert.NotSame(all, contexts.allContexts);
        Assert.Equal("Core", contexts.core.name);
        Assert.Equal("Input", contexts.input.name);

        // One entity in each context gives Reset something to clear; on empty contexts the counts
        // below would be zero anyway.
        contexts.core.CreateEntity();
        contexts.input.CreateEntity();
        contexts.Reset();
        Assert.Equal(0, contexts.core.count);
        Assert.Equal(0, contexts.input.count);
        // Reset must restart the numbering as well: the next entity gets index 0, where a mere
        // removal of entities could go on with 1.
        Assert.Equal(0, contexts.core.CreateEntity().creationIndex);
    }

    [Fact]
    public void Shared_instance_is_kept_until_replaced_and_each_world_has_its_own()
    {
        // Declared outside the using block, so it can still be compared after that world is
        // disposed.
        Contexts first;
        using (var world = new World())
        {
            first = Contexts.sharedInstance;
            // Reading twice must give the same object; a getter that created a new one each time
            // would fail here.
            Assert.Same(first, Contexts.sharedInstance);
            var replacement = new Contexts();
            // Assigning replaces the instance for later reads within the same world.
            Contexts.sharedInstance = replacement;
            Assert.Same(replacement, Contexts.sharedInstance);
        }

        // The first world is disposed by now, and the new one must not hand out the contexts that
        // world began with.
        using var next = new World();
        Assert.NotSame(first, Contexts.sharedInstance);
    }

    [Fact]
    public void Enumerations_have_their_values()
    {
        // The number of each screen is fixed as well as its name. GetValues and GetNames both
        // order by value, so the two lines together tie MainScreen to 0 and PlaceObjectsScreen to
        // 6.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Enum.GetValues<ScreenMode>().Select(v => (int)v));
        Assert.Equal("MainScreen BuildSquareFloorScreen ProjectScreen LocationScreen SelectObjectScreen SelectPlaceModeScreen PlaceObjectsScreen", string.Join(' ', Enum.GetNames<ScreenMode>()));
        Assert.Equal("Free FromLeftToRight FromFrontToBack", string.Join(' ', Enum.GetNames<PlacementMode>()));
        // These values start at 1, so a default PlacementMode, which is 0, equals none of the
        // named modes.
        Assert.Equal([1, 2, 3], Enum.GetValues<PlacementMode>().Select(v => (int)v));
        // For this enumeration and the next, only the names and their order by value are checked,
        // not the numbers.
        Assert.Equal("left right down up", string.Join(' ', Enum.GetNames<Direction>()));
        Assert.Equal("Container Equipment", string.Join(' ', Enum.GetNames<VimtrelType>()));
    }
}
