using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Input;

/// <summary>
/// When the first finger goes down, records the UI elements under it: one core entity with
/// <c>ARRaycastResults</c> per distinct element, the hits of the previous press dropped first.
/// </summary>
public sealed class ARUIRaycastCountSystem : ReactiveSystem<InputEntity>, IInitializeSystem
{
    private readonly CoreContext core;
    private readonly IGroup<CoreEntity> recorded;

    // The elements recorded by this press: every earlier record is gone before a press records.
    private readonly List<SceneObject> recordedElements = new List<SceneObject>(16);

    public ARUIRaycastCountSystem(Contexts contexts)
        : base(contexts?.input ?? throw new ArgumentNullException(nameof(contexts)))
    {
        core = contexts.core;
        recorded = contexts.core.GetGroup(CoreMatcher.ARRaycastResults);
    }

    /// <summary>The hits gathered for the current press, every raycaster's, duplicates included.</summary>
    internal List<RaycastResult> results { get; } = new List<RaycastResult>(16);

    /// <summary>The query handed to the raycasters.</summary>
    internal PointerEventData? ped { get; private set; }

    /// <summary>The raycasters of the scene when the system was initialised; later ones are not asked.</summary>
    internal List<GraphicRaycaster> GraphicRaycasters { get; } = new List<GraphicRaycaster>(4);

    private readonly HashSet<GraphicRaycaster> failed = [];

    public void Initialize()
    {
        ped = new PointerEventData(EventSystem.current);
        GraphicRaycasters.Clear();
        GraphicRaycasters.AddRange(SceneObject.FindObjectsOfType<GraphicRaycaster>(true));
    }

    protected override ICollector<InputEntity> GetTrigger(IContext<InputEntity> context) =>
        context.CreateCollector(InputMatcher.AllOf(InputMatcher.FirstTouchType, InputMatcher.TouchDown).AddedOrRemoved());

    protected override bool Filter(InputEntity entity) => entity.hasTouchDown && entity.isFirstTouchType;

    protected override void Execute(List<InputEntity> entities)
    {
        DestroyAll(recorded);
        recordedElements.Clear();
        results.Clear();
        for (var n = 0; n < entities.Count; n++)
        {
            var entity = entities[n];
            if (!entity.isEnabled || !entity.hasTouchPosition)
            {
                continue;
            }

            ped = new PointerEventData(EventSystem.current) { position = entity.touchPosition.value };
            for (var r = 0; r < GraphicRaycasters.Count; r++)
            {
                try
                {
                    GraphicRaycasters[r].Raycast(ped, results);
                    RecordNew();
                }
#pragma warning disable CA1031 // Do not catch general exception types: a failing raycaster is skipped, the others still count.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    // Once per raycaster: it fails again on every press.
                    if (failed.Add(GraphicRaycasters[r]))
                    {
                        Log.Warning("Raycaster on " + GraphicRaycasters[r].sceneObject.name + " failed and is skipped: " + e.GetType().Name + ": " + e.Message);
                    }
                }
            }

            Log.Message("RAYCAST COUNT: " + results.Count);
        }
    }

    /// <summary>Destroys every entity of <paramref name="recorded"/>, the group of recorded UI hits.</summary>
    internal static void DestroyAll(IGroup<CoreEntity> recorded)
    {
        var entities = recorded.GetEntities();
        for (var n = 0; n < entities.Length; n++)
        {
            var entity = entities[n];
            if (entity.isEnabled)
            {
                entity.RemoveAllComponents();
                entity.Destroy();
            }
        }
    }

    private void RecordNew()
    {
        for (var n = 0; n < results.Count; n++)
        {
            var result = results[n];
            if (!recordedElements.Contains(result.sceneObject))
            {
                recordedElements.Add(result.sceneObject);
                core.CreateEntity().AddARRaycastResults(result);
            }
        }
    }
}
