using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>Where the toast column goes: its top-right corner, its width and how many toasts it shows.</summary>
internal readonly record struct ToastPlacement(float right, float top, float width, int capacity, float height);

/// <summary>
/// Keeps the toast column at the right edge of the window, in the stretch that no text, button or input
/// of what is shown lies in and that holds the most toasts (the highest of those, as wide as it allows).
/// When more toasts are alive than the room holds, the newest show and the older wait hidden (their
/// timing runs on), so a toast never covers an instruction, a measured size or a control the planner needs.
/// </summary>
internal sealed class ToastRoom : Behaviour
{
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

    private Rect[] keepClear = new Rect[64];
    private Vector2[] blocked = new Vector2[64];

    protected override void LateUpdate()
    {
        if (column is null || canvas is null)
        {
            return;
        }

        var toasts = column.transform.childCount;
        if (toasts == 0)
        {
            return;
        }

        var count = CollectKeepClear();
        Apply(Find(keepClear.AsSpan(0, count), canvas.rect, toasts), toasts);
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
        var count = 0;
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
            if (!graphic.isVisible || graphic.rectTransform is not { } rt || graphic.transform.IsChildOf(column!.transform))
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

    private void Apply(ToastPlacement room, int toasts)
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

        // The newest toasts are the last children: from the newest back, as many as the room holds, each
        // as tall as its text needs.
        var used = 0f;
        var shown = 0;
        for (var i = toasts - 1; i >= 0; i--)
        {
            var toast = column.transform.GetChild(i).sceneObject;
            var height = FitHeight(toast);
            var needed = used + (shown > 0 ? spacing : 0f) + height;
            var show = !toast.isDestroyed && (shown == 0 || (shown < room.capacity && needed <= room.height + 0.5f));
            if (show)
            {
                used = needed;
                shown++;
            }

            if (toast.activeSelf != show && !toast.isDestroyed)
            {
                toast.SetActive(show);
            }
        }
    }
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
