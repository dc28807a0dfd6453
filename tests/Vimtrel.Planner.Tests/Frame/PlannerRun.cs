using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Tests.Frame;

/// <summary>
/// One headless run of the application in a fresh world, with its own data folder. Frames are a fixed
/// 0.1 s unless a test asks otherwise, so that times in seconds read as whole frames.
/// </summary>
internal sealed class PlannerRun : IDisposable
{
    public const float FrameTime = 0.1f;

    private readonly string dataFolder;

    public PlannerRun(int firstScene = MainScene.BuildIndex)
    {
        Tweens.KillAll();
        InputSnapshot.current = new InputSnapshot();
        EventSystem.current = new EventSystem();
        dataFolder = Path.Combine(Path.GetTempPath(), "vimtrel-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        world = new World();
        PlannerApplication.Install(world, new PlannerOptions { FirstScene = firstScene, StoragePath = dataFolder });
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

    /// <summary>Finger down on the centre of the named visible element for one frame, then up, through the event system.</summary>
    public void PressWithPointer(string name, string? within = null)
    {
        Canvas.UpdateAllLayouts();
        var element = UiQuery.FindVisible(name, within) ?? throw new InvalidOperationException(name + " is not visible");
        InputSnapshot.current.MovePointerTo(UiQuery.GetScreenRect(element).center);
        InputSnapshot.current.PressPointer(0);
        Frame();
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleasePointer(0);
        Frame();
        InputSnapshot.current.EndFrame();
    }

    /// <summary>What a finger going down on the object does: its pointer-down handlers run.</summary>
    public static void TouchDown(SceneObject target)
    {
        var data = new PointerEventData(EventSystem.current);
        var handlers = new List<IPointerDownHandler>();
        target.GetBehaviours(handlers);
        foreach (var handler in handlers)
        {
            handler.OnPointerDown(data);
        }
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
        Tweens.KillAll();
        Contexts.sharedInstance = new Contexts();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
