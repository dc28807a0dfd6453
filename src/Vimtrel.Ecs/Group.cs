using System.Text;

namespace Vimtrel.Ecs;

/// <inheritdoc cref="IGroup{TEntity}"/>
/// <remarks>
/// Members sit in a list; each entity remembers its place in every group of its context, so joining,
/// leaving and testing membership need no hashing. Leaving moves the last member into the gap.
/// </remarks>
public sealed class Group<TEntity> : IGroup<TEntity>
    where TEntity : Entity
{
    private readonly List<TEntity> _entities = [];
    private readonly int _index;

    // The framework's own matcher is sealed, so calling it directly skips an interface dispatch per change.
    private readonly Matcher<TEntity>? _matcher;
    private TEntity[]? _entitiesCache;

    internal Group(IMatcher<TEntity> matcher, int index)
    {
        this.matcher = matcher;
        _matcher = matcher as Matcher<TEntity>;
        _index = index;
    }

    public event GroupChanged<TEntity>? OnEntityAdded;

    public event GroupChanged<TEntity>? OnEntityRemoved;

    public event GroupUpdated<TEntity>? OnEntityUpdated;

    public IMatcher<TEntity> matcher { get; }

    public int count => _entities.Count;

    public bool ContainsEntity(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var slot = entity.GetGroupSlot(_index);
        return slot != 0 && slot <= _entities.Count && ReferenceEquals(_entities[slot - 1], entity);
    }

    public TEntity[] GetEntities() => _entitiesCache ??= [.. _entities];

    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        buffer.AddRange(_entities);
        return buffer;
    }

    public TEntity? GetSingleEntity() =>
        _entities.Count switch
        {
            0 => null,
            1 => _entities[0],
            _ => throw MoreThanOne(),
        };

    /// <summary>Enumerates the members without allocating; the group must not change meanwhile.</summary>
    public List<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    public override string ToString() => "Group(" + matcher + ")";

    /// <summary>Adds or removes the entity after one of its components came or went.</summary>
    internal void HandleEntity(TEntity entity, int index, IComponent component)
    {
        var slot = entity.GetGroupSlot(_index);
        if (_matcher?.Matches(entity) ?? matcher.Matches(entity))
        {
            if (slot == 0)
            {
                Add(entity);
                OnEntityAdded?.Invoke(this, entity, index, component);
            }
        }
        else if (slot != 0)
        {
            Remove(entity, slot);
            OnEntityRemoved?.Invoke(this, entity, index, component);
        }
    }

    /// <summary>A member's component was swapped: reported as leaving and entering, then as updated.</summary>
    internal void UpdateEntity(TEntity entity, int index, IComponent previous, IComponent replacement)
    {
        if (entity.GetGroupSlot(_index) == 0)
        {
            return;
        }

        OnEntityRemoved?.Invoke(this, entity, index, previous);
        OnEntityAdded?.Invoke(this, entity, index, replacement);
        OnEntityUpdated?.Invoke(this, entity, index, previous, replacement);
    }

    /// <summary>Adds a matching entity without events, when the group is built over existing entities.</summary>
    internal void AddSilently(TEntity entity)
    {
        if (entity.GetGroupSlot(_index) == 0 && (_matcher?.Matches(entity) ?? matcher.Matches(entity)))
        {
            Add(entity);
        }
    }

    /// <summary>Takes a destroyed entity out that is still a member (a none-of group keeps empty entities).</summary>
    internal void RemoveSilently(TEntity entity)
    {
        var slot = entity.GetGroupSlot(_index);
        if (slot != 0)
        {
            Remove(entity, slot);
        }
    }

    private void Add(TEntity entity)
    {
        _entities.Add(entity);
        entity.SetGroupSlot(_index, _entities.Count);
        _entitiesCache = null;
    }

    private void Remove(TEntity entity, int slot)
    {
        var last = _entities.Count - 1;
        var moved = _entities[last];
        _entities[slot - 1] = moved;
        moved.SetGroupSlot(_index, slot);
        _entities.RemoveAt(last);
        entity.SetGroupSlot(_index, 0);
        _entitiesCache = null;
    }

    // Kept out of GetSingleEntity so that the read stays small enough to inline.
    private EcsException MoreThanOne() =>
        new(
            "Cannot get the single entity from " + this + "!\nGroup contains " + _entities.Count + " entities:" + Members(),
            "Make sure that at most one entity matches " + matcher + ".");

    private string Members()
    {
        var text = new StringBuilder();
        foreach (var entity in _entities)
        {
            text.Append('\n').Append(entity);
        }

        return text.ToString();
    }
}
