namespace Vimtrel.Engine.Ui;

/// <summary>
/// Stacks the active children top to bottom, each at its own height (its size delta's y), spanning
/// the width between the paddings. With <see cref="fitHeightToContent"/> the element's own height
/// follows the stack, as the content of a scrolled list does.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    private float spacingValue;
    private float paddingLeftValue;
    private float paddingRightValue;
    private float paddingTopValue;
    private float paddingBottomValue;
    private bool fit;
    [NonSerialized]
    private float measuredHeight;
    [NonSerialized]
    private bool measured;

    public float spacing
    {
        get => spacingValue;
        set => Set(ref spacingValue, value);
    }

    public float paddingLeft
    {
        get => paddingLeftValue;
        set => Set(ref paddingLeftValue, value);
    }

    public float paddingRight
    {
        get => paddingRightValue;
        set => Set(ref paddingRightValue, value);
    }

    public float paddingTop
    {
        get => paddingTopValue;
        set => Set(ref paddingTopValue, value);
    }

    public float paddingBottom
    {
        get => paddingBottomValue;
        set => Set(ref paddingBottomValue, value);
    }

    public bool fitHeightToContent
    {
        get => fit;
        set
        {
            if (fit != value)
            {
                fit = value;
                Changed();
            }
        }
    }

    /// <summary>Height the stack needs for the children active now; measured again only after a child changed.</summary>
    public float preferredHeight
    {
        get
        {
            if (!measured)
            {
                measuredHeight = Measure();
                measured = true;
            }

            return measuredHeight;
        }
    }

    /// <summary>A child came, went, moved or changed its size.</summary>
    internal void MarkStackChanged() => measured = false;

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private float Measure()
    {
        var height = paddingTop + paddingBottom;
        var count = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.activeSelf && LayoutNode.Of(child).rectTransform is { } rt)
            {
                height += rt.sizeDelta.Y;
                count++;
            }
        }

        return count > 1 ? height + (spacing * (count - 1)) : height;
    }

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        measured = false;
        CanvasLayout.Invalidate(this);
    }

    internal float StartCursor(Rect own) => own.yMax - paddingTop;

    internal Rect Next(ref float cursor, RectTransform child, Rect own)
    {
        var height = child.sizeDelta.Y;
        var placed = new Rect(own.x + paddingLeft, cursor - height, Math.Max(0f, own.width - paddingLeft - paddingRight), height);
        cursor -= height + spacing;
        return placed;
    }

    internal void FitHeight(RectTransform own, Rect parent)
    {
        own.SetSizeWithCurrentAnchors(1, preferredHeight, parent.size);
    }
}
