using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// The visible side of a scroll view: a thin bar at its right edge whose thumb shows how much of the
/// content is in view and where, shown only while there is more than fits. Dragging the thumb moves
/// the content, a press on the track pages; Page Up, Page Down (and Home and End while no input has
/// the keyboard) scroll the view under the pointer, and an input that takes the keyboard (Tab) is
/// scrolled into view.
/// </summary>
internal sealed class ScrollBar : Behaviour, IPointerDownHandler, IScrollHandler
{
    public const string TrackName = "ScrollBar";
    public const string ThumbName = "ScrollThumb";
    public const float Width = 8f;

    public ScrollRect? scroll;
    public RectTransform? view;
    public SceneObject? track;
    public RectTransform? thumb;

    /// <summary>Takes the keys when the pointer is over no scroll view, as the screen's main list.</summary>
    public bool primary;

    private float lastRange = -1f;
    private float lastOffset = -1f;
    private float lastTrack = -1f;
    private InputField? revealed;

    /// <summary>
    /// Adds a bar at the right edge of <paramref name="host"/> (the view itself when none is given, whose
    /// content should then leave that edge free).
    /// </summary>
    public static ScrollBar Add(Theme theme, SceneObject viewObject, ScrollRect scroll, bool primary = false, SceneObject? host = null)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(viewObject);
        var trackObject = theme.Panel(host ?? viewObject, TrackName, theme.Border.WithAlpha(0.45f));
        var trackRect = Theme.RectOf(trackObject);
        trackRect.anchorMin = new Vector2(1f, 0f);
        trackRect.anchorMax = Vector2.One;
        trackRect.pivot = new Vector2(1f, 0.5f);
        trackRect.anchoredPosition = Vector2.Zero;
        trackRect.sizeDelta = new Vector2(Width, 0f);
        var thumbObject = theme.Panel(trackObject, ThumbName, theme.MutedText.WithAlpha(0.75f));
        var thumbRect = Theme.RectOf(thumbObject);
        thumbRect.anchorMin = new Vector2(0f, 1f);
        thumbRect.anchorMax = Vector2.One;
        thumbRect.pivot = new Vector2(0.5f, 1f);
        thumbRect.anchoredPosition = Vector2.Zero;
        thumbRect.sizeDelta = new Vector2(0f, 40f);
        // Presses on the thumb go to the track, which drags or pages.
        thumbObject.GetBehaviour<Image>()!.raycastTarget = false;
        trackObject.SetActive(false);

