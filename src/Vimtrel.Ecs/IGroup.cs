namespace Vimtrel.Ecs;

/// <summary>Which changes of a group a collector gathers.</summary>
public enum GroupEvent
{
    Added = 0,
    Removed = 1,
    AddedOrRemoved = 2,
}

/// <summary>An entity entered or left a group, or (on a replace) left and entered again.</summary>
public delegate void GroupChanged<TEntity>(IGroup<TEntity> group, TEntity entity, int index, IComponent component)
    where TEntity : Entity;

/// <summary>A component of an entity in the group was replaced.</summary>
public delegate void GroupUpdated<TEntity>(IGroup<TEntity> group, TEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    where TEntity : Entity;

/// <summary>The live set of a context's entities that match a matcher.</summary>
public interface IGroup<TEntity>
    where TEntity : Entity
{
    /// <summary>
    /// Raised when an entity enters the group, and again after <see cref="OnEntityRemoved"/> when a
    /// component of a member is replaced, so that collectors gather every replacement.
    /// </summary>
    event GroupChanged<TEntity>? OnEntityAdded;

    event GroupChanged<TEntity>? OnEntityRemoved;

    event GroupUpdated<TEntity>? OnEntityUpdated;

    IMatcher<TEntity> matcher { get; }

    int count { get; }

    bool ContainsEntity(TEntity entity);

    /// <summary>
    /// A snapshot of the members. The array is never changed afterwards, so entities may be changed or
    /// destroyed while iterating it; the same array is returned until the group changes.
    /// </summary>
    TEntity[] GetEntities();

    /// <summary>Fills the buffer with the members without allocating a snapshot.</summary>
    List<TEntity> GetEntities(List<TEntity> buffer);

    /// <summary>None when empty, the entity when there is one; the framework's error when there are more.</summary>
    TEntity? GetSingleEntity();
}
