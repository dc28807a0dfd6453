using System.Text;

namespace Vimtrel.Ecs;

/// <summary>Gathers the entities that enter (or leave) groups, each once, until cleared.</summary>
public interface ICollector<TEntity>
    where TEntity : Entity
{
    int count { get; }

    /// <summary>The gathered entities, each once, in the order they were gathered. Do not change it.</summary>
    List<TEntity> collectedEntities { get; }

    void Activate();

    void Deactivate();

    void ClearCollectedEntities();
}

/// <summary>
/// Every gathered entity is retained by the collector until <see cref="ClearCollectedEntities"/>, so a
/// destroyed entity is not reused while a reactive system still has to see it. That hold is also how
/// the collector knows an entity is gathered already: a scan of the entity's few owners, no hashing.
/// </summary>
public sealed class Collector<TEntity> : ICollector<TEntity>
    where TEntity : Entity
{
    private readonly IGroup<TEntity>[] groups;
    private readonly GroupEvent[] groupEvents;
    private readonly GroupChanged<TEntity> addEntity;
    private bool active;

    public Collector(IGroup<TEntity> group, GroupEvent groupEvent)
        : this([group], [groupEvent])
    {
    }

    public Collector(IGroup<TEntity>[] groups, GroupEvent[] groupEvents)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(groupEvents);
        if (groups.Length != groupEvents.Length)
        {
            throw new EcsException(
                "Unbalanced count with groups (" + groups.Length + ") and group events (" + groupEvents.Length + ")!",
                "Group and group event count must be equal.");
        }

        this.groups = groups;
        this.groupEvents = groupEvents;
        addEntity = AddEntity;
        Activate();
    }

    public int count => collectedEntities.Count;

    public List<TEntity> collectedEntities { get; } = [];

    public void Activate()
    {
        if (active)
        {
            return;
        }

        active = true;
        for (var i = 0; i < groups.Length; i++)
        {
            var group = groups[i];
            switch (groupEvents[i])
            {
                case GroupEvent.Added:
                    group.OnEntityAdded += addEntity;
                    break;
                case GroupEvent.Removed:
                    group.OnEntityRemoved += addEntity;
                    break;
                default:
                    group.OnEntityAdded += addEntity;
                    group.OnEntityRemoved += addEntity;
                    break;
            }
        }
    }

    /// <summary>Stops gathering and clears what was gathered.</summary>
    public void Deactivate()
    {
        if (!active)
        {
            return;
        }

        active = false;
        for (var i = 0; i < groups.Length; i++)
        {
            groups[i].OnEntityAdded -= addEntity;
            groups[i].OnEntityRemoved -= addEntity;
        }

        ClearCollectedEntities();
    }

    public void ClearCollectedEntities()
    {
        if (collectedEntities.Count == 0)
        {
            return;
        }

        for (var i = 0; i < collectedEntities.Count; i++)
        {
            collectedEntities[i].Release(this);
        }

        collectedEntities.Clear();
    }

    public override string ToString()
    {
        var text = new StringBuilder("Collector(");
        for (var i = 0; i < groups.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(groups[i]);
        }

        return text.Append(')').ToString();
    }

    private void AddEntity(IGroup<TEntity> group, TEntity entity, int index, IComponent component)
    {
        if (entity.TryRetain(this))
        {
            collectedEntities.Add(entity);
        }
    }
}

/// <summary>A matcher paired with the group event a collector should gather on.</summary>
public readonly record struct TriggerOnEvent<TEntity>(IMatcher<TEntity> matcher, GroupEvent groupEvent)
    where TEntity : Entity;

/// <summary>
/// Collector creation: <c>context.CreateCollector(CoreMatcher.View)</c> gathers on added,
/// <c>context.CreateCollector(CoreMatcher.View.AddedOrRemoved())</c> on added or removed.
/// </summary>
public static class CollectorExtensions
{
    public static TriggerOnEvent<TEntity> Added<TEntity>(this IMatcher<TEntity> matcher)
        where TEntity : Entity => new(matcher, GroupEvent.Added);

    public static TriggerOnEvent<TEntity> Removed<TEntity>(this IMatcher<TEntity> matcher)
        where TEntity : Entity => new(matcher, GroupEvent.Removed);

    public static TriggerOnEvent<TEntity> AddedOrRemoved<TEntity>(this IMatcher<TEntity> matcher)
        where TEntity : Entity => new(matcher, GroupEvent.AddedOrRemoved);

    public static ICollector<TEntity> CreateCollector<TEntity>(this IContext<TEntity> context, IMatcher<TEntity> matcher)
        where TEntity : Entity => CreateCollector(context, matcher.Added());

    public static ICollector<TEntity> CreateCollector<TEntity>(this IContext<TEntity> context, params TriggerOnEvent<TEntity>[] triggers)
        where TEntity : Entity
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(triggers);
        var groups = new IGroup<TEntity>[triggers.Length];
        var events = new GroupEvent[triggers.Length];
        for (var i = 0; i < triggers.Length; i++)
        {
            groups[i] = context.GetGroup(triggers[i].matcher);
            events[i] = triggers[i].groupEvent;
        }

        return new Collector<TEntity>(groups, events);
    }
}
