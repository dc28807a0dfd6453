using System.Globalization;
using System.Numerics;

namespace Vimtrel.Engine.Ui;

/// <summary>What a <see cref="VirtualList"/> shows: how many items there are and how one is shown on a row.</summary>
public interface IVirtualListSource
{
    /// <summary>The number of items; the list reads it on every refresh.</summary>
    int itemCount { get; }

    /// <summary>Shows item <paramref name="index"/> on <paramref name="row"/>, a copy of the list's template that shows other items later.</summary>
    void Bind(SceneObject row, int index);

    /// <summary>
    /// Whether the row of item <paramref name="index"/> shows a label reading <paramref name="text"/> (its
    /// displayed text with surrounding white space dropped: equal to it, or with <paramref name="exact"/>
    /// false containing it), so a finder can scroll that row into view.
    /// </summary>
    bool Shows(int index, string text, bool exact);

    /// <summary>A row leaves the pool and is destroyed.</summary>
    void Release(SceneObject row);
}

/// <summary>
/// A stacked list (on the content of a <see cref="ScrollRect"/>, beside its <see cref="VerticalLayoutGroup"/>)
/// that keeps its items as data and shows them through a pool of rows sized to the viewport plus
/// <see cref="margin"/> rows at either end. Two spacers stand for the items above and below the pool, so the
/// content is as high as all items and the scroll view moves as it would over every row; rows are bound
/// again to the items at their place whenever the view moves. Children before the first row (a heading)
/// stay where they are.
/// </summary>
public sealed class VirtualList : Behaviour
{
    private readonly List<SceneObject> rows = new List<SceneObject>();
    private readonly List<int> bound = new List<int>();
    private SceneObject? above;
    private SceneObject? below;
    private IVirtualListSource? sourceValue;
    private int start;
    private int lastCount = -1;
    private float lastOffset = float.NaN;
    private float lastViewHeight = float.NaN;
    private bool rebindAll = true;
    private bool refreshing;
    private float knownViewHeight;

    /// <summary>The row every pooled row is copied from (its height is every row's height).</summary>
    public SceneObject? template { get; set; }

    /// <summary>Rows kept beyond the view at each end, so a wheel notch or a drag never shows a gap.</summary>
    public int margin { get; set; } = 1;

    public IVirtualListSource? source
    {
        get => sourceValue;
        set
        {
            if (!ReferenceEquals(sourceValue, value))
            {
                sourceValue = value;
                ItemsChanged();
            }
        }
    }

    /// <summary>The item the first pooled row shows.</summary>
    public int firstIndex => start;

    /// <summary>The rows in the pool, each showing item <see cref="firstIndex"/> + its place.</summary>
    public int rowCount => rows.Count;

    /// <summary>The pooled row at <paramref name="place"/> (0 = the top one).</summary>
    public SceneObject RowAt(int place) => rows[place];

    /// <summary>The row showing item <paramref name="index"/>, or none when that item is not in the pool now.</summary>
    public SceneObject? RowOf(int index) => index >= start && index - start < rows.Count ? rows[index - start] : null;

    /// <summary>The items changed (count or content): every row is bound again, now; with <paramref name="fromStart"/> the view goes back to the top.</summary>
    public void ItemsChanged(bool fromStart = false)
    {
        rebindAll = true;
        if (fromStart && Scroll() is { } scroll)
        {
            scroll.scrollOffset = 0f;
        }

        Refresh();
    }

    /// <summary>
    /// Brings the pool in line with the scroll position, the view's height and the item count: rows come or
    /// go only when the view's height or the count asks for it, and a row is bound again only when the item
    /// at its place changed.
    /// </summary>
    public void Refresh()
    {
        if (sourceValue is not { } items || template is null || isDestroyed)
        {
            return;
        }

        if (refreshing)
        {
            return;
        }

        var scroll = Scroll();
        if (scroll is not null)
        {
            scroll.list = this;
        }

        var count = Math.Max(0, items.itemCount);
        refreshing = true;
        try
        {
            // Moving the spacers can shorten the content; then the offset is clamped and the pool placed again.
            for (var round = 0; round < 2; round++)
            {
                var offset = scroll?.scrollOffset ?? 0f;
                var viewHeight = ViewHeight(scroll);
                Place(items, count, offset, viewHeight);
                lastCount = count;
                lastOffset = offset;
                lastViewHeight = viewHeight;
                if (scroll is null)
                {
                    break;
                }

                scroll.scrollOffset = offset;
                if (scroll.scrollOffset == offset)
                {
                    break;
                }
            }
        }
        finally
        {
            refreshing = false;
        }
    }

