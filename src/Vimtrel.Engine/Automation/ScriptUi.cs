using System.Numerics;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Automation;

/// <summary>Finds the UI elements scripts name: by scene object name, or by the text they show.</summary>
internal static class ScriptUi
{
    /// <summary>The screen point at the centre of the visible element named <paramref name="name"/>.</summary>
    public static Vector2 CentreOfNamed(ScriptContext context, string name, string? within)
    {
        RectTransform? element;
        if (within is null)
        {
            element = UiQuery.FindVisible(name);
            if (element is null)
            {
                context.Fail($"no visible element named {name}{Hint()}");
            }
        }
        else
        {
            element = FindWithin(name, within);
            if (element is null)
            {
                context.Fail($"no visible element named {name} within an item showing \"{within}\"");
            }
        }
        return UiQuery.GetScreenRect(element).center;
    }

    /// <summary>The screen point at the centre of the topmost visible label showing exactly <paramref name="text"/>.</summary>
    public static Vector2 CentreOfText(ScriptContext context, string text)
    {
        Canvas.UpdateAllLayouts();
        var label = TopmostLabel(text);
        if (label is null && (VirtualList.Reveal(text, exact: true) || RevealInScrollView(text)))
        {
            label = TopmostLabel(text);
        }
        if (label?.rectTransform is not { } element)
        {
            context.Fail($"no visible element shows \"{text}\"");
            return default;
        }
        return UiQuery.GetScreenRect(element).center;
    }

    /// <summary>Focuses the input named <paramref name="name"/>, selects all of its text and types over it.</summary>
    public static void Type(ScriptContext context, string name, string text)
    {
        var element = UiQuery.FindVisible(name);
        if (element is null)
        {
            context.Fail($"no visible element named {name}{Hint()}");
        }

        var field = element.sceneObject.GetBehaviour<InputField>() ?? element.sceneObject.GetBehaviourInChildren<InputField>();
        if (field is null)
        {
            context.Fail($"{name} is not an input");
        }

        if (!field.interactable)
        {
            context.Fail($"the input {name} does not take input");
        }

        field.ActivateInputField();
        field.SelectAll();
        field.Type(text);
    }

    public static string TextOfNamed(ScriptContext context, string name)
    {
        var element = UiQuery.FindVisible(name);
        if (element is null)
        {
            context.Fail($"no visible element named {name}");
        }

        var shown = UiQuery.GetDisplayedText(element.sceneObject);
        if (shown is null)
        {
            context.Fail($"{name} shows no text");
        }

        return shown;
    }

    public static bool IsVisible(string name) => UiQuery.FindVisible(name) is not null;

    private const int HintLimit = 12;

    /// <summary>The names of the visible buttons and inputs, for a script whose name did not match.</summary>
    private static string Hint()
    {
        var names = new List<string>();
        var counts = new List<int>();
        foreach (var canvas in Canvas.all)
        {
            CollectPressable(canvas.transform, names, counts);
        }
        if (names.Count == 0)
        {
            return "";
        }

        var shown = names.Count > HintLimit ? names.GetRange(0, HintLimit) : names;
        return $" (visible buttons and inputs: {string.Join(", ", shown)}{(names.Count > HintLimit ? ", …" : "")})";
    }

