/*
 * Turns screen points into canvas points by intersecting a camera ray with the canvas plane, and
 * canvas rectangles into screen bounds by projecting their corners. No result is cached, so each
 * call uses the camera and transform as they stand. While the camera is not active and enabled,
 * both directions report nothing.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ui;

/// <summary>Sees a world-space canvas through a camera: the canvas is the plane z = 0 of its transform.</summary>
public sealed class CameraCanvasProjector : IWorldCanvasProjector
{
    public CameraCanvasProjector(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        this.camera = camera;
    }

    public Camera camera { get; }

    public bool ScreenToCanvas(Canvas canvas, Vector2 screenPoint, out Vector2 canvasPoint, out float distance)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvasPoint = default;
        distance = 0f;
        if (!camera.isActiveAndEnabled)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        var plane = canvas.transform;
        var normal = plane.forward;
        var facing = Vector3.Dot(ray.direction, normal);
        // A ray nearly parallel to the plane would make the division below blow up; the absolute
        // value lets either face be hit.
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        // With the plane 10 units along the normal and facing 0.5, along is 20; a negative result
        // puts the plane behind the ray's origin.
        var along = Vector3.Dot(plane.position - ray.origin, normal) / facing;
        if (along < 0f)
        {
            return false;
        }

        var local = plane.InverseTransformPoint(ray.origin + (ray.direction * along));
        canvasPoint = new Vector2(local.X, local.Y);
        distance = along;
        return true;
    }

    public Rect ProjectRect(Canvas canvas, Rect canvasRect)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!camera.isActiveAndEnabled)
        {
            return default;
        }

        Vector2 low = new Vector2(float.MaxValue), high = new Vector2(float.MinValue);
        ReadOnlySpan<Vector2> corners = [canvasRect.min, new Vector2(canvasRect.xMax, canvasRect.y), canvasRect.max, new Vector2(canvasRect.x, canvasRect.yMax)];
        foreach (var corner in corners)
        {
            var screen = camera.WorldToScreenPoint(canvas.transform.TransformPoint(new Vector3(corner, 0f)));
            // One corner at or behind the camera gives up the whole rectangle, since its projected
            // position cannot bound anything.
            if (screen.Z <= 0f)
            {
                return default;
            }

            low = Vector2.Min(low, new Vector2(screen.X, screen.Y));
            high = Vector2.Max(high, new Vector2(screen.X, screen.Y));
        }

        return Rect.FromMinMax(low, high);
    }
}
