using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>Where the toast column goes: its top-right corner, its width and how many toasts it shows.</summary>
internal readonly record struct ToastPlacement(float right, float top, float width, int capacity, float height);

/// <summary>
/// Keeps the toast column at the right edge of the window, in the stretch that no text, button or input
/// of what is shown lies in, nor the window's centre third (where the planner aims), and that holds the
/// most toasts (the highest of those, as wide as it allows). At most <see cref="MostShown"/> show, the
/// newest of those raised on the screen shown now; the others (older ones, and those raised on a screen
/// the planner has left) fold into one line, "+2 more", their timing running on. While a dialog dims the
/// window no toast shows, so a toast never covers an instruction, a measured size or a control.
/// </summary>
internal sealed class ToastRoom : Behaviour
{
    /// <summary>The narrowest toast; rooms narrower than this hold none.</summary>
    internal const float MinimumWidth = 240f;

    /// <summary>The widest toast, where the room allows.</summary>
    internal const float FullWidth = 380f;

    public RectTransform? column;
    public Canvas? canvas;
    public float toastHeight;
    public float spacing;
    public float fullWidth;
    public float minimumWidth;
    public float margin;
    public float clearance;

    /// <summary>Room above and below a toast's text inside its card.</summary>
    public float textInsets;

    /// <summary>The line that stands for the toasts folded away, below the shown ones; a sibling of the column.</summary>
    public Text? moreLine;
    public RectTransform? moreBox;
    public float moreLineHeight;

    /// <summary>The most toasts shown at once.</summary>
    public const int MostShown = 3;

    // "+N more" for each N seen so far, so a steady frame builds no text.
    private readonly Dictionary<int, string> moreTexts = [];
    private int shownMore = -1;

    private Rect[] keepClear = new Rect[64];
    private Vector2[] blocked = new Vector2[64];

    protected override void LateUpdate()
    {
        if (column is null || canvas is null)
        {
            return;
        }

        var toasts = column.transform.childCount;
        var screen = CurrentScreen();
        NoteOrigins(toasts, screen);
        if (toasts == 0)
        {
            ShowMore(0, default, 0f);
            return;
        }

        if (ModalPanel.current is not null)
        {
            HideAll(toasts);
            ShowMore(0, default, 0f);
            return;
        }

        var count = CollectKeepClear();
        var current = CountRaisedOn(toasts, screen);
        Apply(Find(keepClear.AsSpan(0, count), canvas.rect, Math.Min(current, MostShown) + (current < toasts ? 1 : 0)), toasts, screen);
    }

    private static ScreenMode? CurrentScreen()
    {
        var core = Contexts.sharedInstance.core;
        return core.hasScreenMode ? core.screenMode.value : null;
    }

    /// <summary>A toast belongs to the screen shown when it first appeared.</summary>
    private void NoteOrigins(int toasts, ScreenMode? screen)
    {
        for (var i = 0; i < toasts; i++)
        {
            var toast = column!.transform.GetChild(i).sceneObject;
            if (!toast.isDestroyed && toast.GetBehaviour<ToastOrigin>() is null)
            {
                toast.AddBehaviour<ToastOrigin>().screen = screen;
            }
        }
    }

    private int CountRaisedOn(int toasts, ScreenMode? screen)
    {
        var count = 0;
        for (var i = 0; i < toasts; i++)
        {
            if (RaisedOn(column!.transform.GetChild(i).sceneObject, screen))
            {
                count++;
            }
        }

        return count;
    }

    private static bool RaisedOn(SceneObject toast, ScreenMode? screen) =>
        !toast.isDestroyed && toast.GetBehaviour<ToastOrigin>() is { } origin && origin.screen == screen;

