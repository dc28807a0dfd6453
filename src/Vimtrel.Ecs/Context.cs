/*
 * Drives an entity's life from creation through component changes to reuse, and keeps the groups
 * in step. CreateEntity takes an object from the reuse stack or the factory and retains it in the
 * context's name. Each component change then calls back through IEntityOwner, and only the groups
 * filed under that component index test the entity again. Destroying strips the components, leaves
 * the groups, disables the entity and drops the context's hold; the last release, whoever makes
 * it, sends the object back to the reuse stack.
 */
using System.Runtime.CompilerServices;
using Vimtrel.Ecs.Internal;

namespace Vimtrel.Ecs;

/// <summary>
/// Owns entities, the per-index component pools and the groups. Generated contexts derive from it to
/// add their unique-component accessors.
/// </summary>
public class Context<TEntity> : IContext<TEntity>, IEntityOwner
    where TEntity : Entity
{
    private readonly Func<TEntity> entityFactory;
    private readonly HashSet<TEntity> entities = new(EntityComparer.Instance);
    private readonly Stack<TEntity> reusableEntities = new();
    /// <summary>
    /// Destroyed entities that some other owner still holds; they wait here, out of reach of
    /// CreateEntity, until EntityReleased takes them out.
    /// </summary>
    private readonly HashSet<TEntity> retainedEntities = new(EntityComparer.Instance);
    private readonly Dictionary<IMatcher<TEntity>, Group<TEntity>> groups = [];
    /// <summary>
    /// A group's position here is the index under which entities store their slot in it, so the
    /// list may only grow at its end.
    /// </summary>
    private readonly List<Group<TEntity>> groupList = [];
    private readonly List<Group<TEntity>>?[] groupsForIndex;
    private TEntity[]? entitiesCache;
    private int creationIndex;

    public Context(string name, int totalComponents, string[] componentNames, Type[] componentTypes, Func<TEntity> entityFactory)
    {
        ArgumentNullException.ThrowIfNull(entityFactory);
        ArgumentOutOfRangeException.ThrowIfNegative(totalComponents);
        // Built before the length check because its constructor rejects null tables, which the
        // check reads.
        contextInfo = new ContextInfo(name, componentNames, componentTypes);
        if (componentNames.Length != totalComponents || componentTypes.Length != totalComponents)
        {
            throw new EcsException(
                "Context " + name + " has " + totalComponents + " components but " + componentNames.Length + " names and " + componentTypes.Length + " types!",
                "The name and type tables must have one entry per component index.");
        }

        this.totalComponents = totalComponents;
        this.entityFactory = entityFactory;
        groupsForIndex = new List<Group<TEntity>>?[totalComponents];
        // The stacks start as null; Entity.GetComponentPool fills in one on first use of its
        // index.
        componentPools = new Stack<IComponent>[totalComponents];
    }

    public event Action<IContext<TEntity>, TEntity>? OnEntityCreated;

    public event Action<IContext<TEntity>, TEntity>? OnEntityWillBeDestroyed;

    public event Action<IContext<TEntity>, TEntity>? OnEntityDestroyed;

    public event Action<IContext<TEntity>, IGroup<TEntity>>? OnGroupCreated;

    public ContextInfo contextInfo { get; }

    public string name => contextInfo.name;

    public int totalComponents { get; }

    public int count => entities.Count;

    public Stack<IComponent>[] componentPools { get; }

    public int reusableEntitiesCount => reusableEntities.Count;

    public int retainedEntitiesCount => retainedEntities.Count;

    public TEntity CreateEntity()
    {
        var entity = reusableEntities.Count > 0 ? reusableEntities.Pop() : entityFactory();
        entity.Initialize(this, creationIndex++, totalComponents, componentPools, contextInfo);
        // This hold is the one DestroyEntity gives up at the end; without it that Release would
        // throw.
        entity.Retain(this);
        entities.Add(entity);
        entitiesCache = null;
        OnEntityCreated?.Invoke(this, entity);
        return entity;
    }

    public bool HasEntity(TEntity entity) => entities.Contains(entity);

    public TEntity[] GetEntities()
    {
        return entitiesCache ??= Snapshot.Of(entities);
    }

    public TEntity[] GetEntities(IMatcher<TEntity> matcher) => GetGroup(matcher).GetEntities();

    public IGroup<TEntity> GetGroup(IMatcher<TEntity> matcher)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        if (groups.TryGetValue(matcher, out var group))
        {
            return group;
        }

        // The count is read before the group is added, so it equals the group's position: the
        // third group gets index 2.
        group = new Group<TEntity>(matcher, groupList.Count);
        groupList.Add(group);
        foreach (var entity in entities)
        {
            // Existing entities join without OnEntityAdded, as nobody can have subscribed to the
            // group yet.
            group.AddSilently(entity);
        }

        groups.Add(matcher, group);
        var indices = matcher.indices;
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            (groupsForIndex[index] ??= []).Add(group);
        }

        OnGroupCreated?.Invoke(this, group);
        return group;
    }

    public void DestroyAllEntities()
    {
        // Walks a snapshot because each Destroy removes from the live set, which would break an
        // enumeration of it.
        foreach (var entity in GetEntities())
        {
            // A destroy handler may have destroyed a later entity of the snapshot already.
            if (entity.isEnabled)
            {
                entity.Destroy();
            }
        }
    }

    public void Reset()
    {
        DestroyAllEntities();
        ResetCreationIndex();
    }

    public void ResetCreationIndex() => creationIndex = 0;

    public void ClearComponentPools()
    {
        for (var i = 0; i < componentPools.Length; i++)
        {
            componentPools[i]?.Clear();
        }
    }

    public override string ToString() => name;

    /// <summary>The error of a unique component's value read when no entity holds it.</summary>
    /// <remarks>Built out of line so that the generated read accessors stay small enough to inline.</remarks>
    protected EcsException NoUniqueEntity(string componentName) =>
        new(
            "Could not get " + componentName + "!\n" + name + " has no entity with " + componentName + "Component!",
            "You should check context.has" + componentName + " before reading it.");

    // The callbacks below come only from entities this context made with its factory, so the
    // unchecked casts hold; a checked cast to a type parameter costs a runtime lookup per change.
    void IEntityOwner.ComponentAdded(Entity entity, int index, IComponent component) =>
        HandleEntity(Unsafe.As<TEntity>(entity), index, component);

    void IEntityOwner.ComponentRemoved(Entity entity, int index, IComponent component) =>
        HandleEntity(Unsafe.As<TEntity>(entity), index, component);

    void IEntityOwner.ComponentReplaced(Entity entity, int index, IComponent previous, IComponent replacement)
    {
        var groups = groupsForIndex[index];
        if (groups is null)
        {
            return;
        }

        var typed = Unsafe.As<TEntity>(entity);
        // Counts by index because a handler may call GetGroup and append to this list during the
        // loop, which would make a foreach throw.
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].UpdateEntity(typed, index, previous, replacement);
        }
    }

    void IEntityOwner.EntityReleased(Entity entity)
    {
        if (entity.isEnabled)
        {
            throw new EcsException(
                "Cannot release " + entity + "!",
                "An entity that is still alive must keep its context as an owner; destroy it instead.");
        }

        var typed = Unsafe.As<TEntity>(entity);
        retainedEntities.Remove(typed);
        // Cleared before the object becomes reusable; Initialize sets the owner again.
        entity.ForgetOwner();
        reusableEntities.Push(typed);
    }

    void IEntityOwner.DestroyEntity(Entity entity)
    {
        var typed = Unsafe.As<TEntity>(entity);
        if (!entities.Contains(typed))
        {
            throw new EcsException(
                "The context " + name + " does not contain " + entity + "!",
                "The entity was destroyed already or belongs to another context.");
        }

        OnEntityWillBeDestroyed?.Invoke(this, typed);
        // Must run before Disable, since a disabled entity refuses changes. Each removal reaches
        // the groups as an ordinary change, so they raise OnEntityRemoved.
        entity.RemoveAllComponents();
        // Both bounds are needed. Joining only group 2 of three gives 3 slots, but joining 0, 1
        // and 2 in turn doubles the array to 4, one more than there are groups.
        for (var i = 0; i < entity.groupSlotCount && i < groupList.Count; i++)
        {
            groupList[i].RemoveSilently(typed);
        }

        entities.Remove(typed);
        entitiesCache = null;
        entity.Disable();
        OnEntityDestroyed?.Invoke(this, typed);
        // The context still counts as one owner here, so only a count of 2 or more means someone
        // else holds the entity.
        if (entity.retainCount > 1)
        {
            retainedEntities.Add(typed);
        }

        // Comes last so that the context's hold keeps the object from being reused while the
        // handlers above run. A count of 1 drops to 0 and calls EntityReleased at once.
        entity.Release(this);
    }

    private void HandleEntity(TEntity entity, int index, IComponent component)
    {
        // Null when no group's matcher lists this index, so the change cannot affect membership.
        var groups = groupsForIndex[index];
        if (groups is null)
        {
            return;
        }

        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].HandleEntity(entity, index, component);
        }
    }
}