    /// <summary>
    /// Scrolls the least distance that brings item <paramref name="index"/> wholly into the view (and the
    /// scroll views around this one, so its row can be seen), then places the pool.
    /// </summary>
    public void ScrollIntoView(int index)
    {
        if (sourceValue is null || template is null || index < 0 || index >= sourceValue.itemCount)
        {
            return;
        }

        if (Scroll() is { } scroll)
        {
            var pitch = Pitch(out _);
            var top = ItemsTop() + (index * pitch);
            var bottom = top + RowHeight();
            var view = ViewHeight(scroll);
            var offset = scroll.scrollOffset;
            if (top < offset)
            {
                scroll.scrollOffset = top;
            }
            else if (bottom > offset + view)
            {
                scroll.scrollOffset = bottom - view;
            }
        }

        Refresh();
        RevealInOuterViews(index);
    }

    /// <summary>
    /// Scrolls the first live list holding an item that shows <paramref name="text"/> (see
    /// <see cref="IVirtualListSource.Shows"/>) so that item is in view; false when no list holds one.
    /// Finders call it when nothing in view shows the text, as a planner scrolls to find a row.
    /// </summary>
    public static bool Reveal(string text, bool exact)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lists = UiRun.current.virtualLists;
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            if (!list.isActiveAndEnabled || list.sourceValue is not { } items)
            {
                continue;
            }

            var count = items.itemCount;
            for (var i = 0; i < count; i++)
            {
                if (items.Shows(i, text, exact))
                {
                    list.ScrollIntoView(i);
                    Canvas.UpdateAllLayouts();
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>One line per live list holding more items than its pool: which items its rows show.</summary>
    public static void Describe(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var lists = UiRun.current.virtualLists;
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            if (!list.isActiveAndEnabled || list.sourceValue is not { } items || items.itemCount <= list.rows.Count)
            {
                continue;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"list {list.name}: rows show items {list.start + 1:N0}–{list.start + list.rows.Count:N0} of {items.itemCount:N0} (tap NAME within TEXT scrolls to the item showing TEXT)"));
        }
    }

    protected override void OnEnable()
    {
        sceneObject.world.ui.virtualLists.Add(this);
        Refresh();
    }

    // The list's own world: it may end while another world is the current one.
    protected override void OnDisable() => sceneObject.world.ui.virtualLists.Remove(this);

    // The view's height or the count can change without a scroll (a resized window, items added); the pool follows before the layout.
    protected override void LateUpdate()
    {
        if (sourceValue is not { } items || template is null)
        {
            return;
        }

        var scroll = Scroll();
        var offset = scroll?.scrollOffset ?? 0f;
        if (rebindAll || items.itemCount != lastCount || offset != lastOffset || ViewHeight(scroll) != lastViewHeight)
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        rows.Clear();
        bound.Clear();
    }

    private void Place(IVirtualListSource items, int count, float offset, float viewHeight)
    {
        var pitch = Pitch(out var spacing);
        var visible = (int)MathF.Ceiling(viewHeight / pitch) + 1;
        var wanted = Math.Min(count, visible + (2 * Math.Max(0, margin)));
        var firstVisible = (int)MathF.Floor((offset - ItemsTop()) / pitch);
        start = Math.Clamp(firstVisible - Math.Max(0, margin), 0, count - wanted);

        EnsureSpacers();
        while (rows.Count > wanted)
        {
            var last = rows.Count - 1;
            var row = rows[last];
            rows.RemoveAt(last);
            bound.RemoveAt(last);
            items.Release(row);
            SceneObject.DestroyImmediate(row);
        }

        while (rows.Count < wanted)
        {
            var row = SceneObject.Instantiate(template!, transform);
            row.transform.SetSiblingIndex(below!.transform.GetSiblingIndex());
            row.SetActive(true);
            rows.Add(row);
            bound.Add(-1);
        }

        Spacer(above!, start, pitch, spacing);
        Spacer(below!, count - start - wanted, pitch, spacing);
        for (var k = 0; k < rows.Count; k++)
        {
            var index = start + k;
            if (rebindAll || bound[k] != index)
            {
                items.Bind(rows[k], index);
                bound[k] = index;
            }
        }

        rebindAll = false;
    }

    /// <summary>A spacer stands for <paramref name="items"/> rows; the stack's spacing around it makes up the rest.</summary>
    private static void Spacer(SceneObject spacer, int items, float pitch, float spacing)
    {
        var active = items > 0;
        if (active && spacer.GetBehaviour<RectTransform>() is { } rect)
        {
            rect.sizeDelta = new Vector2(0f, (items * pitch) - spacing);
        }

        if (spacer.activeSelf != active)
        {
            spacer.SetActive(active);
        }
    }

