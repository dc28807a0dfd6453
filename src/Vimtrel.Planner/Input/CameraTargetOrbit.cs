using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Input;

/// <summary>
/// Orbits its object around <see cref="target"/>: pointer button 0 or 1 held and moved turns the view
/// (yaw <see cref="x"/>, pitch <see cref="y"/> within the limits), the wheel zooms. A press that begins
/// on a UI element does not orbit, and the wheel over one scrolls the UI instead; a drag that began
/// on the view keeps orbiting over a panel. The cursor is hidden and locked while orbiting. With a
/// camera on the object, the pointer is read only while that camera draws the screen, and the view
/// is framed beside the panel over its left edge and kept inside <see cref="bounds"/>.
/// </summary>
public sealed class CameraTargetOrbit : Behaviour
{
    /// <summary>The closest the orbit comes; the wheel may take it closer for one frame.</summary>
    public const float MinDistance = 2f;

    /// <summary>How close the camera may come to the faces of <see cref="bounds"/>.</summary>
    private const float BoundsMargin = 0.4f;

    /// <summary>Aspect of the part a 440-unit panel leaves free in a 1280 x 800 window.</summary>
    private const float ReferenceFreeAspect = 840f / 800f;

    /// <summary>The most of the screen width the panel is taken to cover.</summary>
    private const float MaxInset = 0.6f;

    /// <summary>Half the widest vertical field of view (70 degrees) a narrow window gets.</summary>
    private static readonly float MaxTanHalf = MathF.Tan(35f * Rotations.Deg2Rad);

    public Transform? target;
    public float distance = 10f;

    /// <summary>The share of the distance one wheel notch zooms by.</summary>
    public const float ZoomPerNotch = 0.1f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    /// <summary>Yaw in degrees.</summary>
    public float x;

    /// <summary>Pitch in degrees, positive looking down.</summary>
    public float y;

    public float prevDistance;

    /// <summary>Zooming out stops here.</summary>
    public float maxDistance = float.PositiveInfinity;

    /// <summary>
    /// Width in canvas units of the panel over the left edge of the view; the target is framed in the
    /// middle of what stays visible.
    /// </summary>
    public float leftInset;

    /// <summary>Vertical field of view in degrees while the free part of the screen is wide enough.</summary>
    public float fieldOfView = 55f;

    /// <summary>The room the camera stays in (a wall seen from outside hides everything); none for no limit.</summary>
    public (Vector3 min, Vector3 max)? bounds;

    /// <summary>Boxes the camera does not look through: one between the target and the camera brings the camera in front of it.</summary>
    public List<SiteBox>? obstacles;

    private Camera? viewCamera;
    private bool cameraLooked;
    private Press press;
    private bool pressFrame;

    private enum Press
    {
        None,

        /// <summary>Went down on the view and has not moved yet.</summary>
        OnView,
        Orbit,
        Ignored,
    }

    /// <summary>True while a press that began on the view turns it (from its first movement on).</summary>
    public bool orbiting => press == Press.Orbit;

    /// <summary>The camera on this object, if any.</summary>
    public Camera? orbitCamera
    {
        get
        {
            if (!cameraLooked)
            {
                viewCamera = GetBehaviour<Camera>();
                cameraLooked = true;
            }

            return viewCamera;
        }
    }

    /// <summary>True when the pointer is this orbit's: it has no camera, or its camera draws the screen.</summary>
    public bool onScreen => orbitCamera is not { } camera || ReferenceEquals(Camera.screenCamera, camera);

