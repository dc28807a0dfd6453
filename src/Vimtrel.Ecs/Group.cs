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
    private readonly List<TEntity> entities = [];
    private readonly int index;

    // The framework's own matcher is sealed, so calling it directly skips an interface dispatch per change.
    private readonly Matcher<TEntity>? sealedMatcher;
    private TEntity[]? entitiesCache;

    internal Group(IMatcher<TEntity> matcher, int index)
    {
        this.matcher = matcher;
        sealedMatcher = matcher as Matcher<TEntity>;
        this.index = index;
    }

    public event GroupChanged<TEntity>? OnEntityAdded;

    public event GroupChanged<TEntity>? OnEntityRemoved;

    public event GroupUpdated<TEntity>? OnEntityUpdated;

    public IMatcher<TEntity> matcher { get; }

    public int count => entities.Count;

    public bool ContainsEntity(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var slot = entity.GetGroupSlot(index);
        return slot != 0 && slot <= entities.Count && ReferenceEquals(entities[slot - 1], entity);
    }

    public TEntity[] GetEntities() => entitiesCache ??= [.. entities];

    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        buffer.AddRange(entities);
        return buffer;
    }

    public TEntity? GetSingleEntity() =>
        entities.Count switch
        {
            0 => null,
            1 => entities[0],
            _ => throw MoreThanOne(),
        };

    /// <summary>Enumerates the members without allocating; the group must not change meanwhile.</summary>
    public List<TEntity>.Enumerator GetEnumerator() => entities.GetEnumerator();

    public override string ToString() => "Group(" + matcher + ")";

    /// <summary>Adds or removes the entity after one of its components came or went.</summary>
    internal void HandleEntity(TEntity entity, int index, IComponent component)
    {
        var slot = entity.GetGroupSlot(this.index);
        if (sealedMatcher?.Matches(entity) ?? matcher.Matches(entity))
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
        if (entity.GetGroupSlot(this.index) == 0)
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
        if (entity.GetGroupSlot(index) == 0 && (sealedMatcher?.Matches(entity) ?? matcher.Matches(entity)))
        {
            Add(entity);
        }
    }

    /// <summary>Takes a destroyed entity out that is still a member (a none-of group keeps empty entities).</summary>
    internal void RemoveSilently(TEntity entity)
    {
        var slot = entity.GetGroupSlot(index);
        if (slot != 0)
        {
            Remove(entity, slot);
        }
    }

    private void Add(TEntity entity)
    {
        entities.Add(entity);
        entity.SetGroupSlot(index, entities.Count);
        entitiesCache = null;
    }

    private void Remove(TEntity entity, int slot)
    {
        var last = entities.Count - 1;
        var moved = entities[last];
        entities[slot - 1] = moved;
        moved.SetGroupSlot(index, slot);
        entities.RemoveAt(last);
        entity.SetGroupSlot(index, 0);
        entitiesCache = null;
    }

    // Kept out of GetSingleEntity so that the read stays small enough to inline.
    private EcsException MoreThanOne() =>
        new(
            "Cannot get the single entity from " + this + "!\nGroup contains " + entities.Count + " entities:" + Members(),
            "Make sure that at most one entity matches " + matcher + ".");

    private string Members()
    {
        var text = new StringBuilder();
        foreach (var entity in entities)
        {
            text.Append('\n').Append(entity);
        }

        return text.ToString();
    }
}
