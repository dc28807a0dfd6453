namespace Vimtrel.Ecs;

/// <summary>A context without its entity type, for code that handles every context alike.</summary>
public interface IContext
{
    ContextInfo contextInfo { get; }

    string name { get; }

    int totalComponents { get; }

    /// <summary>Number of live entities.</summary>
    int count { get; }

    Stack<IComponent>[] componentPools { get; }

    int reusableEntitiesCount { get; }

    int retainedEntitiesCount { get; }

    void DestroyAllEntities();

    /// <summary>Destroys every entity and counts creation indices from 0 again. Groups stay.</summary>
    void Reset();

    void ResetCreationIndex();

    void ClearComponentPools();
}

/// <summary>A context of one entity type.</summary>
public interface IContext<TEntity> : IContext
    where TEntity : Entity
{
    event Action<IContext<TEntity>, TEntity>? OnEntityCreated;

    event Action<IContext<TEntity>, TEntity>? OnEntityWillBeDestroyed;

    event Action<IContext<TEntity>, TEntity>? OnEntityDestroyed;

    event Action<IContext<TEntity>, IGroup<TEntity>>? OnGroupCreated;

    TEntity CreateEntity();

    bool HasEntity(TEntity entity);

    /// <summary>A snapshot of every live entity; the same array until an entity is created or destroyed.</summary>
    TEntity[] GetEntities();

    /// <summary>A snapshot of the entities that match.</summary>
    TEntity[] GetEntities(IMatcher<TEntity> matcher);

    /// <summary>The live group of the matcher; the same group object for equal matchers.</summary>
    IGroup<TEntity> GetGroup(IMatcher<TEntity> matcher);
}