        var bar = trackObject.AddBehaviour<ScrollBar>();
        var keeper = viewObject.AddBehaviour<ScrollBarKeeper>();
        keeper.bar = bar;
        bar.scroll = scroll;
        bar.view = Theme.RectOf(viewObject);
        bar.track = trackObject;
        bar.thumb = thumbRect;
        bar.primary = primary;
        return bar;
    }

    /// <summary>Called every frame by the view, also while the bar is hidden.</summary>
    internal void Keep()
    {
        if (scroll is null || view is null || track is null || thumb is null)
        {
            return;
        }

        RevealFocused();
        HandleKeys();
        var range = scroll.scrollRange;
        var show = range > 0.5f && scroll.content is { } content && content.sceneObject.activeInHierarchy;
        if (track.activeSelf != show)
        {
            track.SetActive(show);
        }

        var height = Theme.RectOf(track).rect.height;
        var offset = scroll.scrollOffset;
        if (!show || (range == lastRange && offset == lastOffset && height == lastTrack))
        {
            return;
        }

        lastRange = range;
        lastOffset = offset;
        lastTrack = height;
        var thumbHeight = ThumbHeight(height, range);
        thumb.sizeDelta = new Vector2(0f, thumbHeight);
        thumb.anchoredPosition = new Vector2(0f, -(height - thumbHeight) * (offset / range));
    }

    private static float ThumbHeight(float height, float range) => MathF.Min(height, MathF.Max(32f, height * height / (height + range)));

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (scroll is null || thumb is null || view is null || Canvas.Of(thumb) is not { } canvas)
        {
            return;
        }

        // A press beside the thumb pages towards it; one on the thumb starts a drag.
        var y = eventData.position.Y / canvas.scaleFactor;
        var r = thumb.rect;
        if (y > r.yMax)
        {
            scroll.scrollOffset -= view.rect.height * 0.9f;
        }
        else if (y < r.y)
        {
            scroll.scrollOffset += view.rect.height * 0.9f;
        }
    }

    public void OnScroll(PointerEventData eventData, float wheelNotches) => scroll?.OnScroll(eventData, wheelNotches);

    public void OnDrag(PointerEventData eventData, Vector2 deltaPixels)
    {
        if (scroll is null || view is null || Canvas.Of(view) is not { } canvas)
        {
            return;
        }

        var range = scroll.scrollRange;
        var height = Theme.RectOf(track!).rect.height;
        var travel = height - ThumbHeight(height, range);
        if (travel > 0f)
        {
            // The thumb follows the pointer: down the track is down the content.
            scroll.scrollOffset -= deltaPixels.Y / canvas.scaleFactor * (range / travel);
        }
    }

    /// <summary>An input that just took the keyboard inside the content comes into view whole.</summary>
    private void RevealFocused()
    {
        var focused = EventSystem.current.focused;
        if (ReferenceEquals(focused, revealed))
        {
            return;
        }

        revealed = focused;
        if (focused is null || scroll!.content is not { } content || !focused.transform.IsChildOf(content.transform)
            || focused.sceneObject.GetBehaviour<RectTransform>() is not { } field)
        {
            return;
        }

        // A stacked list lays out only the rows in view, so the row's place comes from the stack itself.
        if (content.sceneObject.GetBehaviour<VerticalLayoutGroup>() is { enabled: true } stack && RowOf(focused.transform, content.transform) is { } row)
        {
            var rowTop = stack.paddingTop;
            for (var i = 0; i < content.transform.childCount; i++)
            {
                var child = content.transform.GetChild(i);
                if (child == row)
                {
                    break;
                }

                if (child.sceneObject.activeSelf && child.sceneObject.GetBehaviour<RectTransform>() is { } placed)
                {
                    rowTop += placed.sizeDelta.Y + stack.spacing;
                }
            }

            var rowBottom = rowTop + Theme.RectOf(row.sceneObject).sizeDelta.Y;
            var height = view!.rect.height;
            if (rowTop < scroll.scrollOffset)
            {
                scroll.scrollOffset = rowTop - 8f;
            }
            else if (rowBottom > scroll.scrollOffset + height)
            {
                scroll.scrollOffset = rowBottom - height + 8f;
            }

            return;
        }

        var shown = view!.rect;
        var at = field.rect;
        if (at.yMax > shown.yMax)
        {
            scroll.scrollOffset -= at.yMax - shown.yMax + 8f;
        }
        else if (at.y < shown.y)
        {
            scroll.scrollOffset += shown.y - at.y + 8f;
        }
    }

    /// <summary>The child of <paramref name="content"/> that holds <paramref name="node"/>.</summary>
    private static Transform? RowOf(Transform node, Transform content)
    {
        for (var t = node; t.parent is { } parent; t = parent)
        {
            if (parent == content)
            {
                return t;
            }
        }

        return null;
    }

    private void HandleKeys()
    {
        var input = InputSnapshot.current;
        var page = input.GetKeyDown(Key.PageDown) ? 1 : input.GetKeyDown(Key.PageUp) ? -1 : 0;
        var typing = EventSystem.current.focused is not null;
        var end = typing ? 0 : input.GetKeyDown(Key.End) ? 1 : input.GetKeyDown(Key.Home) ? -1 : 0;
        if ((page == 0 && end == 0) || ModalPanel.current is not null || !Takes(input.pointerPosition))
        {
            return;
        }

        if (page != 0)
        {
            scroll!.scrollOffset += page * view!.rect.height * 0.9f;
        }
        else
        {
            scroll!.scrollOffset = end > 0 ? scroll.scrollRange : 0f;
        }
    }

    /// <summary>The view under the pointer takes the keys; with the pointer over no view, the primary one.</summary>
    private bool Takes(Vector2 pointer)
    {
        if (scroll!.scrollRange <= 0.5f || !view!.sceneObject.activeInHierarchy || Canvas.Of(view) is not { } canvas)
        {
            return false;
        }

        var at = pointer / canvas.scaleFactor;
        if (view.rect.Contains(at))
        {
            // The innermost view under the pointer: a list inside a scrolled panel takes them before the panel.
            return !InnerViewUnder(at);
        }

        return primary && !AnyViewUnder(at);
    }

    private bool InnerViewUnder(Vector2 at)
    {
        var bars = ScrollBarKeeper.live;
        for (var i = 0; i < bars.Count; i++)
        {
            var other = bars[i].bar;
            if (other is not null && other != this && other.view is { } v && v.sceneObject.activeInHierarchy && other.scroll is { scrollRange: > 0.5f }
                && v.transform.IsChildOf(view!.transform) && v.rect.Contains(at))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyViewUnder(Vector2 at)
    {
        var bars = ScrollBarKeeper.live;
        for (var i = 0; i < bars.Count; i++)
        {
            var other = bars[i].bar;
            if (other?.view is { } v && v.sceneObject.activeInHierarchy && other.scroll is { scrollRange: > 0.5f } && v.rect.Contains(at))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>On the scroll view: runs its bar each frame, also while the bar is hidden; lists the views shown.</summary>
internal sealed class ScrollBarKeeper : Behaviour
{
    public ScrollBar? bar;

    internal static List<ScrollBarKeeper> live => World.current.GetModule<ScrollBarViews>().views;

    protected override void OnEnable() => live.Add(this);

    protected override void OnDisable() => live.Remove(this);

    protected override void LateUpdate() => bar?.Keep();
}

/// <summary>The scroll views shown in this world, for the keys to find the one under the pointer.</summary>
internal sealed class ScrollBarViews
{
    public readonly List<ScrollBarKeeper> views = new(8);
}
