using System.Runtime.InteropServices;

namespace Vimtrel.Engine;

/// <summary>
/// The live behaviours that take one kind of frame step, in registration order. Joining and leaving
/// are O(1): a leaver leaves a hole that the end of the frame closes, so a frame walks only the
/// behaviours that have the step, however many others the world holds.
/// </summary>
internal sealed class StepList
{
    private readonly List<Behaviour?> items = new List<Behaviour?>(64);
    private readonly FrameSteps step;
    private bool hasHoles;

    public StepList(FrameSteps step) => this.step = step;

    public int count => items.Count;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour behaviour)
    {
        behaviour.SetSlot(step, items.Count);
        items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.GetSlot(step);
        if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], behaviour))
        {
            items[slot] = null;
            hasHoles = true;
        }

        behaviour.SetSlot(step, -1);
    }

    public void Compact()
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
                b.SetSlot(step, write);
                span[write++] = b;
            }
        }

        items.RemoveRange(write, items.Count - write);
        hasHoles = false;
    }
}
