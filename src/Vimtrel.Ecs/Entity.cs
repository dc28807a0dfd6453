using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vimtrel.Ecs.Internal;

namespace Vimtrel.Ecs;

/// <summary>
/// A set of components, at most one per index, owned by one context. Entities are made by
/// <see cref="Context{TEntity}.CreateEntity"/> only; generated entity types derive from this class
/// to add their typed accessors.
/// </summary>
public abstract class Entity
{
    private static readonly Stack<IComponent>[] NoPools = [];

    private static int nextIdentity;

    // Owners are few (the context, a collector or two, a reactive system, a link), so a short array
    // scanned by reference beats a hash set and keeps an entity's owners in one small block.
    private object[] ownerArray = new object[4];
    private int ownerCount;
    private IComponent?[] components = [];
    private Stack<IComponent>[] pools = NoPools;
    private IEntityOwner? owner;
    private ContextInfo? contextInfoOrNull;
    private int componentCount;

    // Place (1-based, 0 = not a member) of the entity in each group of its context, by group index.
    private int[] groupSlots = [];

    /// <summary>Unique within its context until the context is reset; counted from 0.</summary>
    public int creationIndex { get; private set; }

    /// <summary>False once destroyed; a destroyed entity accepts no changes.</summary>
    public bool isEnabled { get; private set; }

    public int totalComponents => components.Length;

    public ContextInfo contextInfo => contextInfoOrNull ?? throw new EcsException("The entity belongs to no context.", "Create entities with context.CreateEntity().");

    /// <summary>The component pools of the context, one stack of released objects per index.</summary>
    public Stack<IComponent>[] componentPools => pools;

    /// <summary>How many owners hold the entity; the context is one while the entity is alive.</summary>
    public int retainCount => ownerCount;

    /// <summary>The owners that retain the entity, as a copy. For debugging.</summary>
    public object[] owners => ownerArray.AsSpan(0, ownerCount).ToArray();

    /// <summary>Fixed for the object's life, also across reuse; hashes the entity in the framework's sets.</summary>
    internal int identity { get; } = Interlocked.Increment(ref nextIdentity);

    internal void Initialize(IEntityOwner owner, int index, int total, Stack<IComponent>[] pools, ContextInfo info)
    {
        this.owner = owner;
        creationIndex = index;
        if (components.Length != total)
        {
            components = new IComponent?[total];
        }

        this.pools = pools;
        contextInfoOrNull = info;
        isEnabled = true;
    }

    internal void Disable() => isEnabled = false;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int GetGroupSlot(int group) => (uint)group < (uint)groupSlots.Length ? groupSlots[group] : 0;

    internal void SetGroupSlot(int group, int slot)
    {
        if (group >= groupSlots.Length)
        {
            Array.Resize(ref groupSlots, Math.Max(group + 1, groupSlots.Length * 2));
        }

        groupSlots[group] = slot;
    }

    /// <summary>The highest group index the entity may be a member of, plus one.</summary>
    internal int groupSlotCount => groupSlots.Length;

    internal void ForgetOwner() => owner = null;

    public void AddComponent(int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        EnsureEnabled("add a component to");
        if (HasComponent(index))
        {
            throw new EcsException(
                "Cannot add component '" + contextInfo.ComponentName(index) + "' to " + this + "!",
                "You should check if an entity already has the component before adding it or use entity.ReplaceComponent().");
        }

        components[index] = component;
        componentCount++;
        owner?.ComponentAdded(this, index, component);
    }

    public void RemoveComponent(int index)
    {
        EnsureEnabled("remove a component from");
        if (!HasComponent(index))
        {
            throw new EcsException(
                "Cannot remove component '" + contextInfo.ComponentName(index) + "' from " + this + "!",
                "You should check if an entity has the component before removing it.");
        }

        RemoveAt(index);
    }

