namespace Vimtrel.Ecs;

/// <summary>
/// Runs its step on the entities its collector gathered since the last run. Each run copies the
/// gathered entities that pass <see cref="Filter"/> into a buffer (retaining each), clears the
/// collector, executes once when the buffer is not empty, then releases and empties the buffer even
/// when the step throws, so that the next run starts clean. Changes made during the step are
/// gathered for the next run.
/// </summary>
public abstract class ReactiveSystem<TEntity> : IReactiveSystem
    where TEntity : Entity
{
    private readonly ICollector<TEntity> collector;
    private readonly List<TEntity> buffer = [];
    private string? name;

    /// <summary>
    /// Calls <see cref="GetTrigger"/> before the derived constructor runs, so the trigger may use only
    /// the context it is given; the collector gathers from this moment on.
    /// </summary>
    protected ReactiveSystem(IContext<TEntity> context)
    {
#pragma warning disable CA2214 // Do not call overridable methods in constructors: the trigger must gather from construction on, before the first run.
        collector = GetTrigger(context);
#pragma warning restore CA2214
    }

    protected ReactiveSystem(ICollector<TEntity> collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        this.collector = collector;
    }

    public void Activate() => collector.Activate();

    public void Deactivate() => collector.Deactivate();

    public void Clear() => collector.ClearCollectedEntities();

    public void Execute()
    {
        if (collector.count == 0)
        {
            return;
        }

        var collected = collector.collectedEntities;
        for (var i = 0; i < collected.Count; i++)
        {
            var entity = collected[i];
            if (Filter(entity))
            {
                entity.Retain(this);
                buffer.Add(entity);
            }
        }

        collector.ClearCollectedEntities();
        if (buffer.Count == 0)
        {
            return;
        }

        try
        {
            Execute(buffer);
        }
        finally
        {
            for (var i = 0; i < buffer.Count; i++)
            {
                buffer[i].Release(this);
            }

            buffer.Clear();
        }
    }

    public override string ToString() => name ??= "ReactiveSystem(" + GetType().Name + ")";

    protected abstract ICollector<TEntity> GetTrigger(IContext<TEntity> context);

    protected abstract bool Filter(TEntity entity);

    protected abstract void Execute(List<TEntity> entities);
}
