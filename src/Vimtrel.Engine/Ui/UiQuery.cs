namespace Vimtrel.Engine.Ui;

/// <summary>
/// Questions an automation driver (or a test) asks about the UI: find a visible element by name, where
/// it is on screen, what text it shows and whether it can be seen. Every call lays the canvases out
/// first, so answers match the current state.
/// </summary>
public static class UiQuery
{
    /// <summary>
    /// The first visible element named <paramref name="name"/>, topmost canvas first, then hierarchy
    /// order. With <paramref name="within"/>: the one nearest to the first visible label whose text
    /// contains <paramref name="within"/> (see <see cref="NearestNamed"/>), which picks the button of the
    /// list row that shows that text, or none when that row's button is out of view. A row of a
    /// <see cref="VirtualList"/> scrolled away is scrolled into view first, as a planner would.
    /// </summary>
    public static RectTransform? FindVisible(string name, string? within = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (within == null)
        {
            return Search(name, byText: false);
        }

        return FindWithin(name, within) ?? (VirtualList.Reveal(within, exact: false) ? FindWithin(name, within) : null);
    }

    /// <summary>
    /// The visible label showing <paramref name="text"/> (tags dropped, surrounding white space
    /// ignored), topmost canvas first; when no label shows exactly that, the first that contains it.
    /// A list row scrolled away that shows it is scrolled into view first.
    /// </summary>
    public static Text? FindVisibleText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = text.Trim();
        var found = Search(key, byText: true) ?? Search(key, byText: true, exact: false);
        if (found == null && (VirtualList.Reveal(key, exact: true) || VirtualList.Reveal(key, exact: false)))
        {
            found = Search(key, byText: true) ?? Search(key, byText: true, exact: false);
        }

        return found?.sceneObject.GetBehaviour<Text>();
    }

    private static RectTransform? FindWithin(string name, string within)
    {
        if (Search(within, byText: true, exact: false) is not { } label)
        {
            return null;
        }

        return NearestNamed(label.transform, name);
    }

    /// <summary>
    /// The visible element named <paramref name="name"/> nearest to <paramref name="from"/>: under it, else
    /// under each ancestor in turn. The climb stops at the first level that holds an element of that name
    /// at all, so a list row whose own button is scrolled out of view does not lend another row's.
    /// </summary>
    internal static RectTransform? NearestNamed(Transform from, string name)
    {
        for (var t = from; t != null; t = t.parent)
        {
            if (Find(t, name, byText: false, exact: true) is { } found)
            {
                return found;
            }
            if (HoldsActive(t, name))
            {
                return null;
            }
        }

        return null;
    }

    private static bool HoldsActive(Transform node, string name)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return false;
        }
        if (string.Equals(node.name, name, StringComparison.Ordinal) && node.sceneObject.GetBehaviour<RectTransform>() is not null)
        {
            return true;
        }
        for (var i = 0; i < node.childCount; i++)
        {
            if (HoldsActive(node.GetChild(i), name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The visible input named <paramref name="name"/> (the input's own object), if any.</summary>
    public static InputField? FindVisibleInput(string name) => FindVisible(name)?.sceneObject.GetBehaviour<InputField>();

    /// <summary>
    /// Active in the hierarchy, laid out by an enabled canvas, inside its canvas and its clip area, and
    /// not fully transparent (its own graphic, or for a container some visible graphic beneath it).
    /// </summary>
    public static bool IsVisible(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Canvas.UpdateAllLayouts();
        return Visible(element);
    }

    /// <summary>The element's rectangle in screen pixels, origin bottom-left.</summary>
    public static Rect GetScreenRect(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Canvas.UpdateAllLayouts();
        return element.screenRect;
    }

    /// <summary>
    /// The text an element shows, without tags: an input's text, a label's displayed text, or else that
    /// of the first active input or label beneath it; none when there is no text.
    /// </summary>
    public static string? GetDisplayedText(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.GetBehaviour<InputField>() is { } field)
        {
            return field.text;
        }

        if (element.GetBehaviour<Text>() is { } label)
        {
            return label.displayedText;
        }

        for (var i = 0; i < element.transform.childCount; i++)
        {
            var child = element.transform.GetChild(i).sceneObject;
            if (child.activeSelf && GetDisplayedText(child) is { } text)
            {
                return text;
            }
        }

        return null;
    }

    /// <summary>Focuses <paramref name="field"/> and types <paramref name="text"/> into it as the keyboard would.</summary>
    public static void Type(InputField field, string text)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.ActivateInputField();
        field.Type(text);
    }

    private static RectTransform? Search(string key, bool byText, bool exact = true)
    {
        Canvas.UpdateAllLayouts();
        var canvases = Canvas.all;
        Canvas? best = null;
        RectTransform? found = null;
        for (var i = 0; i < canvases.Length; i++)
        {
            if ((best == null || RaycastOrder.IsAbove(canvases[i], best)) && Find(canvases[i].transform, key, byText, exact) is { } rt)
            {
                (best, found) = (canvases[i], rt);
            }
        }

        return found;
    }

    private static RectTransform? Find(Transform node, string key, bool byText, bool exact)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return null;
        }

        if (node.sceneObject.GetBehaviour<RectTransform>() is { } rt && Matches(node.sceneObject, key, byText, exact) && Visible(rt))
        {
            return rt;
        }

        for (var i = 0; i < node.childCount; i++)
        {
            if (Find(node.GetChild(i), key, byText, exact) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static bool Matches(SceneObject obj, string key, bool byText, bool exact)
    {
        if (!byText)
        {
            return string.Equals(obj.name, key, StringComparison.Ordinal);
        }

        if (obj.GetBehaviour<Text>() is not { } label)
        {
            return false;
        }

        return TextMatches(label.displayedText, key, exact) || TextMatches(label.wholeText, key, exact);
    }

    /// <summary>Whether <paramref name="text"/>, trimmed, is <paramref name="key"/> (or holds it, unless exact), as the finders compare.</summary>
    public static bool TextMatches(string? text, string key, bool exact)
    {
        if (text is null)
        {
            return false;
        }
        var shown = text.AsSpan().Trim();
        return exact ? shown.SequenceEqual(key) : shown.Contains(key, StringComparison.Ordinal);
    }

    private static bool Visible(RectTransform element)
    {
        if (!element.sceneObject.activeInHierarchy || Canvas.Of(element) is not { enabled: true })
        {
            return false;
        }

        if (element.sceneObject.GetBehaviour<Graphic>() is { } own)
        {
            return own.isVisible;
        }

        for (var i = 0; i < element.transform.childCount; i++)
        {
            if (element.transform.GetChild(i).sceneObject.GetBehaviour<RectTransform>() is { } child && Visible(child))
            {
                return true;
            }
        }

        return false;
    }
}
