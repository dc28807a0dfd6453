using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Frame;

/// <summary>
/// One headless run of the application in a fresh world, with its own data folder. Frames are a fixed
/// 0.1 s unless a test asks otherwise, so that times in seconds read as whole frames.
/// </summary>
internal sealed class PlannerRun : IDisposable
{
    public const float FrameTime = 0.1f;

    private readonly string dataFolder;

    // A folder the test brought is the test's to delete: a second run may start on it, as after a restart.
    private readonly bool ownFolder;

    public PlannerRun(int firstScene = MainScene.BuildIndex, bool thumbnails = false, bool thumbnailsAtStart = true, string? store = null, string? folder = null)
    {
        ownFolder = folder is null;
        dataFolder = folder ?? Path.Combine(Path.GetTempPath(), "vimtrel-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        world = new World();
        PlannerApplication.Install(world, new PlannerOptions { FirstScene = firstScene, StoragePath = dataFolder, Thumbnails = thumbnails, ThumbnailsAtStart = thumbnailsAtStart, Store = store });
    }

    public World world { get; }

    public string DataFolder => dataFolder;

    public static CoreContext core => Contexts.sharedInstance.core;

    public static ApplicationController controller => ApplicationController.instance!;

    public void Frame(float deltaTime = FrameTime) => world.Step(deltaTime);

    public void Frames(int count, float deltaTime = FrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the call.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>
    /// Taps the centre of the named visible element in this run, whatever lies on top of it: for tests of
    /// what a covered element does. Others use <see cref="Tap"/>, which fails on a covered element.
    /// </summary>
    public void PressWithPointer(string name, string? within = null)
    {
        var element = UiQuery.FindVisible(name, within) ?? throw new InvalidOperationException(name + " is not visible");
        PointerDown(world, element.sceneObject, mustBeOnTop: false);
        PointerUp(world);
    }

    /// <summary>
    /// Runs the object's own pointer-down handlers, with no pointer and no raycast: for a widget that is
    /// on no canvas. Scene flows use <see cref="Tap"/>.
    /// </summary>
    public static void SendPointerDownTo(SceneObject target)
    {
        var data = new PointerEventData(EventSystem.current);
        var handlers = new List<IPointerDownHandler>();
        target.GetBehaviours(handlers);
        foreach (var handler in handlers)
        {
            handler.OnPointerDown(data);
        }
    }

    /// <summary>
    /// A planner's tap: the pointer goes down on the object's centre for one frame and up the next,
    /// through the raycasters. Fails when the object is hidden, off the screen or covered by another.
    /// </summary>
    public static void Tap(SceneObject target)
    {
        PointerDown(World.current, target, mustBeOnTop: true);
        PointerUp(World.current);
    }

    /// <summary>
    /// The first half of <see cref="Tap"/>: the frame in which the pointer goes down, so a test sees what
    /// the handlers did before the systems of the next frame answer it.
    /// </summary>
    public static void PointerDown(SceneObject target) => PointerDown(World.current, target, mustBeOnTop: true);

    /// <summary>The pointer goes up where it is, in a frame of its own.</summary>
    public static void PointerUp() => PointerUp(World.current);

    private static void PointerDown(World world, SceneObject target, bool mustBeOnTop)
    {
        var rect = target.GetBehaviour<RectTransform>() ?? throw new InvalidOperationException(target.name + " is not a UI element");
        if (!target.activeInHierarchy || !UiQuery.IsVisible(rect))
        {
            throw new InvalidOperationException(target.name + " is not visible");
        }

        var centre = UiQuery.GetScreenRect(rect).center;
        if (centre.X < 0f || centre.Y < 0f || centre.X >= world.screenWidth || centre.Y >= world.screenHeight)
        {
            throw new InvalidOperationException(target.name + " is off the screen at " + centre);
        }

        if (mustBeOnTop && (EventSystem.current.TopmostAt(centre) is not { } top || !IsSelfOrBelow(top.sceneObject.transform, target.transform)))
        {
            var cover = EventSystem.current.TopmostAt(centre) is { } other ? other.sceneObject.name : "nothing that takes a press";
            throw new InvalidOperationException(target.name + " is covered by " + cover);
        }

        var input = InputSnapshot.current;
        input.MovePointerTo(centre);
        input.PressPointer(0);
        world.Step(FrameTime);
    }

    private static void PointerUp(World world)
    {
        InputSnapshot.current.ReleasePointer(0);
        world.Step(FrameTime);
    }

    private static bool IsSelfOrBelow(Transform? node, Transform target)
    {
        for (; node is not null; node = node.parent)
        {
            if (ReferenceEquals(node, target))
            {
                return true;
            }
        }

        return false;
    }

    public static SceneObject Root(ScreenMode mode)
    {
        foreach (var screen in SceneObject.FindObjectsOfType<ApplicationScreen>(true))
        {
            if (screen.screen == mode)
            {
                return screen.sceneObject;
            }
        }

        throw new InvalidOperationException("No root for " + mode);
    }

    /// <summary>The modes whose roots are active now.</summary>
    public static string ActiveScreens()
    {
        var active = new List<string>();
        foreach (var screen in SceneObject.FindObjectsOfType<ApplicationScreen>(true))
        {
            if (screen.sceneObject.activeSelf)
            {
                active.Add(screen.screen.ToString());
            }
        }

        return string.Join(' ', active);
    }

    public static CoreEntity[] Entities(IMatcher<CoreEntity> matcher) => core.GetEntities(matcher);

    public void Dispose()
    {
        world.Dispose();
        if (!ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
