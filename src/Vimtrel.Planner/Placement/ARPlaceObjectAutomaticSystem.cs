using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// On each entry to the placement screen: records the placement settings in the current location, asks
/// the layout for one offset per object, puts the selected object on the first and a new copy of the
/// catalog entry on every further one, all under the placement container at the marker.
/// </summary>
public sealed class ARPlaceObjectAutomaticSystem : ReactiveSystem<CoreEntity>
{
    private readonly ApplicationController? scene;

    /// <summary>The most objects laid out at once (<see cref="PlacementCapacity.MostShown"/>).</summary>
    public const int MostShown = PlacementCapacity.MostShown;

    private readonly Contexts contexts;
    private readonly IGroup<CoreEntity> selectedObjects;

    // The selected object whose missing input was last reported: marker updates re-enter the screen
    // every frame while nothing is shown, and the planner needs to hear the reason once.
    private CoreEntity? reportedFor;
    private int reportedCreation = -1;

    public ARPlaceObjectAutomaticSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
        selectedObjects = contexts.core.GetGroup(CoreMatcher.AllOf(CoreMatcher.ARPlaceObject, CoreMatcher.View, CoreMatcher.ARSelected));
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ScreenMode.AddedOrRemoved());

    protected override bool Filter(CoreEntity entity)
    {
        var core = contexts.core;
        return core.hasScreenMode && core.screenMode.value == ScreenMode.PlaceObjectsScreen &&
            core.hasARPlacementMode && core.hasARFloorTrackableCorner;
    }

    protected override void Execute(List<CoreEntity> entities) => Place();

    private void Place()
    {
        var core = contexts.core;
        var controller = scene;
        var marker = core.hasARFloorTrackableCorner ? core.aRFloorTrackableCorner.value : null;
        var container = controller?.projectsContainer;
        if (selectedObjects.count == 0 || !core.hasARPlacementMode || marker is null || controller is null || container is null)
        {
            return;
        }
        var selected = selectedObjects.GetEntities()[0];
        if (selected.view.value is not { } selectedView)
        {
            return;
        }

        var amount = core.hasARPlacementAmount ? core.aRPlacementAmount.value : 0;
        if (amount > MostShown)
        {
            Report(selected, "Placement limited: " + amount.ToString(CultureInfo.InvariantCulture) + " objects asked",
                amount.ToString("N0", CultureInfo.CurrentCulture) + " objects asked: the first " + MostShown.ToString("N0", CultureInfo.CurrentCulture) + " are shown",
                "Too many objects");
            amount = MostShown;
        }
        var entry = core.hasARSelectedWarehouseObject ? core.aRSelectedWarehouseObject.value : null;
        if (!core.hasARCurrentFloorSize)
        {
            Report(selected, "Placement skipped: the location has no measured size",
                "The location has no measured size: measure it first");
            return;
        }
        if (amount > 1 && entry?.template is null)
        {
            Report(selected, "Placement skipped: no catalog object is chosen to copy",
                "No object is chosen: pick one in the catalog first");
            return;
        }

        selectedView.SetActive(true);
        var mode = core.aRPlacementMode.value;
        var size = core.aRCurrentFloorSize.value;
        var gap = core.hasARPlacementGap ? core.aRPlacementGap.value : Vector2.Zero;
        var externalGap = core.hasARPlacementExternalGap ? core.aRPlacementExternalGap.value : Vector2.Zero;
        RecordSettings(core, mode);

        var frame = container.transform;
        var layout = PlacementArguments.FromSettings(size, gap, externalGap);
        var offsets = Global.Utils.GetPlacementObjectPostions(mode, controller.selectedObjectBounds, amount,
            layout.LocationSize, layout.BorderGap, layout.SpacingMap, frame);

        var origin = frame.position;
        var rotation = frame.rotation;
        var euler = frame.eulerAngles;
        // Containers show which are filled (the first ones in fill order); equipment is never filled.
        var fillLook = entry is null || entry.vimtrelType == VimtrelType.Container;
        var filledCount = core.hasARPlacementAmountFilled ? core.aRPlacementAmountFilled.value : 0;
        for (var i = 0; i < offsets.Count; i++)
        {
            if (i == 0)
            {
                selectedView.transform.position = origin + offsets[0];
                selectedView.transform.eulerAngles = euler;
                if (fillLook)
                {
                    FillLook.Apply(selectedView, filledCount > 0, controller.selectedObjectBounds);
                }

                continue;
            }
            var copy = SceneObject.Instantiate(entry!.template!, origin, rotation, frame);
            copy.SetActive(true);
            copy.transform.eulerAngles = euler;
            copy.transform.position = origin + offsets[i];
            var placed = core.CreateEntity();
            placed.isARPlaceObject = true;
            // Selectable like the picked one, so a tap can pick any copy up and a drag can turn it:
            // in free mode the planner arranges every copy by hand.
            placed.isARSelectable = true;
            placed.AddView(copy);
            copy.Link(placed);
            if (fillLook)
            {
                FillLook.Apply(copy, i < filledCount, controller.selectedObjectBounds);
            }
        }
    }

    /// <summary>Mode and gaps into the current location's record, in centimetres as entered.</summary>
    internal static void RecordSettings(CoreContext core, PlacementMode mode)
    {
        var project = core.aRCurrentProjectEntity;
        var locationEntity = core.aRCurrentLocationEntity;
        if (project is null || !project.hasARProject || project.aRProject.value is null ||
            locationEntity is null || !locationEntity.hasARLocation || locationEntity.aRLocation.value is not { } location)
        {
            return;
        }
        location.Position = FillOrders.Of(mode)?.Stored ?? (int)mode;
        if (core.hasARPlacementExternalGap)
        {
            location.Border = (decimal)core.aRPlacementExternalGap.value.X;
        }
        if (core.hasARPlacementGap)
        {
            location.LeftRightMargin = (decimal)core.aRPlacementGap.value.X;
            location.TopBottomMargin = (decimal)core.aRPlacementGap.value.Y;
        }
    }

    private void Report(CoreEntity selected, string logLine, string description, string title = "Nothing placed")
    {
        if (ReferenceEquals(reportedFor, selected) && reportedCreation == selected.creationIndex)
        {
            return;
        }
        Log.Warning(logLine);
        reportedFor = selected;
        reportedCreation = selected.creationIndex;
        ProjectFeedback.Notification(title, description, 0f, 1f, 3f);
    }
}
