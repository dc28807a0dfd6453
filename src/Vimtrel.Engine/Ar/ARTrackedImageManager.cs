using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ar;

/// <summary>One report of the tracked-image manager. The lists belong to the manager and are valid during the callback only.</summary>
public readonly struct ARTrackedImagesChangedEventArgs
{
    internal ARTrackedImagesChangedEventArgs(List<ARTrackedImage> added, List<ARTrackedImage> updated, List<ARTrackedImage> removed)
    {
        this.added = new ARTrackedImageList(added);
        this.updated = new ARTrackedImageList(updated);
        this.removed = new ARTrackedImageList(removed);
    }

    /// <summary>Images recognised for the first time (or again after a removal).</summary>
    public ARTrackedImageList added { get; }

    /// <summary>Images recognised in this update that were already tracked.</summary>
    public ARTrackedImageList updated { get; }

    /// <summary>Images not recognised for <see cref="ARTrackedImageManager.RemoveAfterSeconds"/>; their objects are destroyed after the report.</summary>
    public ARTrackedImageList removed { get; }
}

/// <summary>A read-only view of one of the manager's lists; <c>foreach</c> and the indexer walk it without allocating.</summary>
public readonly struct ARTrackedImageList
{
    private readonly List<ARTrackedImage>? items;

    internal ARTrackedImageList(List<ARTrackedImage> items) => this.items = items;

    public int Count => items?.Count ?? 0;

    public ARTrackedImage this[int index] => items is null ? throw new ArgumentOutOfRangeException(nameof(index)) : items[index];

    public List<ARTrackedImage>.Enumerator GetEnumerator() => (items ?? []).GetEnumerator();

    /// <summary>The images as a span, for code that takes spans.</summary>
    public ReadOnlySpan<ARTrackedImage> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
}

/// <summary>A recognised reference image. Its object's transform is the image's pose: up is the face normal, forward the image's top edge.</summary>
public sealed class ARTrackedImage : Behaviour
{
    public ReferenceImage? referenceImage { get; internal set; }

    public TrackingState trackingState { get; internal set; }

    /// <summary>Edge lengths in metres, from the reference image.</summary>
    public Vector2 size => referenceImage?.size ?? Vector2.Zero;

    internal float lastSeen;
    internal PoseJitter? jitter;
}

/// <summary>
/// Recognises the images of its library in the rig camera's picture, once per framework update, and
/// reports the changes: added the first time, updated every update while recognised, removed after
/// <see cref="RemoveAfterSeconds"/> without recognition.
/// </summary>
public sealed class ARTrackedImageManager : Behaviour
{
    public const float RemoveAfterSeconds = 2f;

    public ReferenceImageLibrary? referenceLibrary;

    /// <summary>Optional template of the tracked-image objects; a bare object is used when empty.</summary>
    public SceneObject? trackedImagePrefab;

    // Made in Awake: a template copy must not share its lists or its subscribers with the template.
    private List<ARTrackedImage> addedList = [];
    private List<ARTrackedImage> updatedList = [];
    private List<ARTrackedImage> removedList = [];
    private ARTrackedImage? markerImage;
    private Camera? rigCamera;
    private int seed = 1;

    public event Action<ARTrackedImagesChangedEventArgs>? trackedImagesChanged;

    /// <summary>The tracked marker image, or null while none is tracked.</summary>
    public ARTrackedImage? trackedMarker => markerImage;

    /// <summary>Why the marker is or is not recognised in the last update (for overlays and scripts).</summary>
    public MarkerVisibility lastVisibility { get; private set; } = MarkerVisibility.CornerOutOfPicture;

    protected override void Awake()
    {
        addedList = [];
        updatedList = [];
        removedList = [];
        markerImage = null;
        rigCamera = null;
        trackedImagesChanged = null;
    }

    protected override void OnEnable() => ArFramework.Of(this).Register(this);

    protected override void OnDisable() => ArFramework.Of(this).Unregister(this);

    internal void FrameworkUpdate(ArSimulation simulation, ARSession? session, float time)
    {
        addedList.Clear();
        updatedList.Clear();
        removedList.Clear();
        rigCamera ??= sceneObject.GetBehaviourInChildren<Camera>(true);
        var reference = referenceLibrary?.Find(MarkerPattern.Name);
        var seen = false;
        if (session is not null && session.isTracking && simulation.enoughLight && reference is not null && rigCamera is not null)
        {
            var cam = rigCamera.transform;
            lastVisibility = simulation.MarkerVisibilityFrom(cam.position, cam.rotation, rigCamera.fieldOfView, rigCamera.aspect);
            seen = lastVisibility == MarkerVisibility.Recognised;
        }

        if (seen)
        {
            var isNew = markerImage is null;
            markerImage ??= CreateImage(reference!, time);
            markerImage.lastSeen = time;
            markerImage.trackingState = TrackingState.Tracking;
            PlaceImage(simulation, markerImage, reference!);
            (isNew ? addedList : updatedList).Add(markerImage);
        }
        else if (markerImage is not null)
        {
            markerImage.trackingState = TrackingState.Limited;
            if (time - markerImage.lastSeen >= RemoveAfterSeconds)
            {
                removedList.Add(markerImage);
            }
        }

        if (addedList.Count + updatedList.Count + removedList.Count > 0)
        {
            Report();
        }

        if (removedList.Count > 0)
        {
            var gone = removedList[0];
            gone.trackingState = TrackingState.None;
            markerImage = null;
            SceneObject.Destroy(gone.sceneObject);
        }
    }

    // A throwing handler ends only its own call, as every engine callback does: the bookkeeping after
    // the report (dropping a removed image) must still run, or the next update would report it again.
    private void Report()
    {
        try
        {
            trackedImagesChanged?.Invoke(new ARTrackedImagesChangedEventArgs(addedList, updatedList, removedList));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private ARTrackedImage CreateImage(ReferenceImage reference, float time)
    {
        var parent = ArFramework.TrackablesOf(sceneObject);
        var obj = trackedImagePrefab is not null ? SceneObject.Instantiate(trackedImagePrefab, parent) : new SceneObject("Tracked image " + reference.name, parent);
        obj.SetActive(true);
        var image = obj.GetBehaviour<ARTrackedImage>() ?? obj.AddBehaviour<ARTrackedImage>();
        image.referenceImage = reference;
        image.lastSeen = time;
        image.jitter = new PoseJitter(seed++);
        return image;
    }

    private void PlaceImage(ArSimulation simulation, ARTrackedImage image, ReferenceImage reference)
    {
        var marker = simulation.site.marker;
        var position = marker.position;
        var rotation = marker.rotation;
        var camera = rigCamera!.transform.position;
        // A detector infers distance from the printed size it was told: a library size that differs from
        // the real print scales the estimate along the view ray.
        var scale = reference.size.X / marker.size;
        position = camera + (position - camera) * scale;
        image.jitter!.Apply(simulation.noise, Vector3.Distance(camera, position), ref position, ref rotation);
        image.transform.position = position;
        image.transform.rotation = rotation;
    }
}
