using System.Text;
using Vimtrel.Ecs.Internal;

namespace Vimtrel.Ecs;

/// <inheritdoc cref="IGroup{TEntity}"/>
public sealed class Group<TEntity> : IGroup<TEntity>
    where TEntity : Entity
{
    private readonly HashSet<TEntity> _entities = new(EntityComparer.Instance);
    private TEntity[]? _entitiesCache;
    private TEntity? _singleEntityCache;

    // The framework's own matcher is sealed, so calling it directly skips an interface dispatch per change.
    private readonly Matcher<TEntity>? _matcher;

    internal Group(IMatcher<TEntity> matcher)
    {
        this.matcher = matcher;
        _matcher = matcher as Matcher<TEntity>;
    }

    public event GroupChanged<TEntity>? OnEntityAdded;

    public event GroupChanged<TEntity>? OnEntityRemoved;

    public event GroupUpdated<TEntity>? OnEntityUpdated;

    public IMatcher<TEntity> matcher { get; }

    public int count => _entities.Count;

    public bool ContainsEntity(TEntity entity) => _entities.Contains(entity);

    public TEntity[] GetEntities()
    {
        return _entitiesCache ??= Snapshot.Of(_entities);
    }

    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        foreach (var entity in _entities)
        {
            buffer.Add(entity);
        }

        return buffer;
    }

    public TEntity? GetSingleEntity()
    {
        if (_singleEntityCache is not null)
        {
            return _singleEntityCache;
        }

        switch (_entities.Count)
        {
            case 0:
                return null;
            case 1:
                foreach (var entity in _entities)
                {
                    _singleEntityCache = entity;
                }

                return _singleEntityCache;
            default:
                throw new EcsException(
                    "Cannot get the single entity from " + this + "!\nGroup contains " + _entities.Count + " entities:" + Members(),
                    "Make sure that at most one entity matches " + matcher + ".");
        }
    }

    /// <summary>Enumerates the members without allocating; the group must not change meanwhile.</summary>
    public HashSet<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    public override string ToString() => "Group(" + matcher + ")";

    /// <summary>Adds or removes the entity after one of its components came or went.</summary>
    internal void HandleEntity(TEntity entity, int index, IComponent component)
    {
        if (_matcher?.Matches(entity) ?? matcher.Matches(entity))
        {
            if (_entities.Add(entity))
            {
                Changed();
                OnEntityAdded?.Invoke(this, entity, index, component);
            }
        }
        else if (_entities.Remove(entity))
        {
            Changed();
            OnEntityRemoved?.Invoke(this, entity, index, component);
        }
    }

    /// <summary>A member's component was swapped: reported as leaving and entering, then as updated.</summary>
    internal void UpdateEntity(TEntity entity, int index, IComponent previous, IComponent replacement)
    {
        if (!_entities.Contains(entity))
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
        if (matcher.Matches(entity) && _entities.Add(entity))
        {
            Changed();
        }
    }

    /// <summary>Takes a destroyed entity out; its components are already gone, so the events were raised then.</summary>
    internal void RemoveSilently(TEntity entity)
    {
        if (_entities.Remove(entity))
        {
            Changed();
        }
    }

    private void Changed()
    {
        _entitiesCache = null;
        _singleEntityCache = null;
    }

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
