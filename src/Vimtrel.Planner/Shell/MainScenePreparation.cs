using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>
/// What the loader prepares on a worker while it shows, so that loading the main scene when its time is
/// up costs little: the tracking simulation of the run's site, which the main scene's framework then
/// takes instead of building its own, and the code paths of the main scene's first frames, which a
/// throwaway copy of it runs in a world of its own (the built-in hall, an empty temporary data folder,
/// thumbnails that are blank pictures and empty files), so the runtime has compiled them before the real
/// scene needs them. Nothing of it touches the run's world, its data folder or its log.
/// </summary>
internal sealed class MainScenePreparation
{
    // The first frame builds and starts the scene, the second loads the project list, the third settles.
    private const int WarmFrames = 3;

    private readonly Theme theme;
    private readonly Site? site;
    private readonly Thread worker;
    private volatile bool stopped;
    private volatile ArSimulation? simulation;
    private volatile Exception? failure;

    private MainScenePreparation(Theme theme, Site? site)
    {
        this.theme = theme;
        this.site = site;
        // A thread of its own: it must not wait behind the thread pool's queue while the loader's seconds run.
        worker = new Thread(Run) { IsBackground = true, Name = "Main scene preparation", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>The simulation built for the run's site, once it is ready.</summary>
    public ArSimulation? preparedSimulation => simulation;

    /// <summary>Frames the throwaway copy of the main scene ran; a test reads it once <see cref="Wait"/> returned.</summary>
    public int warmedFrames { get; private set; }

    /// <summary>Starts preparing for the site the run's framework will look at (null: the built-in hall).</summary>
    public static MainScenePreparation Start(Theme theme, Site? site)
    {
        var preparation = new MainScenePreparation(theme, site);
        preparation.worker.Start();
        return preparation;
    }

    /// <summary>
    /// When the main scene is about to load: offers what is ready to the running world and stops the
    /// rest. Nothing waits; what is not ready is built by the main scene as it would be without.
    /// </summary>
    public void HandOver()
    {
        stopped = true;
        if (Interlocked.Exchange(ref failure, null) is { } failed)
        {
            Log.Warning("Preparing the main scene for " + (site?.name ?? "the built-in hall") + " failed; the scene builds it itself: " + failed.GetType().Name + ": " + failed.Message);
        }
        if (simulation is { } ready)
        {
            ArStartup.OfferSimulation(site, ready);
        }
    }

    /// <summary>Stops without handing anything over (the loader went away early).</summary>
    public void Stop() => stopped = true;

    /// <summary>For tests: waits for the worker to finish.</summary>
    public bool Wait(TimeSpan limit) => worker.Join(limit);

    private void Run()
    {
        try
        {
            simulation = new ArSimulation(site ?? Site.CreateDefault());
            if (!stopped)
            {
                Warm();
            }
        }
#pragma warning disable CA1031 // A preparation that fails leaves the main scene to build everything itself, as without one.
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The worker has no world to log to; the hand-over tells the run's log.
            failure = e;
        }
    }

    private void Warm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vimtrel-warm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var world = new World
            {
                cameraRenderer = new BlankPictures(),
                pngEncoder = new BlankPictures(),
            };
            PlannerApplication.Install(world, new PlannerOptions
            {
                Theme = theme,
                FirstScene = MainScene.BuildIndex,
                StoragePath = folder,
            });
            // The same path with small squares: a copy's pictures need not cost what the run's do.
            world.GetModule<ThumbnailSettings>().fileSide = 2 * ProductImageGenerator.SpriteSide;
            for (var i = 0; i < WarmFrames && !stopped; i++)
            {
                world.Step(1f / 60f);
                warmedFrames++;
                // The first frame takes two thumbnails, which warms their path; the copy takes no more.
                if (i == 0 && SceneObject.FindObjectOfType<ProductImageGenerator>(true) is { } thumbnails)
                {
                    thumbnails.productCamera = null;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder of an empty run; the system's clean-up takes it.
            }
        }
    }

    /// <summary>The copy's thumbnails take the real path, but nothing is drawn and nothing encoded.</summary>
    private sealed class BlankPictures : ICameraRenderer, IPngEncoder
    {
        public void Render(Camera camera, RenderTexture target)
        {
        }

        public byte[] Encode(Picture picture) => [];
    }
}
