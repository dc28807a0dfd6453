using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// Shows the screen of the current <see cref="ScreenMode"/> and hides the others, then runs the clean-up
/// of the screen entered. Runs last in the frame, so a switch asked by any system takes effect at once.
/// </summary>
public sealed class ARApplicationScreenSystem : ReactiveSystem<CoreEntity>, IInitializeSystem
{
    private readonly ApplicationController? scene;

    private readonly Contexts contexts;
    private ApplicationScreen[] screens = [];

    public ARApplicationScreenSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
    }

    /// <summary>Screen roots created after this are never switched.</summary>
    public void Initialize() => screens = SceneObject.FindObjectsOfType<ApplicationScreen>(true);

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ScreenMode.AddedOrRemoved());

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!entity.hasScreenMode)
            {
                continue;
            }

            var mode = entity.screenMode.value;
            ShowOnly(mode);
            Enter(mode);
        }
    }

    private void ShowOnly(ScreenMode mode)
    {
        for (var i = 0; i < screens.Length; i++)
        {
            var screen = screens[i];
            // A destroyed root is skipped rather than revived.
            if (screen.sceneObject is null || screen.sceneObject.isDestroyed)
            {
                continue;
            }

            screen.sceneObject.SetActive(screen.screen == mode);
        }
    }

    private void Enter(ScreenMode mode)
    {
        switch (mode)
        {
            case ScreenMode.MainScreen:
                Global.Utils.ReleaseCurrentProject();
                Global.Utils.RemoveAllPlacedObjects();
                Global.Utils.Instance.ReleaseARCamera();
                contexts.core.CreateEntity().isARLoadProjectListRequest = true;
                break;
            case ScreenMode.BuildSquareFloorScreen:
                var controller = scene;
                controller?.floor?.SetActive(false);
                controller?.squareFloor?.SetActive(true);
                Global.Utils.RemoveAllPlacedObjects();
                break;
            case ScreenMode.ProjectScreen:
                Global.Utils.Instance.ReleaseARCamera();
                break;
            default:
                break;
        }
    }
}
