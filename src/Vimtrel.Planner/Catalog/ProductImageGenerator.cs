using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// Renders a square picture of every catalog entry from when its object starts, one a frame: the PNG
/// files "Thumbnail-0.png" onwards in the data folder, and each entry's picture for the catalog window
/// and the selected-object panel.
/// </summary>
public sealed class ProductImageGenerator : Behaviour
{
    /// <summary>Side of the picture shown in the window; the render is box-filtered down to it so it stays crisp when small.</summary>
    public const int SpriteSide = 256;

    public Camera? productCamera;
    public float distance = 1f;
    public float angle = 45f;
    public float angle2 = 45f;
    public float fieldOfView = 40f;
    public float xMove;
    public float yMove;
    public float zMove;

    private readonly List<(string Path, Picture Picture)> pending = [];

    // Set when the run ends with files still unwritten: the writer stops before its next file.
    private volatile bool stopWriting;

    // Index of the next entry to render; -1 when none is waiting.
    private int next = -1;
    private int renderedFrames;

    /// <summary>Time the frames spent rendering the thumbnails, added up; the file writes run beside them.</summary>
    public TimeSpan lastRunTime { get; private set; }

    /// <summary>Completes when every thumbnail file of the last start is written (faults with the first failure).</summary>
    public Task thumbnailsWritten { get; private set; } = Task.CompletedTask;

    public static string ThumbnailPath(int index) =>
        Global.Utils.GetStoragePath() + "/Thumbnail-" + index.ToString(CultureInfo.InvariantCulture) + ".png";

    protected override void Start()
    {
        if (productCamera is null || ApplicationController.instance is null || !World.current.GetModule<ThumbnailSettings>().enabled)
        {
            return;
        }

        next = 0;
        productCamera.sceneObject.SetActive(true);
        RenderNext();
    }

    // One entry a frame: the main screen shows at once instead of after every render.
    protected override void Update()
    {
        if (next >= 0)
        {
            RenderNext();
        }
    }

    /// <summary>Renders the entries still waiting, now; the catalog window calls it before it shows the pictures.</summary>
    public void FinishRendering()
    {
        while (next >= 0)
        {
            RenderNext();
        }
    }

    private void RenderNext()
    {
        var controller = ApplicationController.instance;
        var catalog = controller?.placeModelsTemplates;
        if (controller is null || catalog is null || productCamera is null || next >= catalog.Count)
        {
            Finish(catalog?.Count ?? 0);
            return;
        }

        var clock = Stopwatch.StartNew();
        var i = next++;
        var entry = catalog[i];
        if (entry.template is not null)
        {
            var instance = SceneObject.Instantiate(entry.template, Vector3.Zero, Quaternion.Identity, controller.projectsContainer?.transform);
            instance.transform.position = Vector3.Zero;
            instance.transform.rotation = Quaternion.Identity;
            instance.SetActive(true);
            var position = instance.transform.position;
            xMove = distance * MathF.Sin(angle * Rotations.Deg2Rad) * entry.distanceMultiplier;
            zMove = distance * MathF.Cos(angle * Rotations.Deg2Rad) * entry.distanceMultiplier;
            yMove = distance * MathF.Cos(angle2 * Rotations.Deg2Rad) * entry.distanceMultiplier;
            var cameraTransform = productCamera.transform;
            cameraTransform.position = position - entry.translation + new Vector3(xMove, yMove, zMove);
            cameraTransform.LookAt(position + new Vector3(0f, 0.15f, 0f) + entry.translation);
            productCamera.fieldOfView = fieldOfView;

            var picture = CaptureSquare(1024, 1024);
            pending.Add((ThumbnailPath(i), picture));
            entry.sprite = new Sprite("Thumbnail-" + i.ToString(CultureInfo.InvariantCulture), Downsample(picture, SpriteSide), SpriteSide, SpriteSide);
            SceneObject.DestroyImmediate(instance);
        }

        lastRunTime += clock.Elapsed;
        renderedFrames++;
        if (next >= catalog.Count)
        {
            Finish(catalog.Count);
        }
    }

