/*
 * Builds the loader screen in code and animates its progress bar. Build creates one object
 * carrying MainSceneLoader and a separate overlay canvas holding background, title, tagline and
 * track, with the bar's fill nested in the track. The fill carries LoaderProgressBar, which finds
 * its Image in Start and then sets the filled share each Update from elapsed time. The bar and the
 * loader share only MainSceneLoader.LoadDelay, so the bar shows time passed, not work done.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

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
        // Relies on Panel having put an Image on the object; without one the next line throws.
        var bar = fill.GetBehaviour<Image>()!;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        // Must sit on the same object as the Image, because Start looks it up there.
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
        // Measured from here because Time.time may already be above zero.
        startTime = Time.time;
    }

    protected override void Update()
    {
        if (bar is not null)
        {
            // Halfway through LoadDelay the ratio is 0.5, a half-filled bar.
            bar.fillAmount = (Time.time - startTime) / MainSceneLoader.LoadDelay;
        }
    }
}
