using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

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
