/*
 * Keeps the confirm button in step with the screen mode and decides what a press does. A mode
 * change wakes Execute, which activates the button on BuildSquareFloorScreen and deactivates it
 * for other modes. A press goes through CloseMeasure to the static Confirm, which the Enter key
 * reaches directly with its own button reference. Confirm reads the context's unique floor size
 * and either moves to LocationScreen or posts a notification entity.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Measure;

/// <summary>Shows the measurement's confirm button on the measuring screen only, and accepts a size of at least 1 m by 1 m.</summary>
public sealed class ARUISquareFloorPlaceHelperSystem : ReactiveSystem<CoreEntity>
{
    private readonly ApplicationController? scene;

    public const string SizeTitle = "Locaton size";
    public const string SizeDescription = "Minimum location size is 1m x 1m";

    private readonly Contexts contexts;

    public ARUISquareFloorPlaceHelperSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
        // The lookup happens once, so the screen must be built before this system; otherwise the
        // property stays null, nothing is bound and Execute returns early.
        ConfirmSquareFloorButton = MeasureScreenLayout.FindUnderCanvas<Button>(scene, MeasureScreenLayout.ConfirmButtonName);
        if (ConfirmSquareFloorButton is not null)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(ConfirmSquareFloorButton, [CloseMeasure]);
        }
    }

    public Button? ConfirmSquareFloorButton { get; }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ScreenMode.AddedOrRemoved());

    /// <summary>
    /// Asks the context, not the entity: an entity that lost its mode passes while another holds
    /// one, and Execute then skips it.
    /// </summary>
    protected override bool Filter(CoreEntity entity) => contexts.core.hasScreenMode;

    protected override void Execute(List<CoreEntity> entities)
    {
        if (ConfirmSquareFloorButton?.sceneObject is not { } button)
        {
            return;
        }

        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (entity.hasScreenMode)
            {
                var shown = entity.screenMode.value == ScreenMode.BuildSquareFloorScreen;
                if (button.activeSelf != shown)
                {
                    button.SetActive(shown);
                }
            }
        }
    }

    /// <summary>The confirm button's handler: on to the location form, or the button turns red and says why.</summary>
    public void CloseMeasure() => Confirm(contexts.core, ConfirmSquareFloorButton);

    /// <summary>What pressing the confirm button does, also for Enter on the measuring screen.</summary>
    internal static void Confirm(CoreContext core, Button? button)
    {
        if (core.hasARCurrentFloorSize)
        {
            var size = core.aRCurrentFloorSize.value;
            // Both limits are inclusive: 1 by 1 passes, while 2.4 by 0.9 falls through to the
            // refusal.
            if (size.X >= 1f && size.Y >= 1f)
            {
                core.ReplaceScreenMode(ScreenMode.LocationScreen);
                return;
            }
        }

        // The colour goes on the button's parent; without a parent or image only the colouring is
        // skipped.
        if (button?.transform.parent?.sceneObject.GetBehaviour<Image>() is { } backing)
        {
            backing.color = Vimtrel.Engine.Color.red;
        }

        core.CreateEntity().AddARNotification(SizeTitle, SizeDescription, 0f, 1f, 2f);
    }
}
