namespace Vimtrel.Engine.Ui;

/// <summary>
/// Stacks the active children top to bottom, each at its own height (its size delta's y), spanning
/// the width between the paddings. With <see cref="fitHeightToContent"/> the element's own height
/// follows the stack, as the content of a scrolled list does.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float spacing { get; set; }

    public float paddingLeft { get; set; }

    public float paddingRight { get; set; }

    public float paddingTop { get; set; }

    public float paddingBottom { get; set; }

    public bool fitHeightToContent { get; set; }

    /// <summary>Height the stack needs for the children active now.</summary>
    public float preferredHeight
    {
        get
        {
            float height = paddingTop + paddingBottom;
            int count = 0;
            for (int i = 0; i < transform.childCount; i++)
            {
                SceneObject child = transform.GetChild(i).sceneObject;
                if (child.activeSelf && child.GetBehaviour<RectTransform>() is { } rt)
                {
                    height += rt.sizeDelta.Y;
                    count++;
                }
            }

            return count > 1 ? height + (spacing * (count - 1)) : height;
        }
    }

    internal float StartCursor(Rect own) => own.yMax - paddingTop;

    internal Rect Next(ref float cursor, RectTransform child, Rect own)
    {
        float height = child.sizeDelta.Y;
        var placed = new Rect(own.x + paddingLeft, cursor - height, Math.Max(0f, own.width - paddingLeft - paddingRight), height);
        cursor -= height + spacing;
        return placed;
    }

    internal void FitHeight(RectTransform own, Rect parent)
    {
        own.SetSizeWithCurrentAnchors(1, preferredHeight, parent.size);
    }
}
