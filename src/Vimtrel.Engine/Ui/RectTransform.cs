using System.Numerics;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Anchors (0..1 of the parent's size)
/// fix the reference points, <see cref="sizeDelta"/> adds to the anchored size and
/// <see cref="anchoredPosition"/> moves the pivot from its anchor point. Units are canvas units: a
/// screen canvas has screen pixels ÷ <see cref="Canvas.uiScale"/> of them, a world-space canvas
/// measures them along its transform's axes. The canvas lays its tree out before events and drawing.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 anchorMinValue = new Vector2(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new Vector2(0.5f, 0.5f);
    private Vector2 pivotValue = new Vector2(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new Vector2(100f, 100f);

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    /// <summary>Lower-left corner's distance from the lower-left anchor point.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner's distance from the upper-right anchor point.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle in canvas units as of the last layout (screen canvases: from the screen's lower-left corner).</summary>
    [field: NonSerialized]
    public Rect rect { get; internal set; }

    /// <summary>The rectangle in screen pixels as of the last layout; for world-space canvases the bounds of its projection now, empty when not in view.</summary>
    public Rect screenRect => Canvas.Of(this) is { } c ? c.ToScreen(rect) : default;

    /// <summary>Layout pass that last placed this element; 0 when it never was (inactive or outside any canvas).</summary>
    [field: NonSerialized]
    internal int layoutPass { get; set; }

    [field: NonSerialized]
    internal Canvas? canvas { get; set; }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), at a fixed size.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchorAndPivot;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Sets the size of the rectangle along an axis whatever its anchors (0 = x, 1 = y).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size, Vector2 parentSize)
    {
        var d = sizeDelta;
        var anchored = axis == 0 ? (anchorMax.X - anchorMin.X) * parentSize.X : (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        if (axis == 0)
        {
            d.X = size - anchored;
        }
        else
        {
            d.Y = size - anchored;
        }

        sizeDelta = d;
    }

    /// <summary>Where this rectangle lies inside <paramref name="parent"/>.</summary>
    public Rect Resolve(Rect parent)
    {
        var anchorLow = parent.min + (parent.size * anchorMin);
        var anchorHigh = parent.min + (parent.size * anchorMax);
        var size = (anchorHigh - anchorLow) + sizeDelta;
        var pivotPoint = Vector2.Lerp(anchorLow, anchorHigh, pivot) + anchoredPosition;
        var low = pivotPoint - (size * pivot);
        return new Rect(low.X, low.Y, size.X, size.Y);
    }

    /// <summary>The four corners in world space (screen canvases: pixels with z 0), lower-left first, counter-clockwise.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(corners.Length, 4);
        var r = rect;
        var canvas = Canvas.Of(this);
        ReadOnlySpan<Vector2> local = [r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax)];
        for (var i = 0; i < 4; i++)
        {
            corners[i] = canvas == null ? new Vector3(local[i], 0f) : canvas.CanvasToWorld(local[i]);
        }
    }

    protected override void OnEnable() => CanvasLayout.Invalidate(this);

    protected override void OnDisable() => CanvasLayout.Invalidate(this);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        CanvasLayout.Invalidate(this);
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + (sizeDelta * pivot);
    }
}
