namespace Vimtrel.Engine.Ui;

/// <summary>
/// One layout pass over a canvas tree: rectangles, clipping and the drawing order. Rows of a stacked
/// list that lie wholly outside the clip area are skipped with everything under them, so a long
/// scrolled list costs what its visible rows cost.
/// </summary>
internal static class CanvasLayout
{
    public static void Run(Canvas canvas, Rect root, int pass, List<Graphic> drawList)
    {
        var own = LayoutNode.Of(canvas.sceneObject);
        if (own.rectTransform is { } rt)
        {
            Place(canvas, rt, root, pass);
        }

        Visit(canvas, own, canvas.transform, root, default, false, pass, drawList);
    }

    /// <summary>
    /// Something that decides the layout changed at <paramref name="changed"/>'s object: the canvases
    /// above it lay out again, and the stacks above it measure their children again.
    /// </summary>
    public static void Invalidate(Behaviour changed)
    {
        if (changed.attachedObject is { } obj)
        {
            Invalidate(obj.transform, ownStack: false);
        }
    }

    /// <summary>The children of <paramref name="parent"/> changed (one came, went or moved).</summary>
    public static void ChildrenChanged(Transform parent) => Invalidate(parent, ownStack: true);

    private static void Invalidate(Transform start, bool ownStack)
    {
        for (var t = start; t != null; t = t.parent)
        {
            var node = LayoutNode.Of(t.sceneObject);
            node.canvas?.MarkLayoutDirty();
            if (node.group != null && (ownStack || !ReferenceEquals(t, start)))
            {
                node.group.MarkStackChanged();
            }
        }
    }

    private static void Visit(Canvas canvas, LayoutNode node, Transform transform, Rect nodeRect, Rect clip, bool clipped, int pass, List<Graphic> drawList)
    {
        if (node.graphic is { enabled: true } graphic)
        {
            graphic.Placed(canvas, drawList.Count, clip, clipped, pass);
            drawList.Add(graphic);
        }

        if (node.mask is { enabled: true })
        {
            clip = clipped ? clip.Intersect(nodeRect) : nodeRect;
            clipped = true;
        }

        var group = node.group is { enabled: true } ? node.group : null;
        var cursor = group?.StartCursor(nodeRect) ?? 0f;
        // Rows move down only while no height or spacing is negative; then the first row below the clip ends the list.
        var stopBelowClip = clipped && group != null && group.spacing >= 0f;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.sceneObject.activeSelf)
            {
                continue;
            }

            var childNode = LayoutNode.Of(child.sceneObject);
            var childRect = nodeRect;
            if (childNode.rectTransform is { } rt)
            {
                if (childNode.group is { enabled: true, fitHeightToContent: true } inner)
                {
                    inner.FitHeight(rt, nodeRect);
                }

                if (group != null)
                {
                    childRect = group.Next(ref cursor, rt, nodeRect);
                    if (clipped && !childRect.Overlaps(clip))
                    {
                        if (stopBelowClip && childRect.yMax <= clip.y && rt.sizeDelta.Y >= 0f)
                        {
                            break;
                        }

                        continue;
                    }
                }
                else
                {
                    childRect = rt.Resolve(nodeRect);
                }

                Place(canvas, rt, childRect, pass);
            }

            Visit(canvas, childNode, child, childRect, clip, clipped, pass, drawList);
        }
    }

    private static void Place(Canvas canvas, RectTransform rt, Rect rect, int pass)
    {
        rt.rect = rect;
        rt.layoutPass = pass;
        rt.canvas = canvas;
    }
}

/// <summary>The UI behaviours of one object that layout reads, looked up again only after the object's behaviours change.</summary>
internal sealed class LayoutNode
{
    private int version = -1;

    public RectTransform? rectTransform { get; private set; }

    public Graphic? graphic { get; private set; }

    public RectMask? mask { get; private set; }

    public VerticalLayoutGroup? group { get; private set; }

    public Canvas? canvas { get; private set; }

    public Button? button { get; private set; }

    public static LayoutNode Of(SceneObject obj)
    {
        var node = obj.layoutNode;
        if (node == null)
        {
            node = new LayoutNode();
            obj.layoutNode = node;
        }

        if (node.version != obj.behaviourVersion)
        {
            node.version = obj.behaviourVersion;
            node.rectTransform = obj.GetBehaviour<RectTransform>();
            node.graphic = obj.GetBehaviour<Graphic>();
            node.mask = obj.GetBehaviour<RectMask>();
            node.group = obj.GetBehaviour<VerticalLayoutGroup>();
            node.canvas = obj.GetBehaviour<Canvas>();
            node.button = obj.GetBehaviour<Button>();
        }

        return node;
    }
}