    /// <summary>
    /// One line per visible button and input, in screen order: its kind, its name (what tap and type take) and
    /// the text it shows in quotes.
    /// </summary>
    public static void ListElements(TextWriter output)
    {
        Canvas.UpdateAllLayouts();
        var names = new List<string>();
        var counts = new List<int>();
        foreach (var canvas in Canvas.all)
        {
            CollectPressable(canvas.transform, names, counts);
        }
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var element = UiQuery.FindVisible(name);
            if (element is null)
            {
                continue;
            }
            var kind = element.sceneObject.GetBehaviour<InputField>() is not null ? "input" : "button";
            var shown = (UiQuery.GetDisplayedText(element.sceneObject) ?? "").Replace("\n", " ", StringComparison.Ordinal).Trim();
            // List items repeat their buttons' names; say so, or a script cannot tell it needs "within".
            var repeated = counts[i] > 1 ? $" ({counts[i]} shown: tap {name} within TEXT picks the one in the item showing TEXT)" : "";
            output.WriteLine($"{kind} {name} \"{shown}\"{repeated}");
        }
        VirtualList.Describe(output);
        output.Flush();
    }

    private static void CollectPressable(Transform node, List<string> names, List<int> counts)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return;
        }
        var o = node.sceneObject;
        if ((o.GetBehaviour<Button>() is not null || o.GetBehaviour<InputField>() is not null)
            && o.GetBehaviour<RectTransform>() is { } element && Visible(element))
        {
            var index = names.IndexOf(o.name);
            if (index < 0)
            {
                names.Add(o.name);
                counts.Add(1);
            }
            else
            {
                counts[index]++;
            }
        }
        for (var i = 0; i < node.childCount; i++)
        {
            CollectPressable(node.GetChild(i), names, counts);
        }
    }

    /// <summary>
    /// The element named <paramref name="name"/> in the list item that shows <paramref name="text"/>: from
    /// each label showing the text, the nearest ancestor that holds a visible element of that name. An
    /// item of a long list scrolled away is scrolled into view first, as a planner would.
    /// </summary>
    private static RectTransform? FindWithin(string name, string text) =>
        FindWithinShown(name, text) ?? (VirtualList.Reveal(text, exact: true) || RevealInScrollView(text) ? FindWithinShown(name, text) : null);

    /// <summary>
    /// Scrolls the scroll view holding a label that shows <paramref name="text"/> but lies outside the view
    /// (a list that is no pooled list, such as a grid of cards in a small window) until the label is in the
    /// middle of the view; false when no such label is found.
    /// </summary>
    private static bool RevealInScrollView(string text)
    {
        Canvas.UpdateAllLayouts();
        foreach (var canvas in Canvas.all)
        {
            foreach (var graphic in canvas.graphics)
            {
                if (graphic is not Text label || label.isVisible || !label.enabled || !label.sceneObject.activeInHierarchy
                    || !ShowsExactly(label, text) || label.rectTransform is not { } labelRect)
                {
                    continue;
                }
                for (var t = label.transform.parent; t is not null; t = t.parent)
                {
                    if (t.sceneObject.GetBehaviour<ScrollRect>() is not { isActiveAndEnabled: true, content: not null } scroll)
                    {
                        continue;
                    }
                    var view = scroll.viewport ?? t.sceneObject.GetBehaviour<RectTransform>();
                    if (view is null)
                    {
                        break;
                    }
                    // The rectangles' y grows upwards; the offset grows as the content moves up.
                    var scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
                    scroll.scrollOffset += (view.screenRect.center.Y - labelRect.screenRect.center.Y) / scale;
                    Canvas.UpdateAllLayouts();
                    return label.isVisible;
                }
            }
        }
        return false;
    }

    private static RectTransform? FindWithinShown(string name, string text)
    {
        Canvas.UpdateAllLayouts();
        foreach (var canvas in Canvas.all)
        {
            foreach (var graphic in canvas.graphics)
            {
                if (graphic is not Text label || !label.isVisible || !ShowsExactly(label, text))
                {
                    continue;
                }

                if (label.transform.parent is { } row && UiQuery.NearestNamed(row, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    // A label cut to fit also shows the whole value it stands for, as the planner reads it.
    private static bool ShowsExactly(Text label, string text) =>
        UiQuery.TextMatches(label.displayedText, text, exact: true) || UiQuery.TextMatches(label.wholeText, text, exact: true);

    // As the UI's own query counts it: laid out by an enabled canvas, and its graphic (or one beneath) visible.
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

    private static Text? TopmostLabel(string text)
    {
        Text? best = null;
        Canvas? bestCanvas = null;
        foreach (var canvas in Canvas.all)
        {
            if (bestCanvas is not null && !Above(canvas, bestCanvas))
            {
                continue;
            }
            // Later in the drawing order lies on top.
            for (var i = canvas.graphics.Length - 1; i >= 0; i--)
            {
                if (canvas.graphics[i] is Text label && label.isVisible && ShowsExactly(label, text))
                {
                    (best, bestCanvas) = (label, canvas);
                    break;
                }
            }
        }
        return best;
    }

    // Screen canvases over world-space ones, then the higher sorting order; among equals the later-enabled (later in the list).
    private static bool Above(Canvas candidate, Canvas current)
    {
        if (candidate.renderMode != current.renderMode)
        {
            return candidate.renderMode == RenderMode.ScreenSpaceOverlay;
        }

        return candidate.sortingOrder >= current.sortingOrder;
    }
}
