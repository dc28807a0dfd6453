namespace Vimtrel.Engine.Ui;

/// <summary>
/// Topmost first: screen canvases above world-space ones, then higher sorting order, then (world
/// space) nearer, then the later-enabled canvas, then later in drawing order.
/// </summary>
internal readonly struct RaycastOrder : IComparer<RaycastResult>
{
    public static bool IsAbove(Canvas a, Canvas b) => CompareCanvases(a, b) < 0;

    /// <summary>Stable insertion sort: hit lists are short, and the library sorts allocate a delegate.</summary>
    public static void Sort(Span<RaycastResult> hits)
    {
        var order = default(RaycastOrder);
        for (var i = 1; i < hits.Length; i++)
        {
            var item = hits[i];
            var j = i - 1;
            while (j >= 0 && order.Compare(hits[j], item) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = item;
        }
    }

    public int Compare(RaycastResult x, RaycastResult y)
    {
        if (!ReferenceEquals(x.canvas, y.canvas))
        {
            var byMode = ((int)x.canvas.renderMode).CompareTo((int)y.canvas.renderMode);
            if (byMode != 0)
            {
                return byMode;
            }

            var bySorting = y.sortingOrder.CompareTo(x.sortingOrder);
            if (bySorting != 0)
            {
                return bySorting;
            }

            var byDistance = x.distance.CompareTo(y.distance);
            if (byDistance != 0)
            {
                return byDistance;
            }

            return y.canvas.enableOrder.CompareTo(x.canvas.enableOrder);
        }

        return y.depth.CompareTo(x.depth);
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        // As numbers: an enum's own CompareTo takes an object, and boxes both (48 bytes a frame of two screen canvases).
        var byMode = ((int)a.renderMode).CompareTo((int)b.renderMode);
        if (byMode != 0)
        {
            return byMode;
        }

        var bySorting = b.sortingOrder.CompareTo(a.sortingOrder);
        return bySorting != 0 ? bySorting : b.enableOrder.CompareTo(a.enableOrder);
    }
}
