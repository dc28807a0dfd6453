using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// On entering the placement screen it shows the size text; every frame in <see cref="PlacementMode.Free"/>
/// it keeps the floor visual at floor height and moves the selected object to the point under the screen
/// centre.
/// </summary>
public sealed class ARPlaceObjectHelperSystem : IExecuteSystem
{
    private readonly ApplicationController? scene;

    private const float RayLength = 50f;

    private readonly Contexts contexts;
    private readonly ICollector<CoreEntity> screenChanges;
    private readonly IGroup<CoreEntity> selectedObjects;
    private readonly RaycastHit[] hits = new RaycastHit[32];

    /// <summary>The selected object the follow moved last; none until the first move.</summary>
    public CoreEntity? lastSelected { get; private set; }

    public ARPlaceObjectHelperSystem(Contexts contexts, ApplicationController? scene)
    {
        this.scene = scene;
        ArgumentNullException.ThrowIfNull(contexts);
        this.contexts = contexts;
        screenChanges = contexts.core.CreateCollector(CoreMatcher.ScreenMode.AddedOrRemoved());
        selectedObjects = contexts.core.GetGroup(CoreMatcher.AllOf(CoreMatcher.ARPlaceObject, CoreMatcher.View, CoreMatcher.ARSelected));
    }

    public void Execute()
    {
        if (screenChanges.count > 0)
        {
            screenChanges.ClearCollectedEntities();
            if (OnPlacementScreen())
            {
                ShowSizeText();
            }
            else if (!OnMeasuringScreen())
            {
                // The size belongs over the device view; the form, the catalog and the lists have their own.
                scene?.canvasMeasureSizeText?.sceneObject.SetActive(false);
            }
        }
        FollowScreenCentre();
    }

    private bool OnPlacementScreen()
    {
        var core = contexts.core;
        return core.hasScreenMode && core.screenMode.value == ScreenMode.PlaceObjectsScreen;
    }

    private bool OnMeasuringScreen()
    {
        var core = contexts.core;
        return core.hasScreenMode && core.screenMode.value == ScreenMode.BuildSquareFloorScreen;
    }

    private void ShowSizeText()
    {
        var controller = scene;
        if (controller?.canvasMeasureSizeText is not { } text)
        {
            return;
        }
        // A saved location opened for viewing was never measured in this run: its stored size is the one
        // to show, in the text and as the rectangle the objects stand in.
        if (contexts.core.hasARCurrentFloorSize)
        {
            var size = contexts.core.aRCurrentFloorSize.value;
            text.text = PlacementText.Size(size);
            if (controller.squareFloor is { } rectangle)
            {
                var scale = rectangle.transform.localScale;
                rectangle.transform.localScale = new Vector3(size.X, scale.Y, size.Y);
            }
        }
        text.sceneObject.SetActive(true);
        // Measuring hid the floor; the free placement stands objects on it again.
        controller.floor?.SetActive(true);
    }

    private void FollowScreenCentre()
    {
        var core = contexts.core;
        var controller = scene;
        var camera = controller?.aRCamera;
        if (camera is null || camera.sceneObject is null || camera.sceneObject.isDestroyed || !OnPlacementScreen() ||
            !core.hasARPlacementMode || core.aRPlacementMode.value != PlacementMode.Free)
        {
            return;
        }

        if (core.hasARFloorHeight && controller!.floor is { } floor)
        {
            var position = floor.transform.position;
            var height = core.aRFloorHeight.value;
            if (position.Y != height)
            {
                floor.transform.position = new Vector3(position.X, height, position.Z);
            }
        }

        if (selectedObjects.count == 0)
        {
            return;
        }
        var selected = selectedObjects.GetEntities()[0];
        var view = selected.view.value;
        if (view is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(new Vector2(Screen.width / 2, Screen.height / 2));
        var count = Physics.RaycastNonAlloc(ray, hits, RayLength, Global.Masks.FLOOR_AND_OBJECT_WITH_SHADING);
        for (var i = 0; i < count; i++)
        {
            // The object stands on what lies under the centre, never on itself, or it would climb towards the camera.
            if (BelongsTo(hits[i].collider, view.transform))
            {
                continue;
            }
            view.transform.position = hits[i].point;
            lastSelected = selected;
            return;
        }
    }

    private static bool BelongsTo(Collider? collider, Transform root)
    {
        for (var t = collider?.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }
        return false;
    }
}