    private void EnsureSpacers()
    {
        if (above is { isDestroyed: false } && below is { isDestroyed: false })
        {
            return;
        }

        above = NewSpacer("VirtualListAbove");
        below = NewSpacer("VirtualListBelow");
    }

    private SceneObject NewSpacer(string spacerName)
    {
        var spacer = new SceneObject(spacerName);
        spacer.transform.SetParent(transform, false);
        spacer.AddBehaviour<RectTransform>();
        spacer.SetActive(false);
        return spacer;
    }

    private float RowHeight() => template?.GetBehaviour<RectTransform>()?.sizeDelta.Y ?? 0f;

    private float Pitch(out float spacing)
    {
        spacing = sceneObject.GetBehaviour<VerticalLayoutGroup>()?.spacing ?? 0f;
        var pitch = RowHeight() + spacing;
        return pitch > 0f ? pitch : 1f;
    }

    /// <summary>Where the first item's row starts below the content's top: the padding and the children before the pool.</summary>
    private float ItemsTop()
    {
        var group = sceneObject.GetBehaviour<VerticalLayoutGroup>();
        var top = group?.paddingTop ?? 0f;
        var spacing = group?.spacing ?? 0f;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (ReferenceEquals(child, above) || (rows.Count > 0 && ReferenceEquals(child, rows[0])) || ReferenceEquals(child, below))
            {
                break;
            }

            if (child.activeSelf && LayoutNode.Of(child).rectTransform is { } rt)
            {
                top += rt.sizeDelta.Y + spacing;
            }
        }

        return top;
    }

    /// <summary>
    /// The view's height as laid out (a view in sight that is not laid out yet is laid out now). A view out
    /// of sight (a hidden screen, scrolled off by an outer view) keeps the height it last had, so the pool
    /// does not change as it comes and goes; before it ever had one, its canvas's height (no view is taller).
    /// </summary>
    private float ViewHeight(ScrollRect? scroll)
    {
        var view = scroll?.viewport ?? scroll?.sceneObject.GetBehaviour<RectTransform>();
        if (view is null)
        {
            return 0f;
        }

        if (Canvas.Of(view) is null)
        {
            for (var t = view.transform; t != null; t = t.parent)
            {
                if (LayoutNode.Of(t.sceneObject).canvas is { } canvas)
                {
                    if (canvas.isActiveAndEnabled && view.sceneObject.activeInHierarchy)
                    {
                        canvas.UpdateLayout();
                    }

                    if (Canvas.Of(view) is null)
                    {
                        return knownViewHeight > 0f ? knownViewHeight : canvas.RootRect().height;
                    }

                    break;
                }
            }
        }

        if (Canvas.Of(view) is null)
        {
            return knownViewHeight;
        }

        knownViewHeight = view.rect.height;
        return knownViewHeight;
    }

    private ScrollRect? Scroll()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            if (t.sceneObject.GetBehaviour<ScrollRect>() is { } scroll && scroll.content is { } content && ReferenceEquals(content.sceneObject, sceneObject))
            {
                return scroll;
            }
        }

        return null;
    }

    /// <summary>
    /// Scroll views around this list's own move so the row of item <paramref name="index"/> lies inside
    /// each of their views. The row's place comes from the list's own view: a row clipped by an outer
    /// view is not laid out, so it has no rectangle of its own to go by.
    /// </summary>
    private void RevealInOuterViews(int index)
    {
        var own = Scroll();
        Canvas.UpdateAllLayouts();
        var ownView = own?.viewport ?? own?.sceneObject.GetBehaviour<RectTransform>();
        if (own is null || ownView is null || Canvas.Of(ownView) is null)
        {
            return;
        }

        // Canvas units grow upwards; a scroll offset grows as its content moves up.
        var top = ownView.rect.yMax - (ItemsTop() + (index * Pitch(out _)) - own.scrollOffset);
        var bottom = top - RowHeight();
        for (var t = own.transform.parent; t != null; t = t.parent)
        {
            if (t.sceneObject.GetBehaviour<ScrollRect>() is not { } outer || (outer.viewport ?? outer.sceneObject.GetBehaviour<RectTransform>()) is not { } view
                || Canvas.Of(view) is null)
            {
                continue;
            }

            var v = view.rect;
            var before = outer.scrollOffset;
            if (bottom < v.y)
            {
                outer.scrollOffset = before + (v.y - bottom);
            }
            else if (top > v.yMax)
            {
                outer.scrollOffset = before - (top - v.yMax);
            }

            var moved = outer.scrollOffset - before;
            top += moved;
            bottom += moved;
        }
    }
}
