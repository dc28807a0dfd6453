namespace Vimtrel.Engine.Ui;

/// <summary>One layout pass over a canvas tree: rectangles, clipping and the drawing order.</summary>
internal static class CanvasLayout
{
    public static void Run(Canvas canvas, Rect root, int pass, List<Graphic> drawList)
    {
        if (canvas.sceneObject.GetBehaviour<RectTransform>() is { } own)
        {
            Place(canvas, own, root, pass);
        }

        Visit(canvas, canvas.transform, root, default, false, pass, drawList);
    }

    private static void Visit(Canvas canvas, Transform node, Rect nodeRect, Rect clip, bool clipped, int pass, List<Graphic> drawList)
    {
        SceneObject obj = node.sceneObject;
        if (obj.GetBehaviour<Graphic>() is { enabled: true } graphic)
        {
            graphic.Placed(canvas, drawList.Count, clip, clipped, pass);
            drawList.Add(graphic);
        }

        if (obj.GetBehaviour<RectMask>() is { enabled: true })
        {
            clip = clipped ? clip.Intersect(nodeRect) : nodeRect;
            clipped = true;
        }

        VerticalLayoutGroup? group = obj.GetBehaviour<VerticalLayoutGroup>();
        if (group is { enabled: false })
        {
            group = null;
        }

        float cursor = group?.StartCursor(nodeRect) ?? 0f;
        for (int i = 0; i < node.childCount; i++)
        {
            Transform child = node.GetChild(i);
            if (!child.sceneObject.activeSelf)
            {
                continue;
            }

            Rect childRect = nodeRect;
            if (child.sceneObject.GetBehaviour<RectTransform>() is { } rt)
            {
                if (child.sceneObject.GetBehaviour<VerticalLayoutGroup>() is { enabled: true, fitHeightToContent: true } inner)
                {
                    inner.FitHeight(rt, nodeRect);
                }

                childRect = group != null ? group.Next(ref cursor, rt, nodeRect) : rt.Resolve(nodeRect);
                Place(canvas, rt, childRect, pass);
            }

            Visit(canvas, child, childRect, clip, clipped, pass, drawList);
        }
    }

    private static void Place(Canvas canvas, RectTransform rt, Rect rect, int pass)
    {
        rt.rect = rect;
        rt.screenRect = canvas.ToScreen(rect);
        rt.layoutPass = pass;
        rt.canvas = canvas;
    }
}