    private void HideAll(int toasts)
    {
        for (var i = 0; i < toasts; i++)
        {
            var toast = column!.transform.GetChild(i).sceneObject;
            if (!toast.isDestroyed && toast.activeSelf)
            {
                toast.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The best room for <paramref name="toasts"/> toasts: the placement that shows the most of them,
    /// and of those the highest, and of those the widest. With no room at all the column keeps the top
    /// right corner and shows the newest toast.
    /// </summary>
    internal ToastPlacement Find(ReadOnlySpan<Rect> clear, Rect area, int toasts)
    {
        var best = new ToastPlacement(area.xMax - margin, area.yMax - margin, minimumWidth, 0, 0f);
        var bestShown = -1;
        const float step = 20f;
        for (var width = fullWidth; width >= minimumWidth - 0.5f; width -= step)
        {
            var left = area.xMax - margin - width;
            var (top, capacity, height) = TallestGap(clear, area, left - clearance, area.xMax - margin + clearance);
            // The most toasts, then the highest room, then the widest.
            var shown = Math.Min(capacity, toasts);
            if (shown > bestShown || (shown == bestShown && top > best.top + 0.5f))
            {
                bestShown = shown;
                best = new ToastPlacement(area.xMax - margin, top, width, capacity, height);
            }
        }

        if (best.capacity == 0)
        {
            return new ToastPlacement(area.xMax - margin, area.yMax - margin, minimumWidth, 1, toastHeight);
        }

        return best;
    }

    /// <summary>The top and height of the highest free stretch between <paramref name="x0"/> and <paramref name="x1"/> that holds the most toasts.</summary>
    private (float top, int capacity, float height) TallestGap(ReadOnlySpan<Rect> clear, Rect area, float x0, float x1)
    {
        var count = 0;
        for (var i = 0; i < clear.Length; i++)
        {
            var r = clear[i];
            if (r.xMax > x0 && r.x < x1)
            {
                if (count == blocked.Length)
                {
                    Array.Resize(ref blocked, count * 2);
                }

                blocked[count++] = new Vector2(r.y - clearance, r.yMax + clearance);
            }
        }

        // Highest tops first, so the stretches come from the top of the window down.
        for (var i = 1; i < count; i++)
        {
            var item = blocked[i];
            var j = i - 1;
            while (j >= 0 && blocked[j].Y < item.Y)
            {
                blocked[j + 1] = blocked[j];
                j--;
            }

            blocked[j + 1] = item;
        }

        var bottom = area.y + margin;
        var cursor = area.yMax - margin;
        var bestTop = cursor;
        var bestCapacity = 0;
        var bestHeight = 0f;
        for (var i = 0; i <= count; i++)
        {
            var gapBottom = i < count ? MathF.Max(blocked[i].Y, bottom) : bottom;
            if (gapBottom < cursor)
            {
                var capacity = Capacity(cursor - gapBottom);
                if (capacity > bestCapacity)
                {
                    bestCapacity = capacity;
                    bestTop = cursor;
                    bestHeight = cursor - gapBottom;
                }
            }

            if (i < count)
            {
                cursor = MathF.Min(cursor, blocked[i].X);
            }
        }

        return (bestTop, bestCapacity, bestHeight);
    }

    private int Capacity(float height) => height < toastHeight ? 0 : 1 + (int)((height - toastHeight) / (toastHeight + spacing));

    /// <summary>The visible texts, buttons and inputs on the screen's canvases that are not toasts, clipped to what shows of them.</summary>
    private int CollectKeepClear()
    {
        // Where the planner aims and looks: the middle third of the 3D view behind the panels.
        var area = canvas!.rect;
        keepClear[0] = new Rect(area.x + (area.width / 3f), area.y + (area.height / 3f), area.width / 3f, area.height / 3f);
        var count = 1;
        var canvases = Canvas.all;
        for (var c = 0; c < canvases.Length; c++)
        {
            // Other screen canvases (the device controls' hint) at the same scale share the toasts' units.
            if (canvases[c].renderMode == RenderMode.ScreenSpaceOverlay && canvases[c].isActiveAndEnabled)
            {
                count = CollectKeepClear(canvases[c], count);
            }
        }

        return count;
    }

    private int CollectKeepClear(Canvas from, int count)
    {
        var area = canvas!.rect;
        var large = area.width * area.height * 0.5f;
        var graphics = from.graphics;
        for (var i = 0; i < graphics.Length; i++)
        {
            var graphic = graphics[i];
            if (!graphic.isVisible || graphic.rectTransform is not { } rt || graphic.transform.IsChildOf(column!.transform)
                || (moreBox is not null && graphic.transform.IsChildOf(moreBox.transform)))
            {
                continue;
            }

            var rect = rt.rect;
            var read = KeptClear(graphic) || (graphic is Text label
                ? label.text.Length > 0
                : graphic.sceneObject.GetBehaviour<Button>() is not null || graphic.sceneObject.GetBehaviour<InputField>() is not null
                    || (graphic.raycastTarget && rect.width * rect.height < large));
            if (!read)
            {
                continue;
            }

            if (graphic.isClipped)
            {
                rect = rect.Intersect(graphic.clipRect);
            }

            rect = rect.Intersect(area);
            if (rect.width <= 0f || rect.height <= 0f)
            {
                continue;
            }

            if (count == keepClear.Length)
            {
                Array.Resize(ref keepClear, count * 2);
            }

            keepClear[count++] = rect;
        }

        return count;
    }

    /// <summary>A toast's card grows past its usual height when its text needs more lines at this width.</summary>
    private float FitHeight(SceneObject toast)
    {
        if (toast.GetBehaviour<RectTransform>() is not { } card || toast.GetBehaviourInChildren<Text>(true) is not { } label
            || label.GetBehaviour<RectTransform>() is not { } text)
        {
            return toastHeight;
        }

        // Until the label has been laid out at its width its lines are not known.
        if (Canvas.Of(text) is null || text.rect.width < 40f)
        {
            return card.sizeDelta.Y;
        }

        var height = MathF.Max(toastHeight, MathF.Ceiling(label.preferredHeight + textInsets));
        if (MathF.Abs(card.sizeDelta.Y - height) > 0.5f)
        {
            card.sizeDelta = new Vector2(card.sizeDelta.X, height);
        }

        return height;
    }

    /// <summary>Marked to keep clear, on the graphic or the element it is a part of (the reticle's bars).</summary>
    private static bool KeptClear(Graphic graphic) =>
        graphic.sceneObject.GetBehaviour<KeepClearOfToasts>() is not null
        || graphic.transform.parent?.sceneObject.GetBehaviour<KeepClearOfToasts>() is not null;

    private void Apply(ToastPlacement room, int toasts, ScreenMode? screen)
    {
        var area = canvas!.rect;
        var position = new Vector2(room.right - area.xMax, room.top - area.yMax);
        if (column!.anchoredPosition != position)
        {
            column.anchoredPosition = position;
        }

        if (MathF.Abs(column.sizeDelta.X - room.width) > 0.5f)
        {
            column.sizeDelta = new Vector2(room.width, column.sizeDelta.Y);
        }

        // The line for the folded toasts needs its own room below the shown ones whenever any fold.
        var current = CountRaisedOn(toasts, screen);
        var folding = current > Math.Min(current, MostShown) || current < toasts;
        var height = room.height - (folding && moreLine is not null ? spacing + moreLineHeight : 0f);

        // The newest toasts are the last children: from the newest back, as many as the room holds, each
        // as tall as its text needs.
        var used = 0f;
        var shown = 0;
        for (var i = toasts - 1; i >= 0; i--)
        {
            var toast = column.transform.GetChild(i).sceneObject;
            var show = false;
            if (RaisedOn(toast, screen) && shown < MostShown)
            {
                var needed = used + (shown > 0 ? spacing : 0f) + FitHeight(toast);
                show = shown == 0 || (shown < room.capacity && needed <= height + 0.5f);
                if (show)
                {
                    used = needed;
                    shown++;
                }
            }

            if (toast.activeSelf != show && !toast.isDestroyed)
            {
                toast.SetActive(show);
            }
        }

        ShowMore(toasts - shown, position, used);
    }

    /// <summary>"+N more" right under the shown toasts, as wide as they are; hidden when nothing folds.</summary>
    private void ShowMore(int folded, Vector2 columnAt, float shownHeight)
    {
        if (moreLine is null || moreBox is null)
        {
            return;
        }

        var line = moreBox.sceneObject;
        if (folded <= 0)
        {
            if (line.activeSelf)
            {
                line.SetActive(false);
            }

            shownMore = 0;
            return;
        }

        if (folded != shownMore)
        {
            if (!moreTexts.TryGetValue(folded, out var text))
            {
                text = "+" + folded.ToString(System.Globalization.CultureInfo.CurrentCulture) + " more";
                moreTexts[folded] = text;
            }

            moreLine.text = text;
            shownMore = folded;
        }

        var rect = moreBox;
        {
            var at = new Vector2(columnAt.X, columnAt.Y - shownHeight - (shownHeight > 0f ? spacing : 0f));
            if (rect.anchoredPosition != at)
            {
                rect.anchoredPosition = at;
            }

            var width = column!.sizeDelta.X;
            if (MathF.Abs(rect.sizeDelta.X - width) > 0.5f)
            {
                rect.sizeDelta = new Vector2(width, moreLineHeight);
            }
        }

        if (!line.activeSelf)
        {
            line.SetActive(true);
        }
    }
}

/// <summary>On a toast: the screen shown when it appeared; it folds away once the planner leaves that screen.</summary>
internal sealed class ToastOrigin : Behaviour
{
    public ScreenMode? screen;
}

/// <summary>On a toast's close ring: the ring, its glyph and its track are as opaque as the toast's card lets them be, through its fade-in and its fade-out.</summary>
internal sealed class FadeWithCard : Behaviour
{
    public Image? card;
    public Graphic[] parts = [];

    private float[] full = [];

    protected override void Awake()
    {
        full = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            full[i] = parts[i].alpha;
        }
    }

    protected override void LateUpdate()
    {
        if (card is null)
        {
            return;
        }

        var alpha = card.alpha;
        for (var i = 0; i < parts.Length && i < full.Length; i++)
        {
            var shown = full[i] * alpha;
            if (parts[i].alpha != shown)
            {
                parts[i].alpha = shown;
            }
        }
    }
}

/// <summary>Marks a panel toasts keep off as a whole, however large (a side panel, margins included).</summary>
internal sealed class KeepClearOfToasts : Behaviour
{
}
