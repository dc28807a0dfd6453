using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// Filled and empty containers look different in the room: a filled one carries its load (a block of goods
/// inside, seen over an open top), an empty one is drawn pale. Objects are filled first, in fill order.
/// </summary>
internal static class FillLook
{
    public const string LoadName = "Load";

    /// <summary>The goods' colour: cardboard.</summary>
    public static readonly Color LoadColour = new(0.76f, 0.56f, 0.33f);

    /// <summary>How far an empty object's colours go towards white.</summary>
    public const float EmptyPaleness = 0.55f;

    /// <summary>Shows <paramref name="view"/> filled or empty; a second placement of the same object changes only what differs.</summary>
    public static void Apply(SceneObject view, bool filled, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(view);
        var state = view.GetBehaviour<FillState>();
        if (state is not null)
        {
            if (state.filled == filled)
            {
                return;
            }

            state.Undo();
        }
        else
        {
            state = view.AddBehaviour<FillState>();
        }

        state.filled = filled;
        if (filled)
        {
            var load = new SceneObject(LoadName);
            load.transform.SetParent(view.transform, worldPositionStays: false);
            var box = load.AddBehaviour<BoxRenderer>();
            box.size = new Vector3(size.X * 0.78f, size.Y * 0.62f, size.Z * 0.78f);
            box.center = new Vector3(0f, size.Y * 0.34f, 0f);
            box.color = LoadColour;
            state.load = load;
            return;
        }

        view.GetBehavioursInChildren(true, state.paled);
        foreach (var renderer in state.paled)
        {
            var c = renderer.color;
            state.own.Add(c);
            renderer.color = new Color(c.r + ((1f - c.r) * EmptyPaleness), c.g + ((1f - c.g) * EmptyPaleness), c.b + ((1f - c.b) * EmptyPaleness), c.a);
        }
    }
}

/// <summary>On a placed object: how <see cref="FillLook"/> showed it, so it can be shown the other way.</summary>
internal sealed class FillState : Behaviour
{
    public bool filled;
    public SceneObject? load;
    public List<BoxRenderer> paled { get; } = [];
    public List<Color> own { get; } = [];

    public void Undo()
    {
        if (load is { isDestroyed: false })
        {
            SceneObject.DestroyImmediate(load);
        }

        load = null;
        for (var i = 0; i < paled.Count && i < own.Count; i++)
        {
            paled[i].color = own[i];
        }

        paled.Clear();
        own.Clear();
    }
}
