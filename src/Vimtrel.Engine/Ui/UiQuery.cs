namespace Vimtrel.Engine.Ui;

/// <summary>
/// Questions an automation driver (or a test) asks about the UI: find a visible element by name, where
/// it is on screen, what text it shows and whether it can be seen. Every call lays the canvases out
/// first, so answers match the current state.
/// </summary>
public static class UiQuery
{
    /// <summary>The first visible element named <paramref name="name"/>, topmost canvas first, then hierarchy order.</summary>
    public static RectTransform? FindVisible(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Canvas.UpdateAllLayouts();
        ReadOnlySpan<Canvas> canvases = Canvas.all;
        Canvas? best = null;
        RectTransform? found = null;
        for (int i = 0; i < canvases.Length; i++)
        {
            if ((best == null || RaycastOrder.IsAbove(canvases[i], best)) && Find(canvases[i].transform, name) is { } rt)
            {
                (best, found) = (canvases[i], rt);
            }
        }

        return found;
    }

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

        for (int i = 0; i < element.transform.childCount; i++)
        {
            SceneObject child = element.transform.GetChild(i).sceneObject;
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

    private static RectTransform? Find(Transform node, string name)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return null;
        }

        if (string.Equals(node.sceneObject.name, name, StringComparison.Ordinal) && node.sceneObject.GetBehaviour<RectTransform>() is { } rt && Visible(rt))
        {
            return rt;
        }

        for (int i = 0; i < node.childCount; i++)
        {
            if (Find(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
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

        for (int i = 0; i < element.transform.childCount; i++)
        {
            if (element.transform.GetChild(i).sceneObject.GetBehaviour<RectTransform>() is { } child && Visible(child))
            {
                return true;
            }
        }

        return false;
    }
}
