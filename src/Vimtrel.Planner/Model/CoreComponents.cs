/*
 * Declares the data that core entities carry; behaviour lives in the systems and screens that read
 * it. Components marked Unique are reached straight from the context, as in
 * core.ReplaceScreenMode, while the others are found through an entity or a matcher. A class
 * without fields is a flag whose presence is its whole meaning, read and set as a bool such as
 * isARDeleteObject. Those with fields are tested with a has property before their value is read.
 * Accessors carry the class name without its Component ending, so a rename has to be matched
 * wherever they are used.
 */
using System.Collections;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Model;

// The core context's catalog. Several components are declared for completeness only and are never
// read or written; they keep their index so the lookup stays stable.

[Context("Core")]
public sealed class ARAnchorComponent : IComponent { public Behaviour? value; }

/// <summary>
/// Width and depth in metres, as X and Y. Confirming a measurement needs both to be at least 1.
/// Keeping a stored size writes it here before the mode changes to LocationScreen, so the size is
/// in place when that screen's mode is seen.
/// </summary>
[Context("Core"), Unique]
public sealed class ARCurrentFloorSizeComponent : IComponent { public Vector2 value; }

/// <summary>
/// Marks the location being worked on. The measuring screen takes this entity and reads ARLocation
/// from it, so the flag alone, without a record beside it, yields no stored size.
/// </summary>
[Context("Core"), Unique]
public sealed class ARCurrentLocationComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARCurrentLocationListComponent : IComponent { public List<LocationJson>? value; }

/// <summary>
/// Global.Utils.ReleaseCurrentProject clears this flag through the matcher and leaves the entity
/// and its ARProject record alone.
/// </summary>
[Context("Core"), Unique]
public sealed class ARCurrentProjectComponent : IComponent { }

/// <summary>
/// The component's presence marks the request, not its number: an index of 0 looks the same as a
/// field that was never set.
/// </summary>
[Context("Core"), Unique]
public sealed class ARDeleteLocationComponent : IComponent { public int index; }

/// <summary>
/// A deferred delete: ClearPlacedObjects sets it on entities that carry ARPlaceObject, and they
/// stay until the delete system runs. RemoveAllPlacedObjects does not use it and destroys at once.
/// </summary>
[Context("Core")]
public sealed class ARDeleteObjectComponent : IComponent { }

[Context("Core")]
public sealed class ARDeletePointComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARDeleteProjectComponent : IComponent { }

[Context("Core")]
public sealed class ARDetectedPointComponent : IComponent { public Vector3 position; public float confidence; }

[Context("Core")]
public sealed class ARExportLocationComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARExportLocationRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARExportProjectComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARExportProjectRequestComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARFloorDetectedComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARFloorDetectingComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARFloorFirstCornerComponent : IComponent { public Vector3 value; }

/// <summary>
/// Separate from Global.Values.AR_FLOOR_HEIGHT, whose setter writes only a world module; setting
/// that one does not change this component.
/// </summary>
[Context("Core"), Unique]
public sealed class ARFloorHeightComponent : IComponent { public float value; }

[Context("Core")]
public sealed class ARFloorMarkerComponent : IComponent { }

[Context("Core")]
public sealed class ARFloorOrderIndexComponent : IComponent { public int value; }

[Context("Core"), Unique]
public sealed class ARFloorRebuildMeshComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARFloorSecondCornerComponent : IComponent { public Vector3 value; }

/// <summary>
/// Not unique, so several entities can each have a size; the single size being measured is
/// ARCurrentFloorSize.
/// </summary>
[Context("Core")]
public sealed class ARFloorSizeComponent : IComponent { public Vector2 value; }

[Context("Core"), Unique]
public sealed class ARFloorTrackableCornerComponent : IComponent { public Transform? value; }

[Context("Core")]
public sealed class ARLoadLocationListRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARLoadLocationRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARLoadProjectListRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARLoadProjectRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARLocalPositionComponent : IComponent { public Vector3 value; }

/// <summary>
/// The record may be null even when the component is present, so readers check both.
/// MeasureChoices.StoredSize returns null in either case, and also when a side is below 1.
/// </summary>
[Context("Core")]
public sealed class ARLocationComponent : IComponent { public LocationJson? value; }

[Context("Core"), Unique]
public sealed class ARModeDetectFloorComponent : IComponent { }

/// <summary>
/// The measuring screen's refusal passes 0, 1 and 2 for the delays and duration, in field order.
/// All three are floats, so swapping them in a positional call still compiles.
/// </summary>
[Context("Core")]
public sealed class ARNotificationComponent : IComponent
{
    public string? title;
    public string? description;
    public float showDelay;
    public float hideDelay;
    public float duration;
}

[Context("Core"), Unique]
public sealed class ARNotTrackingReasonComponent : IComponent { public ARNotTrackingReason value; }

