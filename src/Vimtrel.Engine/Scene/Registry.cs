using System.Runtime.InteropServices;

namespace Vimtrel.Engine;

/// <summary>
/// The live behaviours of one kind (colliders, box renderers ...) in registration order. Each remembers
/// its place, so leaving is O(1): it leaves a hole, and the next read closes every hole in one walk.
/// </summary>
internal sealed class Registry<T>
    where T : Behaviour
{
    private readonly List<T> items = new List<T>(64);
    private bool hasHoles;

    /// <summary>The members without holes.</summary>
    public ReadOnlySpan<T> members
    {
        get
        {
            Compact();
            return CollectionsMarshal.AsSpan(items);
        }
    }

    public int count
    {
        get
        {
            Compact();
            return items.Count;
        }
    }

    public void Add(T behaviour)
    {
        behaviour.registrySlot = items.Count;
        items.Add(behaviour);
    }

    public void Remove(T behaviour)
    {
        var slot = behaviour.registrySlot;
        if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], behaviour))
        {
            items[slot] = null!;
            hasHoles = true;
        }

        behaviour.registrySlot = -1;
    }

    private void Compact()
    {
        if (!hasHoles)
        {
            return;
        }

        var span = CollectionsMarshal.AsSpan(items);
        var write = 0;
        for (var read = 0; read < span.Length; read++)
        {
            var b = span[read];
            if (b is not null)
            {
                b.registrySlot = write;
                span[write++] = b;
            }
        }

        items.RemoveRange(write, items.Count - write);
        hasHoles = false;
    }
}
