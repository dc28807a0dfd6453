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

        var extra = MathF.Max(0f, minimumHeight - view.rect.height);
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

/// <summary>
/// Keeps the toasts in the room the side panel leaves: at their full width when the window is wide, as
/// wide as the room right of the panel otherwise, so they never cover the panel's controls.
/// </summary>
internal sealed class ToastColumnFit : Behaviour
{
    public RectTransform? column;
    public RectTransform? canvas;
    public float fullWidth;
    public float leftReserve;
    public float margin;
    public float minimumWidth;

    protected override void LateUpdate()
    {
        if (column is null || canvas is null)
        {
            return;
        }

        var room = canvas.rect.width - leftReserve - (2f * margin);
        var width = MathF.Max(minimumWidth, MathF.Min(fullWidth, room));
        if (MathF.Abs(column.sizeDelta.X - width) > 0.5f)
        {
            column.sizeDelta = new Vector2(width, column.sizeDelta.Y);
        }
    }
}
