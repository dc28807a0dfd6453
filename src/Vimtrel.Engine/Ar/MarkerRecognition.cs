using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>Why the device camera does or does not recognise the marker in the current picture.</summary>
public enum MarkerVisibility
{
    Recognised = 0,
    CornerOutOfPicture = 1,
    TooClose = 2,
    TooFar = 3,
    TooOblique = 4,
    Hidden = 5,
}

/// <summary>The rule by which the simulated camera recognises the printed marker.</summary>
public static class MarkerRecognition
{
    public const float MinDistance = 0.25f;
    public const float MaxDistance = 5f;

    /// <summary>Largest angle between the view ray and the marker's normal, in degrees.</summary>
    public const float MaxViewAngle = 70f;

    /// <summary>
    /// Decides recognition for a marker square of edge <paramref name="size"/> at a pose (its up is the face
    /// normal), seen by a pinhole camera. The checks run in the order of the result's values, so the
    /// answer names the first rule that fails.
    /// </summary>
    internal static MarkerVisibility Evaluate(in PinholeView view, Vector3 markerPosition, Quaternion markerRotation, float size, SiteGeometry? occluders)
    {
        var half = size * 0.5f;
        var r = Vector3.Transform(Vector3.UnitX, markerRotation) * half;
        var f = Vector3.Transform(Vector3.UnitZ, markerRotation) * half;
        var normal = Vector3.Transform(Vector3.UnitY, markerRotation);
        Span<Vector3> corners = [markerPosition - r - f, markerPosition + r - f, markerPosition + r + f, markerPosition - r + f];
        for (var i = 0; i < 4; i++)
        {
            if (!view.InPicture(corners[i]))
            {
                return MarkerVisibility.CornerOutOfPicture;
            }
        }

        var toCamera = view.position - markerPosition;
        var distance = toCamera.Length();
        if (distance < MinDistance)
        {
            return MarkerVisibility.TooClose;
        }

        if (distance > MaxDistance)
        {
            return MarkerVisibility.TooFar;
        }

        var cos = Vector3.Dot(toCamera / distance, normal);
        if (cos < MathF.Cos(MaxViewAngle * (MathF.PI / 180f)))
        {
            return MarkerVisibility.TooOblique;
        }

        if (occluders is not null)
        {
            // A detector needs the whole square: any corner or the centre covered hides it. The points are
            // lifted off the face a little so the floor under a marker never counts as cover.
            var lift = normal * 0.005f;
            if (occluders.SegmentBlocked(view.position, markerPosition + lift))
            {
                return MarkerVisibility.Hidden;
            }

            for (var i = 0; i < 4; i++)
            {
                if (occluders.SegmentBlocked(view.position, corners[i] + lift))
                {
                    return MarkerVisibility.Hidden;
                }
            }
        }

        return MarkerVisibility.Recognised;
    }
}