    /// <summary>
    /// Adds when absent; otherwise swaps in the new object (null removes), tells every group that holds
    /// the entity, and returns the old object to the pool of the index.
    /// </summary>
    public void ReplaceComponent(int index, IComponent? component)
    {
        EnsureEnabled("replace a component of");
        var previous = components[index];
        if (previous is null)
        {
            if (component is not null)
            {
                AddComponent(index, component);
            }

            return;
        }

        if (component is null)
        {
            RemoveAt(index);
            return;
        }

        components[index] = component;
        owner?.ComponentReplaced(this, index, previous, component);
        if (!ReferenceEquals(previous, component))
        {
            GetComponentPool(index).Push(previous);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IComponent GetComponent(int index)
    {
        var component = components[index];
        if (component is null)
        {
            ThrowMissing(index);
        }

        return component;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasComponent(int index) => components[index] is not null;

    public bool HasComponents(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        for (var i = 0; i < indices.Length; i++)
        {
            if (components[indices[i]] is null)
            {
                return false;
            }
        }

        return true;
    }

    public bool HasAnyComponent(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        for (var i = 0; i < indices.Length; i++)
        {
            if (components[indices[i]] is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The components in index order. Allocates; for tools and tests.</summary>
    public IComponent[] GetComponents()
    {
        var result = new IComponent[componentCount];
        var n = 0;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is { } component)
            {
                result[n++] = component;
            }
        }

        return result;
    }

    /// <summary>The indices the entity has, ascending. Allocates; for tools and tests.</summary>
    public int[] GetComponentIndices()
    {
        var result = new int[componentCount];
        var n = 0;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is not null)
            {
                result[n++] = i;
            }
        }

        return result;
    }

    public void RemoveAllComponents()
    {
        EnsureEnabled("remove all components from");
        for (var i = 0; i < components.Length && componentCount > 0; i++)
        {
            if (components[i] is not null)
            {
                RemoveAt(i);
            }
        }
    }

    /// <summary>The stack of released component objects of an index, shared by every entity of the context.</summary>
    public Stack<IComponent> GetComponentPool(int index)
    {
        var pool = pools[index];
        if (pool is null)
        {
            pool = new Stack<IComponent>();
            pools[index] = pool;
        }

        return pool;
    }

    /// <summary>A released object of the index when there is one, otherwise a new object of the type.</summary>
    public IComponent CreateComponent(int index, Type type)
    {
        var pool = GetComponentPool(index);
        return pool.Count > 0 ? pool.Pop() : (IComponent)Activator.CreateInstance(type)!;
    }

    /// <inheritdoc cref="CreateComponent(int, Type)"/>
    public T CreateComponent<T>(int index)
        where T : IComponent, new()
    {
        var pool = GetComponentPool(index);
        return pool.Count > 0 ? (T)pool.Pop() : new T();
    }

    /// <summary>
    /// Removes every component, leaves every group and gives up the context's hold; the entity object
    /// is reused once no other owner retains it.
    /// </summary>
    public void Destroy()
    {
        EnsureEnabled("destroy");
        owner?.DestroyEntity(this);
    }

    /// <summary>Keeps a destroyed entity from being reused while the owner holds it. One hold per owner.</summary>
    public void Retain(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!TryRetain(owner))
        {
            throw new EcsException(
                "Entity is already retained by " + owner + "!",
                "The owner " + owner + " retains " + this + " already; an owner may retain an entity only once.");
        }
    }

    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var at = IndexOfOwner(owner);
        if (at < 0)
        {
            throw new EcsException(
                "Entity is not retained by " + owner + "!",
                "An entity can only be released by an owner that retains it.");
        }

        ownerCount--;
        ownerArray[at] = ownerArray[ownerCount];
        ownerArray[ownerCount] = null!;
        if (ownerCount == 0)
        {
            this.owner?.EntityReleased(this);
        }
    }

    public bool IsRetainedBy(object owner) => IndexOfOwner(owner) >= 0;

    /// <summary>Retains unless the owner holds the entity already; tells which happened.</summary>
    internal bool TryRetain(object owner)
    {
        if (IndexOfOwner(owner) >= 0)
        {
            return false;
        }

        if (ownerCount == ownerArray.Length)
        {
            Array.Resize(ref ownerArray, ownerArray.Length * 2);
        }

        ownerArray[ownerCount++] = owner;
        return true;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Entity_").Append(creationIndex.ToString(CultureInfo.InvariantCulture)).Append('(');
        var first = true;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is null)
            {
                continue;
            }

            if (!first)
            {
                text.Append(", ");
            }

            text.Append(ComponentNameOrIndex(i));
            first = false;
        }

        return text.Append(')').ToString();
    }

    private int IndexOfOwner(object owner)
    {
        for (var i = 0; i < ownerCount; i++)
        {
            if (ReferenceEquals(ownerArray[i], owner))
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveAt(int index)
    {
        var previous = components[index]!;
        components[index] = null;
        componentCount--;
        owner?.ComponentRemoved(this, index, previous);
        GetComponentPool(index).Push(previous);
    }

    // Kept out of GetComponent so that the read stays small enough to inline. Not marked NoInlining: the
    // JIT looks into it, sees that it never returns, and then keeps the reading loop's values in registers.
    [DoesNotReturn]
    private void ThrowMissing(int index) =>
        throw new EcsException(
            "Cannot get component '" + ComponentNameOrIndex(index) + "' from " + this + "!",
            "You should check if an entity has the component before getting it.");

    private string ComponentNameOrIndex(int index) =>
        contextInfoOrNull?.ComponentName(index) ?? index.ToString(CultureInfo.InvariantCulture);

    private void EnsureEnabled(string action)
    {
        if (!isEnabled)
        {
            throw new EcsException(
                "Cannot " + action + " " + this + "!",
                "The entity is destroyed or was never created by a context; destroyed entities do not change.");
        }
    }
}
