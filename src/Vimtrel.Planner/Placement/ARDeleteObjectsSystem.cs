/*
 * Reacts when the delete flag is added to an entity and, for placed objects still carrying it,
 * tears down the scene view before the entity that refers to it.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>Destroys every placed object flagged for deletion: its view, then the entity.</summary>
public sealed class ARDeleteObjectsSystem : ReactiveSystem<CoreEntity>
{
    public ARDeleteObjectsSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARDeleteObject.Added());

    protected override bool Filter(CoreEntity entity) => entity.isARPlaceObject && entity.isARDeleteObject;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            // An entity that is no longer enabled is passed over before its view or components are
            // touched.
            if (!entity.isEnabled)
            {
                continue;
            }
            if (entity.hasView)
            {
                // The component can hold a null view; there is then nothing to unlink or destroy,
                // but the component is still removed.
                if (entity.view.value is { } view)
                {
                    Global.Utils.Unlink(view);
                    SceneObject.Destroy(view);
                }
                entity.RemoveView();
            }
            entity.RemoveAllComponents();
            entity.Destroy();
        }
    }
}
