using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// Keeps a side panel's body (which fills its view) never shorter than what its controls need: in a
/// short window the body reaches below the view and its scroll view moves it, so no button falls below
/// the edge of the window.
/// </summary>
internal sealed class SidePanelBody : Behaviour
{
    public RectTransform? view;
    public RectTransform? body;
    public ScrollRect? scroll;

    /// <summary>The height the body's controls need, in canvas units.</summary>
    public float minimumHeight;

    /// <summary>When set, the body grows only while this is shown (the part that needs the height).</summary>
    public SceneObject? growsWith;

    // A screen shown again starts at its top, where its title and back button are.
    protected override void OnEnable()
    {
        if (scroll is not null)
        {
            scroll.scrollOffset = 0f;
        }
    }

    protected override void LateUpdate()
    {
        if (view is null || body is null)
        {
            return;
        }

        var needed = growsWith is null || growsWith.activeInHierarchy ? minimumHeight : 0f;
        var extra = MathF.Max(0f, needed - view.rect.height);
        if (MathF.Abs(body.sizeDelta.Y - extra) > 0.5f)
        {
            body.sizeDelta = new Vector2(body.sizeDelta.X, extra);
            if (scroll is not null)
            {
                // Growing the window can leave the body scrolled past its new end.
                scroll.scrollOffset = scroll.scrollOffset;
            }
        }
    }
}

/// <summary>Keeps a dialog centred in its window, as large as the window less a margin and at most <see cref="largest"/>.</summary>
internal sealed class CentredUpTo : Behaviour
{
    public RectTransform? box;
    public RectTransform? window;
    public float margin;
    public Vector2 largest;

    protected override void LateUpdate()
    {
        if (box is null || window is null)
        {
            return;
        }

        var room = window.rect.size - new Vector2(2f * margin);
        var size = Vector2.Min(room, largest);
        if (box.anchorMin != new Vector2(0.5f, 0.5f) || Vector2.Distance(box.sizeDelta, size) > 0.5f)
        {
            box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }
    }
}

/// <summary>An input with the keyboard shows it: its frame turns the action colour and thickens.</summary>
internal sealed class FocusFrame : Behaviour
{
    public InputField? input;
    public Image? frame;
    public RectTransform? fill;
    public Color idle;
    public Color focused;
    public float border;

    private bool shown;

    protected override void LateUpdate()
    {
        if (input is null || frame is null || fill is null)
        {
            return;
        }

        var has = ReferenceEquals(EventSystem.current.focused, input);
        if (has == shown)
        {
            return;
        }

        shown = has;
        frame.color = has ? focused : idle;
        var width = has ? border * 2f : border;
        fill.Stretch(width, width, width, width);
    }
}
