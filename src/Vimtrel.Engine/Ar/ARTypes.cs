using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>State of the AR session; the application stores it in its components as it is.</summary>
public enum ARSessionStatus
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

/// <summary>Why the session does not track.</summary>
public enum ARNotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
    CameraUnavailable = 7,
}

/// <summary>How well a trackable (the session, an image, a point cloud) is followed.</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

/// <summary>An image the tracked-image manager looks for: its name and its printed edge lengths in metres.</summary>
public sealed class ReferenceImage
{
    public ReferenceImage(string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(size.X > 0 && size.Y > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "A reference image needs a positive size.");
        }

        this.name = name;
        this.size = size;
    }

    public string name { get; }

    public Vector2 size { get; }
}

/// <summary>The reference images of a tracked-image manager.</summary>
public sealed class ReferenceImageLibrary
{
    private readonly List<ReferenceImage> images = [];

    public int count => images.Count;

    public ReferenceImage this[int index] => images[index];

    public ReferenceImageLibrary Add(ReferenceImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        images.Add(image);
        return this;
    }

    public ReferenceImage? Find(string name)
    {
        foreach (var image in images)
        {
            if (image.name == name)
            {
                return image;
            }
        }

        return null;
    }

    /// <summary>A library with the printed marker at the given edge length.</summary>
    public static ReferenceImageLibrary WithMarker(float size = SiteMarker.DefaultSize) =>
        new ReferenceImageLibrary().Add(new ReferenceImage(MarkerPattern.Name, new Vector2(size, size)));
}