    private void Finish(int count)
    {
        next = -1;
        productCamera?.sceneObject.SetActive(false);
        WriteInBackground();
        Log.Message("Thumbnails rendered: " + count.ToString(CultureInfo.InvariantCulture) + " in " + lastRunTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)
            + " ms over " + renderedFrames.ToString(CultureInfo.InvariantCulture) + " frames");
    }

    protected override void OnDestroy()
    {
        WaitForFiles();
        if (!thumbnailsWritten.IsCompleted)
        {
            // Nothing may go on writing into the data folder once the run is over: the file being
            // written is finished, the rest are made again at the next start.
            stopWriting = true;
            WaitQuietly(thumbnailsWritten, TimeSpan.FromSeconds(10));
        }
    }

    private static void WaitQuietly(Task task, TimeSpan limit)
    {
        try
        {
            task.Wait(limit);
        }
        catch (AggregateException)
        {
            // Logged by WaitForFiles.
        }
    }

    /// <summary>Renders what is left, then waits, at most 10 s, for the thumbnail files; a failed write is logged, not thrown.</summary>
    public void WaitForFiles()
    {
        FinishRendering();
        try
        {
            if (!thumbnailsWritten.Wait(TimeSpan.FromSeconds(10)))
            {
                Log.Warning("Thumbnails are still being written");
            }
        }
        catch (AggregateException failure)
        {
            Log.Error("Thumbnail not written: " + failure.InnerException?.Message);
        }
    }

    // Encoding and writing take longer than rendering; the first frames need not wait for the disk.
    private void WriteInBackground()
    {
        var encoder = World.current.pngEncoder;
        var writer = SafeFile.current;
        var files = pending.ToArray();
        pending.Clear();
        // A thread of its own: on a busy thread pool a queued task could wait longer than the run lasts.
        thumbnailsWritten = Task.Factory.StartNew(
            () =>
            {
                foreach (var (path, picture) in files)
                {
                    if (stopWriting)
                    {
                        return;
                    }

                    writer.Write(path, encoder.Encode(picture));
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Renders the camera into a width × height target and returns its centred width × width square as an RGB picture.</summary>
    public Picture CaptureSquare(int width, int height)
    {
        var camera = productCamera ?? throw new InvalidOperationException("ProductImageGenerator.productCamera is not assigned.");
        var target = new RenderTexture(width, height, 24);
        camera.targetTexture = target;
        try
        {
            camera.Render();
            var picture = new Picture(width, width, PictureFormat.Rgb24);
            picture.ReadPixels(target, 0, (height - width) / 2, width, width);
            picture.Apply();
            return picture;
        }
        finally
        {
            target.Release();
            camera.targetTexture = null;
        }
    }

    private static Picture Downsample(Picture source, int side)
    {
        var factor = source.width / side;
        if (factor <= 1)
        {
            return source;
        }

        var result = new Picture(side, side, PictureFormat.Rgb24);
        ReadOnlySpan<Color32> from = source.pixelData;
        var to = result.pixelData;
        var area = factor * factor;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = from.Slice((((y * factor) + dy) * source.width) + (x * factor), factor);
                    foreach (var p in row)
                    {
                        r += p.r;
                        g += p.g;
                        b += p.b;
                    }
                }

                to[(y * side) + x] = new Color32((byte)(r / area), (byte)(g / area), (byte)(b / area), 255);
            }
        }

        result.Apply();
        return result;
    }
}

/// <summary>Whether this run renders the thumbnails at start.</summary>
internal sealed class ThumbnailSettings
{
    public bool enabled = true;
}

/// <summary>Sets the thumbnail generator up on the scene-reference holder's object.</summary>
internal static class ProductImages
{
    public static ProductImageGenerator AddTo(SceneObject controllerObject)
    {
        var cameraObject = new SceneObject("productCamera");
        cameraObject.SetActive(false);
        var camera = cameraObject.AddBehaviour<Camera>();
        // Only the catalog copies: the hall, the floor visuals and the marker stay out of the picture.
        camera.cullingMask = Global.Masks.DEFAULT;
        camera.backgroundColor = new Color(0.91f, 0.92f, 0.94f);
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 50f;
        camera.depth = -100f;
        var generator = controllerObject.AddBehaviour<ProductImageGenerator>();
        generator.productCamera = camera;
        return generator;
    }
}
