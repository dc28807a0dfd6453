using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

/// <summary>
/// The camera of the screens without the AR view: it looks at <see cref="target"/> from <see cref="yaw"/>,
/// <see cref="pitch"/> and <see cref="distance"/>, which an orbit controller may drive. Its depth stays
/// below the AR rig camera's, so the rig's view takes the screen while the rig exists. The wheel zooms
/// and the right button orbits, but only over the 3D view and only while this camera is on screen.
/// </summary>
public sealed class OverviewCamera : Behaviour
{
    public const float MinPitch = 10f;
    public const float MaxPitch = 85f;
    public const float MinDistance = 2f;
    public const float MaxDistance = 40f;

    /// <summary>Degrees per pixel of pointer movement while orbiting.</summary>
    private const float OrbitSpeed = 0.3f;

    /// <summary>Distance factor per wheel notch.</summary>
    private const float ZoomStep = 0.9f;

    /// <summary>How close the camera may come to the hall's walls, floor and ceiling.</summary>
    private const float HallMargin = 0.4f;

    /// <summary>Aspect of the part a 440-unit panel leaves free in a 1280 x 800 window.</summary>
    private const float ReferenceFreeAspect = 840f / 800f;

    /// <summary>Half the widest vertical field of view (70 degrees) a narrow window gets.</summary>
    private static readonly float MaxTanHalf = MathF.Tan(35f * Rotations.Deg2Rad);

    /// <summary>The most of the screen width the panel is taken to cover.</summary>
    private const float MaxInset = 0.6f;

    /// <summary>The object looked at; the world origin without one.</summary>
    public Transform? target;

    /// <summary>Heading in degrees about the vertical; 0 looks along +z.</summary>
    public float yaw;

    /// <summary>Degrees below the horizontal.</summary>
    public float pitch = 40f;

    /// <summary>Metres from the target.</summary>
    public float distance = 10f;

    /// <summary>
    /// Width in canvas units of the panel over the left edge of the view; the target is framed in the
    /// middle of what stays visible.
    /// </summary>
    public float leftInset;

    /// <summary>Vertical field of view in degrees while the free part of the screen is wide enough.</summary>
    public float fieldOfView = 55f;

    private Camera? viewCamera;
    private bool orbiting;

    public Camera? overviewCamera => viewCamera ??= GetBehaviour<Camera>();

    /// <summary>True when this camera is the one drawing to the screen.</summary>
    public bool onScreen => overviewCamera is { } camera && ReferenceEquals(Camera.screenCamera, camera);

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (onScreen)
        {
            HandlePointer(InputSnapshot.current);
        }
        else
        {
            orbiting = false;
        }

        Apply();
    }

    /// <summary>Puts the camera at the pose of the current state.</summary>
    public void Apply()
    {
        var camera = overviewCamera;
        Vector3 focus = target?.position ?? Vector3.Zero;
        Quaternion rotation = Rotations.Euler(pitch, yaw, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);

        float shift = 0f;
        if (camera is not null && !camera.orthographic && Screen.width > 0 && Screen.height > 0)
        {
            float aspect = Screen.width / (float)Screen.height;
            float centre = Math.Clamp(leftInset * Canvas.uiScale / Screen.width, 0f, MaxInset);

            // A narrow free part would show a sliver of the hall: widen the view until it is as wide
            // (in angle) as the free part of a 1280 x 800 window, up to a limit against distortion.
            float freeAspect = aspect * (1f - centre);
            float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
            tanHalf = MathF.Min(tanHalf * MathF.Max(1f, ReferenceFreeAspect / freeAspect), MaxTanHalf);
            camera.fieldOfView = 2f * MathF.Atan(tanHalf) * Rotations.Rad2Deg;

            // Sliding the camera sideways moves the target off the screen centre without turning the
            // view, into the middle of the part the panel leaves free.
            shift = centre * distance * tanHalf * aspect;
        }

        Vector3 offset = (-forward * distance) - (right * shift);
        offset *= HallFit(focus, offset);
        transform.SetPositionAndRotation(focus + offset, rotation);
    }

    private void HandlePointer(InputSnapshot input)
    {
        if (input.GetPointerButtonDown(1))
        {
            // The drag starts where the button went down; the movement up to there does not count.
            orbiting = !OverUi(input.pointerPosition);
        }
        else if (orbiting && input.GetPointerButton(1))
        {
            Vector2 delta = input.pointerDelta;
            yaw = (yaw + (delta.X * OrbitSpeed)) % 360f;
            pitch = Math.Clamp(pitch - (delta.Y * OrbitSpeed), MinPitch, MaxPitch);
        }
        else
        {
            orbiting = false;
        }

        if (input.wheel != 0f && !OverUi(input.pointerPosition))
        {
            distance = Math.Clamp(distance * MathF.Pow(ZoomStep, input.wheel), MinDistance, MaxDistance);
        }
    }

    private static bool OverUi(Vector2 screenPoint) => EventSystem.current.TopmostAt(screenPoint) is not null;

    /// <summary>
    /// The share of <paramref name="offset"/> that keeps the camera inside the hall: from outside, a wall
    /// would hide everything. Scaling the whole offset keeps the target where it is on the screen.
    /// </summary>
    private static float HallFit(Vector3 focus, Vector3 offset)
    {
        Site site = ArFramework.current.simulation.site;
        Vector3 min = new(-site.halfWidth + HallMargin, HallMargin, -site.halfDepth + HallMargin);
        Vector3 max = new(site.halfWidth - HallMargin, site.wallHeight - HallMargin, site.halfDepth - HallMargin);
        if (focus.X < min.X || focus.Y < min.Y || focus.Z < min.Z || focus.X > max.X || focus.Y > max.Y || focus.Z > max.Z)
        {
            // A target outside the hall: nothing sensible to keep inside.
            return 1f;
        }

        float fit = 1f;
        fit = MathF.Min(fit, AxisFit(focus.X, offset.X, min.X, max.X));
        fit = MathF.Min(fit, AxisFit(focus.Y, offset.Y, min.Y, max.Y));
        return MathF.Min(fit, AxisFit(focus.Z, offset.Z, min.Z, max.Z));
    }

    private static float AxisFit(float from, float along, float min, float max)
    {
        if (along > 0f)
        {
            return (max - from) / along;
        }

        return along < 0f ? (min - from) / along : 1f;
    }
}
