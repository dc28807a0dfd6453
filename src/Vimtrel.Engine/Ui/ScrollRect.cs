using System.Numerics;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// A vertical scroll view: <see cref="content"/> (anchored at the top of the viewport, usually with a
/// <see cref="VerticalLayoutGroup"/> that fits its height) moves inside <see cref="viewport"/>, which
/// should carry a <see cref="RectMask"/> so the backend and the raycasts clip to it. The wheel over the
/// view and dragging a press that started in it both scroll.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler
{
    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float scrollRange
    {
        get
        {
            var view = viewport ?? sceneObject.GetBehaviour<RectTransform>();
            if (content == null || view == null)
            {
                return 0f;
            }

            var contentHeight = content.sceneObject.GetBehaviour<VerticalLayoutGroup>() is { enabled: true, fitHeightToContent: true } g
                ? g.preferredHeight
                : content.rect.height;
            return Math.Max(0f, contentHeight - view.rect.height);
        }
    }

    /// <summary>How far the content is scrolled down from its top, 0..<see cref="scrollRange"/>.</summary>
    public float scrollOffset
    {
        get => content?.anchoredPosition.Y ?? 0f;
        set
        {
            if (content != null)
            {
                var before = content.anchoredPosition;
                content.anchoredPosition = before with { Y = Math.Clamp(value, 0f, scrollRange) };
                if (content.anchoredPosition != before)
                {
                    // Whoever moved it (wheel, drag, bar, keys), the rows of a pooled list follow at once.
                    list?.Refresh();
                }
            }
        }
    }

    /// <summary>The pooled list on the content, if there is one.</summary>
    internal VirtualList? list { get; set; }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => scrollRange > 0f ? 1f - (scrollOffset / scrollRange) : 1f;
        set => scrollOffset = (1f - Math.Clamp(value, 0f, 1f)) * scrollRange;
    }

    public void OnScroll(PointerEventData eventData, float wheelNotches) => scrollOffset -= wheelNotches * scrollSensitivity;

    public void OnDrag(PointerEventData eventData, Vector2 deltaPixels)
    {
        var scale = content?.canvas?.scaleFactor ?? 1f;
        scrollOffset += deltaPixels.Y / scale;
    }
}