    /// <summary>Wraps <paramref name="angle"/> once into -360..360, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>Puts the camera at the pose of <see cref="x"/>, <see cref="y"/> and <see cref="distance"/>.</summary>
    public void Apply()
    {
        var rotation = Rotations.Euler(y, x, 0f);
        var focus = target?.position ?? Vector3.Zero;
        var offset = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) - Frame(rotation);
        offset *= BoundsFit(focus, offset);
        offset *= ObstacleFit(focus, offset);
        transform.SetPositionAndRotation(focus + offset, rotation);
    }

    protected override void Start()
    {
        var angles = transform.eulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    protected override void OnDisable() => EndPress(InputSnapshot.current);

    protected override void Update()
    {
        // Decided before the UI takes the press, against the screen the planner pressed on.
        var input = InputSnapshot.current;
        if (press != Press.None || !onScreen || target is null || !(input.GetPointerButtonDown(0) || input.GetPointerButtonDown(1)))
        {
            return;
        }

        press = OverUi(input.pointerPosition) ? Press.Ignored : Press.OnView;
        pressFrame = true;
    }

    protected override void LateUpdate()
    {
        var input = InputSnapshot.current;
        var justPressed = pressFrame;
        pressFrame = false;
        if (distance < MinDistance)
        {
            distance = MinDistance;
        }

        if (!onScreen)
        {
            EndPress(input);
            return;
        }

        if (input.wheel != 0f && !OverUi(input.pointerPosition))
        {
            // A share of the distance a notch, so a notch shows as much in a 30 m hall as beside one carrier.
            distance = MathF.Min(distance * MathF.Pow(1f - ZoomPerNotch, input.wheel), maxDistance);
        }

        if (!(input.GetPointerButton(0) || input.GetPointerButton(1)))
        {
            EndPress(input);
        }
        else if (press is Press.OnView or Press.Orbit && !justPressed && target is not null && input.pointerDelta != Vector2.Zero)
        {
            // The movement of the press frame came before the press and does not turn the view; a
            // click without movement leaves the cursor alone.
            if (press == Press.OnView)
            {
                press = Press.Orbit;
                input.cursorVisible = false;
                input.cursorLocked = true;
            }

            x += input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y = ClampAngle(y - (input.GetAxis("Mouse Y") * ySpeed * 0.02f), yMinLimit, yMaxLimit);
        }

        if (MathF.Abs(prevDistance - distance) > 0.001f)
        {
            prevDistance = distance;
        }

        // Every frame, so a resized window or a moved target is framed at once.
        Apply();
    }

    private static bool OverUi(Vector2 screenPoint) => EventSystem.current.TopmostAt(screenPoint) is not null;

    private void EndPress(InputSnapshot input)
    {
        if (press == Press.Orbit)
        {
            input.cursorVisible = true;
            input.cursorLocked = false;
        }

        press = Press.None;
    }

    /// <summary>
    /// Widens a narrow view and returns the sideways slide that moves the target, without turning
    /// the view, into the middle of the part the panel leaves free.
    /// </summary>
    private Vector3 Frame(Quaternion rotation)
    {
        var camera = orbitCamera;
        if (camera is null || camera.orthographic || Screen.width <= 0 || Screen.height <= 0)
        {
            return Vector3.Zero;
        }

        var aspect = Screen.width / (float)Screen.height;
        var centre = Math.Clamp(leftInset * Canvas.uiScale / Screen.width, 0f, MaxInset);

        // A narrow free part would show a sliver of the hall: widen the view until it is as wide (in
        // angle) as the free part of a 1280 x 800 window, up to a limit against distortion.
        var freeAspect = aspect * (1f - centre);
        var tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        tanHalf = MathF.Min(tanHalf * MathF.Max(1f, ReferenceFreeAspect / freeAspect), MaxTanHalf);
        camera.fieldOfView = 2f * MathF.Atan(tanHalf) * Rotations.Rad2Deg;
        return Vector3.Transform(Vector3.UnitX, rotation) * (centre * distance * tanHalf * aspect);
    }

    /// <summary>The share of <paramref name="offset"/> that keeps the camera inside <see cref="bounds"/>; scaling the whole offset keeps the target where it is on the screen.</summary>
    private float BoundsFit(Vector3 focus, Vector3 offset)
    {
        if (bounds is not { } room)
        {
            return 1f;
        }

        var min = room.min + new Vector3(BoundsMargin);
        var max = room.max - new Vector3(BoundsMargin);
        if (focus.X < min.X || focus.Y < min.Y || focus.Z < min.Z || focus.X > max.X || focus.Y > max.Y || focus.Z > max.Z)
        {
            // A target outside the room: nothing sensible to keep inside.
            return 1f;
        }

        var fit = 1f;
        fit = MathF.Min(fit, AxisFit(focus.X, offset.X, min.X, max.X));
        fit = MathF.Min(fit, AxisFit(focus.Y, offset.Y, min.Y, max.Y));
        return MathF.Min(fit, AxisFit(focus.Z, offset.Z, min.Z, max.Z));
    }

    /// <summary>The share of <paramref name="offset"/> from the target up to just before the first obstacle on the way.</summary>
    private float ObstacleFit(Vector3 focus, Vector3 offset)
    {
        var length = offset.Length();
        if (obstacles is null || length < 1e-4f)
        {
            return 1f;
        }

        var nearest = 1f;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var box = obstacles[i];
            var turn = Quaternion.Conjugate(box.rotation);
            var from = Vector3.Transform(focus - box.center, turn);
            var along = Vector3.Transform(offset, turn);
            var half = box.size * 0.5f;
            if (MathF.Abs(from.X) <= half.X && MathF.Abs(from.Y) <= half.Y && MathF.Abs(from.Z) <= half.Z)
            {
                // The target stands in this box: it hides nothing between the two.
                continue;
            }

            if (Entry(from, along, half, out var t) && t < nearest)
            {
                nearest = t;
            }
        }

        return nearest < 1f ? MathF.Max(0f, nearest - (BoundsMargin / length)) : 1f;
    }

    /// <summary>Where the segment from <paramref name="from"/> along <paramref name="along"/> (0..1) enters the box of half size <paramref name="half"/> about the origin.</summary>
    private static bool Entry(Vector3 from, Vector3 along, Vector3 half, out float t)
    {
        var enter = 0f;
        var leave = 1f;
        t = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = from[axis];
            var d = along[axis];
            var h = half[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (MathF.Abs(o) > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave)
            {
                return false;
            }
        }

        t = enter;
        return true;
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
