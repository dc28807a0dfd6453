using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Shell;

/// <summary>
/// Steps every deferred action once a frame. Waits are tested without stepping the action; a wait ends
/// strictly after its time, so a zero wait resumes in the next frame.
/// </summary>
public sealed class UpdateCoroutineSystem : IExecuteSystem
{
    private readonly IGroup<CoreEntity> coroutines;

    public UpdateCoroutineSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        coroutines = contexts.core.GetGroup(CoreMatcher.Coroutine);
    }

    public void Execute()
    {
        // The snapshot keeps actions started during this pass for the next frame.
        var entities = coroutines.GetEntities();
        var now = Time.time;
        for (var i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            // An earlier action of this pass may have cancelled this one.
            if (!entity.isEnabled || !entity.hasCoroutine)
            {
                continue;
            }

            if (entity.hasCoroutineWaitForSeconds)
            {
                if (entity.coroutineWaitForSeconds.time >= now)
                {
                    continue;
                }

                entity.RemoveCoroutineWaitForSeconds();
            }
            else if (entity.hasCoroutineWaitUntil)
            {
                if (!Holds(entity))
                {
                    continue;
                }

                entity.RemoveCoroutineWaitUntil();
            }

            // A step that raises leaves the pass; a compiler-built action is finished after that and
            // reports no further step in the next pass, which destroys its entity.
            if (entity.coroutine.value is { } action && action.MoveNext())
            {
                continue;
            }

            entity.RemoveCoroutine();
            entity.RemoveAllComponents();
            entity.Destroy();
        }
    }

    private static bool Holds(CoreEntity entity)
    {
        var predicate = entity.coroutineWaitUntil.predicate;
        if (predicate is null)
        {
            return true;
        }

        try
        {
            return predicate();
        }
        catch
        {
            // A predicate that raises would raise again every frame and stall the rest of the frame
            // for good; the action is dropped and the error still reaches the main loop.
            entity.RemoveAllComponents();
            entity.Destroy();
            throw;
        }
    }
}

/// <summary>Waits for use inside a deferred action: set the wait, then yield.</summary>
public static class CoroutineUtils
{
    /// <summary>The action's next step runs in the first frame whose game time is past now + <paramref name="seconds"/>.</summary>
    public static object? WaitForSeconds(CoreEntity coroutine, float seconds)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        coroutine.ReplaceCoroutineWaitForSeconds(Time.time + seconds);
        return null;
    }

    /// <summary>The action's next step runs in the first pass in which <paramref name="predicate"/> returns true.</summary>
    public static object? WaitUntil(CoreEntity coroutine, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        coroutine.ReplaceCoroutineWaitUntil(predicate);
        return null;
    }
}
