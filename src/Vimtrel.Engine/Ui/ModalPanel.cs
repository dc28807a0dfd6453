using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// While active, presses and wheel turns on anything drawn below the panel's subtree are swallowed,
/// and Tab moves only between the panel's inputs. Elements drawn above it (a later canvas, a later
/// sibling) still work. With several panels open, the one opened last rules.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>The panel that rules now, if any.</summary>
    public static ModalPanel? current
    {
        get
        {
            ReadOnlySpan<ModalPanel> panels = CollectionsMarshal.AsSpan(UiRun.current.modalPanels);
            for (var i = panels.Length - 1; i >= 0; i--)
            {
                if (panels[i].sceneObject.activeInHierarchy)
                {
                    return panels[i];
                }
            }

            return null;
        }
    }

    /// <summary>Whether <paramref name="candidate"/> is the panel's object or lies under it.</summary>
    public bool Contains(SceneObject candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        for (var t = candidate.transform; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a hit on <paramref name="hit"/> may go through while this panel is open.</summary>
    internal bool Allows(in RaycastResult hit)
    {
        if (Contains(hit.sceneObject))
        {
            return true;
        }

        // above the panel: a canvas that sorts higher, or later in the panel's own canvas than all of the panel
        if (!TopOfSubtree(out var canvas, out var depth))
        {
            return true;
        }

        return ReferenceEquals(hit.canvas, canvas) ? hit.depth > depth : RaycastOrder.IsAbove(hit.canvas, canvas!);
    }

    protected override void OnEnable()
    {
        var open = sceneObject.world.ui.modalPanels;
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisable() => sceneObject.world.ui.modalPanels.Remove(this);

    private bool TopOfSubtree(out Canvas? canvas, out int depth)
    {
        canvas = null;
        depth = -1;
        for (var c = 0; c < Canvas.all.Length; c++)
        {
            var graphics = Canvas.all[c].graphics;
            for (var i = graphics.Length - 1; i >= 0; i--)
            {
                if (Contains(graphics[i].sceneObject))
                {
                    canvas = Canvas.all[c];
                    depth = graphics[i].depth;
                    return true;
                }
            }
        }

        return false;
    }
}
