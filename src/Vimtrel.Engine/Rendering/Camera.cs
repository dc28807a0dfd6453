using System.Numerics;

namespace Vimtrel.Engine.Rendering;

/// <summary>
/// A camera looking along its transform's forward. Perspective by default (vertical field of view in
/// degrees); orthographic when <see cref="orthographic"/> (half the view height is
/// <see cref="orthographicSize"/>). Its pixel size is its target texture's, else the screen's.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new Color(0.19f, 0.3f, 0.47f);

    /// <summary>Layers drawn by this camera.</summary>
    public int cullingMask = LayerMask.AllLayers;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth;

    /// <summary>When set, the camera renders into it instead of the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in World.current.renderables.cameras)
            {
                if (camera.isActiveAndEnabled && camera.sceneObject.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>The camera that draws to the current world's screen (see <see cref="ScreenCameraOf"/>).</summary>
    public static Camera? screenCamera => ScreenCameraOf(World.current);

    /// <summary>
    /// The camera that draws to <paramref name="world"/>'s screen: of the enabled cameras without a
    /// target texture, the one with the highest depth; on a tie the later one, as it draws last and
    /// covers the others. A camera that should take over the screen while it exists (the AR rig's)
    /// carries a higher depth than the application's own.
    /// </summary>
    public static Camera? ScreenCameraOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Camera? best = null;
        foreach (var camera in world.renderables.cameras)
        {
            if (camera.isActiveAndEnabled && camera.targetTexture is null && (best is null || camera.depth >= best.depth))
            {
                best = camera;
            }
        }

        return best;
    }

    public int pixelWidth => targetTexture?.width ?? Screen.width;

    public int pixelHeight => targetTexture?.height ?? Screen.height;

    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>
    /// The ray from the camera through <paramref name="screenPoint"/> (pixels, origin at the bottom-left),
    /// starting on the near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / pixelWidth, screenPoint.Y / pixelHeight));

    /// <summary>As <see cref="ScreenPointToRay(Vector2)"/>; the z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>The ray through a viewport point ((0, 0) bottom-left, (1, 1) top-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var nx = (viewportPoint.X * 2f) - 1f;
        var ny = (viewportPoint.Y * 2f) - 1f;
        var t = transform;
        var rotation = t.rotation;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(t.position + Vector3.Transform(local, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }

        var tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        var direction = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var worldDirection = Vector3.Transform(direction, rotation);
        return new Ray(t.position + (worldDirection * nearClipPlane), worldDirection);
    }

    /// <summary>Pixel position (origin bottom-left) of a world point; z is its depth along the forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var t = transform;
        var local = Vector3.Transform(worldPoint - t.position, Quaternion.Inverse(t.rotation));
        float nx;
        float ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            var tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
            var z = MathF.Abs(local.Z) < 1e-12f ? 1e-12f : local.Z;
            nx = local.X / (z * tanHalf * aspect);
            ny = local.Y / (z * tanHalf);
        }

        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, local.Z);
    }

    /// <summary>Renders the camera into <see cref="targetTexture"/> now, through the world's camera renderer.</summary>
    public void Render()
    {
        var target = targetTexture ?? throw new InvalidOperationException("Camera.Render needs a target texture.");
        ObjectDisposedException.ThrowIf(target.isReleased, target);
        sceneObject.world.cameraRenderer.Render(this, target);
    }

    internal override void OnRegister(World world) => world.renderables.cameraList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.cameraList.Remove(this);
}
