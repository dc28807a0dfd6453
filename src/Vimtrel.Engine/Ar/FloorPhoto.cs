using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ar;

/// <summary>How a floor photo's marker pose was found.</summary>
public enum FloorPhotoPose
{
    /// <summary>The marker's pose from the camera's known focal length: the more accurate way.</summary>
    Camera = 0,

    /// <summary>The floor plane from the marker's four corners alone, when the focal length is not known.</summary>
    Homography = 1,
}

/// <summary>
/// A photo of the real floor with the printed marker found in it. Picture points are pixels of the upright
/// photo, origin at its top-left, y downwards; floor points are metres in the marker's frame, x along its
/// right, y along its forward, origin at the marker's centre.
/// </summary>
public interface IFloorPhoto
{
    int width { get; }

    int height { get; }

    /// <summary>The upright photo for showing, at most a few megapixels; <see cref="pictureScale"/> photo pixels per picture pixel.</summary>
    Picture picture { get; }

    float pictureScale { get; }

    FloorPhotoPose pose { get; }

    /// <summary>The focal length in 35 mm terms that the pose used, or 0 for the homography.</summary>
    float focalLength35mm { get; }

    /// <summary>The marker's corners in the photo: forward-left, forward-right, back-right, back-left.</summary>
    ReadOnlySpan<Vector2> markerCorners { get; }

    /// <summary>The floor point seen at a photo point; false above the horizon.</summary>
    bool TryFloorPoint(Vector2 photoPoint, out Vector2 floorPoint);

    /// <summary>Where a floor point appears in the photo; false behind the camera.</summary>
    bool TryPhotoPoint(Vector2 floorPoint, out Vector2 photoPoint);

    /// <summary>
    /// Clips the floor segment from <paramref name="from"/> to <paramref name="to"/> to the part in front of the
    /// camera and returns its ends in the photo; false when none of it is.
    /// </summary>
    bool TryPhotoSegment(Vector2 from, Vector2 to, out Vector2 photoFrom, out Vector2 photoTo);

    /// <summary>The rectangle from the marker to the floor point clicked at a photo point, with its uncertainty.</summary>
    FloorPhotoMeasure Measure(Vector2 photoPoint);

    /// <summary>The same photo with the pose found again for another focal length (0: the homography).</summary>
    IFloorPhoto WithFocalLength(float focalLength35mm);
}

/// <summary>A rectangle measured in a photo: width along the marker's right, depth along its forward, metres.</summary>
public readonly record struct FloorPhotoMeasure(bool ok, Vector2 size, float uncertainty, string message)
{
    public static FloorPhotoMeasure Failed(string message) => new(false, Vector2.Zero, 0, message);
}

/// <summary>A photo opened for measuring, or the message that says why it could not be.</summary>
public readonly record struct FloorPhotoResult(IFloorPhoto? photo, string message)
{
    public bool ok => photo is not null;

    public static FloorPhotoResult Failed(string message) => new(null, message);
}

/// <summary>Opens a floor photo and finds the marker in it.</summary>
public interface IFloorPhotoReader
{
    /// <summary>
    /// Reads the JPEG or PNG at <paramref name="path"/>; <paramref name="focalLength35mm"/> above 0 overrides the
    /// focal length the file records.
    /// </summary>
    FloorPhotoResult Open(string path, float focalLength35mm = 0);
}

/// <summary>The reader of a platform without marker detection.</summary>
public sealed class UnavailableFloorPhotoReader : IFloorPhotoReader
{
    public const string Message = "Measuring from a photo is not available here.";

    public FloorPhotoResult Open(string path, float focalLength35mm = 0) => FloorPhotoResult.Failed(Message);
}
