using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>The loader scene: the product name over a bar that fills while the main scene waits to load.</summary>
internal static class LoaderScene
{
    public const string Name = "Loader";
    public const int BuildIndex = 0;

    /// <summary>Builds the loader; with <paramref name="prepare"/> it prepares the main scene while it shows.</summary>
    public static void Build(Theme theme, bool prepare = false)
    {
        var loader = new SceneObject("MainSceneLoader");
        loader.AddBehaviour<MainSceneLoader>().preparationTheme = prepare ? theme : null;
        if (prepare)
        {
            LoaderWarmUp.Build();
        }

        var canvasObject = new SceneObject("LoaderCanvas");
        canvasObject.AddBehaviour<RectTransform>();
        canvasObject.AddBehaviour<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;

        var background = theme.Panel(canvasObject, "Background", theme.Header);
        Theme.RectOf(background).Stretch();

        var title = theme.Label(background, "ProductName", PlannerApplication.ProductName, TextStyle.Title, TextAnchor.MiddleCenter);
        title.fontSize = theme.TitleSize * 2f;
        title.color = theme.HeaderText;
        Theme.RectOf(title.sceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 80f));

        var tagline = theme.Label(background, "Tagline", "Storage locations on factory and warehouse floors", TextStyle.Body, TextAnchor.MiddleCenter);
        tagline.color = theme.HeaderText.WithAlpha(0.75f);
        Theme.RectOf(tagline.sceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(900f, 32f));

        var track = theme.Panel(background, "ProgressTrack", theme.HeaderText.WithAlpha(0.2f));
        Theme.RectOf(track).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -48f), new Vector2(420f, 8f));
        var fill = theme.Panel(track, "ProgressBar", theme.ToastRing);
        Theme.RectOf(fill).Stretch();
        var bar = fill.GetBehaviour<Image>()!;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        fill.AddBehaviour<LoaderProgressBar>();
    }
}

/// <summary>Fills the loader's bar over the loader's wait, in scaled game time like the wait itself.</summary>
internal sealed class LoaderProgressBar : Behaviour
{
    private Image? bar;
    private float startTime;

    protected override void Start()
    {
        bar = GetBehaviour<Image>();
        startTime = Time.time;
    }

    protected override void Update()
    {
        if (bar is not null)
        {
            bar.fillAmount = (Time.time - startTime) / MainSceneLoader.LoadDelay;
        }
    }
}

/// <summary>
/// Draws, under the loader's opaque background, what the main scene's first frame draws: a shaded box
/// and pictures, tiled and not, in a 3D view, and an off-screen picture of the size the catalog
/// thumbnails are taken at; in two frames after the loader's first has shown. A software GL compiles its
/// shaders on their first use; without this they would all fall into the main scene's first frame.
/// </summary>
internal sealed class LoaderWarmUp : Behaviour
{
    /// <summary>The side of the off-screen picture, as the thumbnails'.</summary>
    public const int PictureSide = 1024;

    private Camera? view;
    private int frames;

    public static void Build()
    {
        var holder = new SceneObject("LoaderWarmUp");
        var root = new SceneObject("View", holder.transform) { layer = LayerMask.Default };
        root.SetActive(false);
        var view = root.AddBehaviour<Camera>();
        view.cullingMask = 1 << LayerMask.Default;
        view.nearClipPlane = 0.1f;
        view.farClipPlane = 20f;

        var box = new SceneObject("Box", root.transform) { layer = LayerMask.Default };
        box.transform.position = new Vector3(0f, 0f, 3f);
        box.AddBehaviour<BoxRenderer>().color = new Color(0.5f, 0.4f, 0.3f);

        var tile = new SceneObject("Tiled", root.transform) { layer = LayerMask.Default };
        tile.transform.position = new Vector3(0f, -1f, 3f);
        var floor = tile.AddBehaviour<PlaneRenderer>();
        floor.size = new Vector2(4f, 4f);
        floor.picture = Checker(tiled: true);
        floor.pictureTiling = new Vector2(4f, 4f);
        floor.doubleSided = false;

        var sheet = new SceneObject("Sheet", root.transform) { layer = LayerMask.Default };
        sheet.transform.position = new Vector3(1f, -0.99f, 2f);
        var plane = sheet.AddBehaviour<PlaneRenderer>();
        plane.size = new Vector2(0.5f, 0.5f);
        plane.picture = Checker(tiled: false);
        plane.doubleSided = false;

        holder.AddBehaviour<LoaderWarmUp>().view = view;
    }

    // Frame 2 shows the view, frame 3 also takes the off-screen picture, frame 4 puts the view away: the
    // loader's remaining frames draw no more than before.
    protected override void Update()
    {
        frames++;
        if (view is null)
        {
            return;
        }

        switch (frames)
        {
            case 2:
                view.sceneObject.SetActive(true);
                break;
            case 3:
                TakeOffScreenPicture(view);
                break;
            case 4:
                view.sceneObject.SetActive(false);
                enabled = false;
                break;
            default:
                break;
        }
    }

    private static void TakeOffScreenPicture(Camera view)
    {
        var target = new RenderTexture(PictureSide, PictureSide, 24);
        view.targetTexture = target;
        try
        {
            view.Render();
            var picture = new Picture(PictureSide, PictureSide, PictureFormat.Rgb24);
            picture.ReadPixels(target, 0, 0, PictureSide, PictureSide);
            picture.Apply();
        }
        finally
        {
            target.Release();
            view.targetTexture = null;
        }
    }

    private static Picture Checker(bool tiled)
    {
        const int Side = 8;
        var picture = new Picture(Side, Side, PictureFormat.Rgb24) { tiled = tiled };
        var pixels = picture.pixelData;
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = ((i / Side) + i) % 2 == 0 ? new Color32(200, 200, 200) : new Color32(120, 120, 120);
        }

        picture.Apply();
        return picture;
    }
}
