using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>
/// A picture of a location in 3D with its objects laid out, seen from above at an angle, rendered by the
/// world's camera renderer (the software one when headless). The layout stands at the origin of a
/// holder far below the hall, so nothing of the site gets into the picture; it is gone again at once.
/// </summary>
internal static class LocationPicture
{
    public const int Width = 1200;
    public const int Height = 760;

    private static readonly Vector3 Stage = new Vector3(0f, -1000f, 0f);
    private static readonly Color FloorColor = new Color(0.86f, 0.88f, 0.9f);
    private static readonly Color Background = new Color(0.97f, 0.97f, 0.98f);

    /// <summary>PNG bytes of the location, or null when it was never measured.</summary>
    public static byte[]? Render(LocationJson location, LocationFigures figures, WarehouseObject? entry)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(figures);
        if (!figures.measured)
        {
            return null;
        }
        var holder = new SceneObject("Report stage");
        holder.transform.position = Stage;
        try
        {
            var floor = new SceneObject("Report floor");
            floor.transform.SetParent(holder.transform, false);
            var plane = floor.AddBehaviour<PlaneRenderer>();
            plane.size = figures.size;
            plane.center = new Vector3(figures.size.X * 0.5f, 0f, figures.size.Y * 0.5f);
            plane.color = FloorColor;

            if (entry?.template is { } template && figures.stacks.Count > 0)
            {
                var offsets = Global.Utils.GetPlacementObjectPostions(
                    figures.mode, figures.objectSize, Math.Min(figures.asked, PlacementCapacity.MostShown), figures.arguments.LocationSize, figures.arguments.BorderGap,
                    figures.arguments.SpacingMap, Vector3.UnitX, Vector3.UnitZ);
                for (var i = 0; i < offsets.Count; i++)
                {
                    var copy = SceneObject.Instantiate(template, holder.transform);
                    copy.transform.position = Stage + offsets[i];
                    copy.transform.rotation = Quaternion.Identity;
                    copy.SetActive(true);
                }
            }

            var cameraObject = new SceneObject("Report camera");
            cameraObject.transform.SetParent(holder.transform, false);
            var camera = cameraObject.AddBehaviour<Camera>();
            camera.backgroundColor = Background;
            camera.fieldOfView = 40f;
            camera.nearClipPlane = 0.1f;
            camera.farClipPlane = 200f;
            camera.cullingMask = LayerMask.AllLayers & ~(1 << LayerMask.UI) & ~(1 << LayerMask.Site);
            var centre = Stage + new Vector3(figures.size.X * 0.5f, figures.stackHeight * 0.3f, figures.size.Y * 0.5f);
            var reach = MathF.Max(figures.size.X, figures.size.Y) + figures.stackHeight;
            // From the front-left, 40° down: the rows and the stacks both read.
            cameraObject.transform.position = centre + (Vector3.Normalize(new Vector3(-0.55f, 0.9f, -1f)) * reach * 1.1f);
            cameraObject.transform.LookAt(centre);
            var target = new RenderTexture(Width, Height);
            camera.targetTexture = target;
            camera.Render();
            var picture = new Picture(Width, Height, PictureFormat.Rgb24);
            picture.ReadPixels(target, 0, 0, Width, Height);
            target.Release();
            return picture.EncodeToPng();
        }
        finally
        {
            SceneObject.DestroyImmediate(holder);
        }
    }
}
