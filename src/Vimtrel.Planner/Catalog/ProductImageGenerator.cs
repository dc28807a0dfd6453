using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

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

    private ThumbnailFiles? files;
    private RenderTexture? target;
    private int fileSide;

    // Index of the next entry to render; -1 when none is waiting.
    private int next = -1;
    private int renderedFrames;

    // A window renders one a frame from the start; a headless run only when something asks for them.
    private bool eachFrame;

    /// <summary>Time the frames spent rendering the thumbnails, added up; the file writes run beside them.</summary>
    public TimeSpan lastRunTime { get; private set; }

    /// <summary>Completes when every thumbnail file of the last start is written (faults with the first failure).</summary>
    public Task thumbnailsWritten => files?.written ?? Task.CompletedTask;

    public static string ThumbnailPath(int index) =>
        Global.Utils.GetStoragePath() + "/Thumbnail-" + index.ToString(CultureInfo.InvariantCulture) + ".png";

    protected override void Start()
    {
        var settings = World.current.GetModule<ThumbnailSettings>();
        if (productCamera is null || ApplicationController.instance is null || !settings.enabled)
        {
            return;
        }

        next = 0;
        eachFrame = settings.atStart;
        fileSide = settings.fileSide;
        if (eachFrame)
        {
            RenderNext();
        }
    }

    // One entry a frame: the main screen shows at once instead of after every render. A frame whose
    // pictures are all still being written waits for the next.
    protected override void Update()
    {
        if (next >= 0 && eachFrame && (files is null || files.canTake))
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

    /// <summary>Renders the entries from <paramref name="index"/> on again, now: a model added, changed or removed moved them.</summary>
    public void RenderFrom(int index)
    {
        if (productCamera is null || fileSide == 0)
        {
            return;
        }

        if (next < 0)
        {
            // The last run's writer has been told no file follows; these need one of their own.
            files = null;
            next = index;
        }
        else
        {
            next = Math.Min(next, index);
        }

        FinishRendering();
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
        if (files is null)
        {
            files = new ThumbnailFiles(World.current.pngEncoder, SafeFile.current, fileSide);
            productCamera.sceneObject.SetActive(true);
        }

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

            // One target for every entry and a couple of pictures passed round with the writer: the
            // square is never kept once its file is written.
            target ??= new RenderTexture(fileSide, fileSide, 24);
            var picture = files.Take();
            Capture(productCamera, target, picture);
            entry.sprite = new Sprite("Thumbnail-" + i.ToString(CultureInfo.InvariantCulture), Downsample(picture, SpriteSide), SpriteSide, SpriteSide);
            files.Write(ThumbnailPath(i), picture);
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
        target?.Release();
        target = null;
        files?.Complete();
        Log.Message("Thumbnails rendered: " + count.ToString(CultureInfo.InvariantCulture) + " in " + lastRunTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)
            + " ms over " + renderedFrames.ToString(CultureInfo.InvariantCulture) + " frames");
    }

    // Nothing waits for the files at exit: the one being written is dropped between two rows, the rest
    // are never begun, and all are made again at the next start. Only that short stop is waited for, so
    // that nothing writes into the data folder once the run is over.
    protected override void OnDestroy()
    {
        target?.Release();
        if (files is not null)
        {
            files.Stop();
            try
            {
                files.written.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
                // A failed write; the next start makes the file again.
            }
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

    private static void Capture(Camera camera, RenderTexture target, Picture picture)
    {
        camera.targetTexture = target;
        try
        {
            camera.Render();
            picture.ReadPixels(target, 0, (target.height - picture.width) / 2, picture.width, picture.width);
            picture.Apply();
        }
        finally
        {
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

/// <summary>Whether this run makes the thumbnails, and whether from the start or only once something asks for them.</summary>
internal sealed class ThumbnailSettings
{
    public bool enabled = true;
    public bool atStart = true;

    /// <summary>Side of the square drawn and written; the cards' pictures are box-filtered down from it.</summary>
    public int fileSide = 1024;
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
