/*
 * Copies the marker corner's pose onto the projects container when the corner component is added
 * or removed. The filter passes all collected entities, and Execute reads the corner as it is at
 * that moment, so in a batch of several the last entity holding a marker decides the pose.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tracking;

/// <summary>Keeps the container of placed objects on the marker: its position and its heading about the vertical.</summary>
public sealed class ARProjectMoveToMarkerSystem : ReactiveSystem<CoreEntity>, IInitializeSystem
{
    private readonly ApplicationController? scene;

    public ARProjectMoveToMarkerSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
    }

    public void Initialize()
    {
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARFloorTrackableCorner.AddedOrRemoved());

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        var container = scene?.projectsContainer;
        if (container is null)
        {
            return;
        }

        for (var i = 0; i < entities.Count; i++)
        {
            // A lost marker leaves the objects where they were last put.
            var entity = entities[i];
            if (!entity.hasARFloorTrackableCorner || entity.aRFloorTrackableCorner.value is not { } marker)
            {
                continue;
            }

            container.transform.position = marker.position;
            // Pitch and roll are dropped so the objects stay upright when the marker reads tilted:
            // angles of (4, 90, 2) give (0, 90, 0).
            container.transform.eulerAngles = new Vector3(0f, marker.eulerAngles.Y, 0f);
        }
    }
}