[Context("Core")]
public sealed class ARParentTransformComponent : IComponent { public Transform? transform; public bool worldPositionStays; }

[Context("Core")]
public sealed class ARPlaceCoordinatesComponent : IComponent { public Vector3Int value; }

[Context("Core"), Unique]
public sealed class ARPlacementAmountComponent : IComponent { public int value; }

[Context("Core"), Unique]
public sealed class ARPlacementAmountEmptyComponent : IComponent { public int value; }

[Context("Core"), Unique]
public sealed class ARPlacementAmountFilledComponent : IComponent { public int value; }

[Context("Core"), Unique]
public sealed class ARPlacementExternalGapComponent : IComponent { public Vector2 value; }

[Context("Core"), Unique]
public sealed class ARPlacementGapComponent : IComponent { public Vector2 value; }

/// <summary>
/// PlacementMode has no member for 0, so a component whose value was never set holds no valid
/// order, and FillOrders.Of returns null for it.
/// </summary>
[Context("Core"), Unique]
public sealed class ARPlacementModeComponent : IComponent { public PlacementMode value; }

/// <summary>
/// Both ways of clearing placed objects find them by this flag; an entity without it is left in
/// place.
/// </summary>
[Context("Core")]
public sealed class ARPlaceObjectComponent : IComponent { }

[Context("Core")]
public sealed class ARPlaceObjectIDComponent : IComponent { public string? value; }

[Context("Core"), Unique]
public sealed class ARPlaceObjectNumberComponent : IComponent { }

[Context("Core")]
public sealed class ARPointComponent : IComponent { public ulong value; }

[Context("Core")]
public sealed class ARPointConfidenceComponent : IComponent { public float value; }

[Context("Core")]
public sealed class ARPositionComponent : IComponent { public Vector3 value; }

[Context("Core")]
public sealed class ARPreviousTransformComponent : IComponent { public Transform? value; }

[Context("Core")]
public sealed class ARProjectComponent : IComponent { public ProjectJson? value; }

[Context("Core"), Unique]
public sealed class ARRaycastResultComponent : IComponent { }

/// <summary>
/// Differs by one letter from the unique flag ARRaycastResult: this one carries the hit data and
/// may sit on several entities.
/// </summary>
[Context("Core")]
public sealed class ARRaycastResultsComponent : IComponent { public RaycastResult value; }

[Context("Core"), Unique]
public sealed class ARRequestConfirmComponent : IComponent { }

/// <summary>
/// An unset value is all zeros, which is not the identity rotation (0, 0, 0, 1), so assign it
/// explicitly.
/// </summary>
[Context("Core")]
public sealed class ARRotationComponent : IComponent { public Quaternion value; }

[Context("Core")]
public sealed class ARSaveLocationListRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARSaveLocationRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARSaveProjectListRequestComponent : IComponent { }

[Context("Core")]
public sealed class ARSaveProjectRequestComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARScreenSizeComponent : IComponent { public float height; public float width; }

// Unique by declaration, yet several placed objects carry these; they are never read through the context.
[Context("Core"), Unique]
public sealed class ARSelectableComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARSelectedComponent : IComponent { }

[Context("Core"), Unique]
public sealed class ARSelectedWarehouseObjectComponent : IComponent { public WarehouseObject? value; }

[Context("Core"), Unique]
public sealed class ARSessionStatusComponent : IComponent { public ARSessionStatus value; }

/// <summary>
/// ActivateARCamera and ReleaseARCamera in Global.Utils switch this flag on and off through the
/// context.
/// </summary>
[Context("Core"), Unique]
public sealed class ARTrackedCameraComponent : IComponent { }

[Context("Core")]
public sealed class ARTransformComponent : IComponent { public Transform? value; }

[Context("Core")]
public sealed class CoroutineComponent : IComponent { public IEnumerator? value; }

[Context("Core")]
public sealed class CoroutineWaitForSecondsComponent : IComponent { public float time; }

[Context("Core")]
public sealed class CoroutineWaitUntilComponent : IComponent { public Func<bool>? predicate; }

/// <summary>
/// ApplicationController.Start puts the first value, MainScreen, on a new entity after the systems
/// have started; later changes replace it through the context. Systems collect on this component,
/// so changing the mode is what drives the screens.
/// </summary>
[Context("Core"), Unique]
public sealed class ScreenModeComponent : IComponent { public ScreenMode value; }

/// <summary>
/// Absent and false are distinct states here, so check that the component exists before reading the
/// value.
/// </summary>
[Context("Core"), Unique]
public sealed class ShowLoadingIndicatorComponent : IComponent { public bool value; }

/// <summary>
/// RemoveAllPlacedObjects skips placed entities without this component. If it is present but its
/// value is null, the entity is still destroyed; otherwise the object is unlinked from its entity
/// first and then destroyed.
/// </summary>
[Context("Core")]
public sealed class ViewComponent : IComponent { public SceneObject? value; }
