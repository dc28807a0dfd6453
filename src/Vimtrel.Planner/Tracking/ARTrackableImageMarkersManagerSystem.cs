/*
 * Ties the lifetime of the AR rig to the tracked-camera flag and translates image tracking reports
 * into core state. Execute sends each collected entity to Activate, which fills the shared
 * controller and subscribes the handler, or to Release, which unsubscribes and empties those
 * fields again. While subscribed, the handler writes the marker corner, floor height and screen
 * mode to the core context and moves the floor visuals the controller holds. Without a controller
 * none of this happens.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tracking;

/// <summary>
/// Creates the AR camera rig and session while <see cref="ARTrackedCameraComponent"/> is set and destroys
/// them when it is cleared, publishing the rig's parts in the <see cref="ApplicationController"/>. Holds
/// the tracked-images handler that turns marker reports into the marker corner and the floor visuals.
/// </summary>
public sealed class ARTrackableImageMarkersManagerSystem : ReactiveSystem<CoreEntity>, IInitializeSystem
{
    private readonly ApplicationController? scene;

    public const string MarkerFoundTitle = "Marker found";
    public const string MarkerFoundDescription = "Location marker found successfully";

    private readonly Contexts contexts;
    private readonly Action<ARTrackedImagesChangedEventArgs> handler;

    public ARTrackableImageMarkersManagerSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
        // One delegate instance, so unsubscribing removes exactly what was subscribed.
        handler = OnTrackedImagesChanged;
    }

    public void Initialize()
    {
        // Covers a manager that is already in the controller at start-up; Activate removes before
        // it adds, so this subscription is not doubled later.
        if (scene?.aRTrackedImageManager is { } manager)
        {
            manager.trackedImagesChanged += handler;
        }
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARTrackedCamera.AddedOrRemoved());

    /// <summary>
    /// Entities whose flag was cleared have to pass as well, because Execute releases the rig for
    /// them.
    /// </summary>
    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        var controller = scene;
        if (controller is null)
        {
            return;
        }

        for (var i = 0; i < entities.Count; i++)
        {
            // The flag is read now, not as it was when collected, so an entity whose flag was set
            // and cleared again before this run goes to Release.
            if (entities[i].isARTrackedCamera)
            {
                Activate(controller);
            }
            else
            {
                Release(controller);
            }
        }
    }

    private void Activate(ApplicationController controller)
    {
        // A rig destroyed elsewhere can leave a non-null reference behind, hence both tests. A
        // live rig is kept, and only its subscription is renewed.
        if (controller.aRCameraObject is null || controller.aRCameraObject.isDestroyed)
        {
            // Both templates are checked before either is instantiated, so a missing one cannot
            // leave a rig without its session. The return skips the subscription too.
            if (controller.aRCameraTemplate is null || controller.aRCameraSessionTemplate is null)
            {
                return;
            }

            var rig = SceneObject.Instantiate(controller.aRCameraTemplate);
            controller.aRCameraObject = rig;
            controller.aRCamera = rig.GetBehaviourInChildren<Camera>(true);
            var session = SceneObject.Instantiate(controller.aRCameraSessionTemplate);
            controller.aRCameraSessionObject = session;
            controller.aRCameraSession = session.GetBehaviourInChildren<ARSession>(true);
            controller.aRRaycastManager = rig.GetBehaviourInChildren<ARRaycastManager>(true);
            controller.aRPlaneManager = rig.GetBehaviourInChildren<ARPlaneManager>(true);
            controller.aRAnchorManager = rig.GetBehaviourInChildren<ARAnchorManager>(true);
            controller.aRPointCloudManager = rig.GetBehaviourInChildren<ARPointCloudManager>(true);
            controller.aRTrackedImageManager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true);
        }

        if (controller.aRTrackedImageManager is { } manager)
        {
            // Removing a handler that is not subscribed does nothing, so this pair works for a new
            // rig and keeps a repeated activation from handling each report twice.
            manager.trackedImagesChanged -= handler;
            manager.trackedImagesChanged += handler;
        }
    }

    /// <summary>
    /// Works from whatever the controller still holds, so a second call finds null fields and
    /// destroys nothing.
    /// </summary>
    private void Release(ApplicationController controller)
    {
        // Has to run before the manager field is cleared below, as the event is reached through
        // that field.
        if (controller.aRTrackedImageManager is { } manager)
        {
            manager.trackedImagesChanged -= handler;
        }

        controller.aRRaycastManager = null;
        controller.aRPlaneManager = null;
        controller.aRAnchorManager = null;
        controller.aRPointCloudManager = null;
        controller.aRTrackedImageManager = null;
        if (controller.aRCameraSessionObject is { } session)
        {
            SceneObject.Destroy(session);
        }

        if (controller.aRCameraObject is { } rig)
        {
            SceneObject.Destroy(rig);
        }

        controller.aRCameraSessionObject = null;
        controller.aRCameraObject = null;
        // A destroyed camera left behind would still answer screen rays; nobody may use it.
        controller.aRCamera = null;
        controller.aRCameraSession = null;
        // The marker of a destroyed rig no longer moves; measuring and placing wait for the next one.
        if (contexts.core.hasARFloorTrackableCorner)
        {
            contexts.core.RemoveARFloorTrackableCorner();
        }
    }

    /// <summary>The marker report of the tracked-image manager: added, removed, then updated; only the last image of a list counts.</summary>
    internal void OnTrackedImagesChanged(ARTrackedImagesChangedEventArgs args) =>
        OnTrackedImagesChanged(args.added.AsSpan(), args.updated.AsSpan(), args.removed.AsSpan());

    internal void OnTrackedImagesChanged(ReadOnlySpan<ARTrackedImage> added, ReadOnlySpan<ARTrackedImage> updated, ReadOnlySpan<ARTrackedImage> removed)
    {
        var controller = scene;
        if (controller is null)
        {
            return;
        }

        var core = contexts.core;
        if (added.Length > 0)
        {
            var marker = added[^1].transform;
            core.CreateEntity().AddARNotification(MarkerFoundTitle, MarkerFoundDescription, 0f, 1f, 3f);
            if (controller.squareFloor is { } square)
            {
                square.transform.SetPositionAndRotation(marker.position, marker.rotation);
                square.SetActive(true);
            }

            controller.physicalFloor?.SetActive(true);
            // A stored height wins over this marker's: with 0.02 stored and the marker at 0.05,
            // the floor goes to 0.02. This branch does not store a height; the update branch does.
            ARViewLayout.PlacePhysicalFloor(controller, core.hasARFloorHeight ? core.aRFloorHeight.value : marker.position.Y);
            if (controller.canvasFloor is { } canvas)
            {
                canvas.transform.position = marker.position;
                canvas.SetActive(true);
            }

            // The component holds the marker's transform itself, so readers get the pose it has
            // when they read it.
            core.ReplaceARFloorTrackableCorner(marker);
            // Only a missing mode is filled in, so finding a marker again does not throw the user
            // out of the current screen.
            if (!core.hasScreenMode)
            {
                core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
            }
        }

        // Any removed image clears the corner, whichever image set it, even one from the added
        // list above. The floor visuals stay where they are.
        if (removed.Length > 0 && core.hasARFloorTrackableCorner)
        {
            core.RemoveARFloorTrackableCorner();
        }

        if (updated.Length > 0)
        {
            var marker = updated[^1].transform;
            // Runs after the removal, so a report with both removed and updated images ends with a
            // corner present.
            core.ReplaceARFloorTrackableCorner(marker);
            var position = marker.position;
            // The first update fixes the height while none is stored. If 0.02 is followed by 0.03,
            // the stored value and the physical floor stay at 0.02.
            if (!core.hasARFloorHeight)
            {
                core.ReplaceARFloorHeight(position.Y);
                Global.Values.AR_FLOOR_HEIGHT = position.Y;
                ARViewLayout.PlacePhysicalFloor(controller, position.Y);
            }

            var yaw = marker.eulerAngles.Y;
            if (controller.squareFloor is { } square)
            {
                square.transform.position = position;
                square.transform.localRotation = Quaternion.Identity;
                // Heading only, which keeps the rectangle level; the full rotation copied when the
                // marker was added is overwritten here.
                square.transform.eulerAngles = new Vector3(0f, yaw, 0f);
            }

            if (controller.canvasFloor is { } canvas)
            {
                canvas.transform.position = position;
                canvas.transform.localRotation = Quaternion.Identity;
                // The 90 degrees about X lay the canvas flat, and the yaw turns it with the
                // marker: a yaw of 30 gives (90, 30, 0).
                canvas.transform.eulerAngles = new Vector3(90f, yaw, 0f);
                canvas.SetActive(true);
            }

            // Writes the mode back with the value it already has, so only what reacts to the
            // replacement is affected. It applies while the container is active but shows nothing.
            if (core.hasScreenMode && core.screenMode.value == ScreenMode.PlaceObjectsScreen
                && controller.projectsContainer is { activeInHierarchy: true } container
                && !HasActiveDescendant(container.transform))
            {
                core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
            }
        }
    }

    // A descendant shows only when every object above it is active, so the children decide.
    private static bool HasActiveDescendant(Transform parent)
    {
        // With no children the loop is skipped and the result is false, so an empty container
        // counts as showing nothing.
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).sceneObject.activeInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
