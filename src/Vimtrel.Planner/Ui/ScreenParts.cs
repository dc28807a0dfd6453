using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>Building blocks every screen's layout uses: handler buttons, rows, scrolled lists, list items.</summary>
internal static class ScreenParts
{
    /// <summary>A button named after its handler, acting when the pointer goes down on it.</summary>
    internal static Button HandlerButton(Theme theme, SceneObject parent, string handler, string caption, ButtonStyle style,
        params Action[] actions)
    {
        var button = theme.Button(parent, handler, caption, style);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, actions);
        return button;
    }

    /// <summary>Places buttons side by side across a row of <paramref name="width"/>, top-left first.</summary>
    internal static void Row(Theme theme, float width, float top, params Button[] buttons)
    {
        var gap = theme.SpacingSmall;
        var each = (width - (gap * (buttons.Length - 1))) / buttons.Length;
        for (var i = 0; i < buttons.Length; i++)
        {
            Theme.RectOf(buttons[i].sceneObject).Place(new Vector2(0f, 1f), new Vector2(i * (each + gap), -top),
                new Vector2(each, theme.ButtonHeight));
        }
    }

    /// <summary>
    /// A scrolled list filling <paramref name="parent"/> below <paramref name="top"/>; returns the content
    /// column the items go into.
    /// </summary>
    internal static SceneObject ScrollList(Theme theme, SceneObject parent, string name, string contentName, float top, float bottom = 0f, bool primary = false)
    {
        var view = Theme.Element(name, parent);
        Theme.RectOf(view).Stretch(0f, bottom, 0f, top);
        view.AddBehaviour<RectMask>();
        // Presses between items still reach the list, so the wheel and drags scroll it.
        view.AddBehaviour<Image>().color = Color.clear;
        var scroll = view.AddBehaviour<ScrollRect>();

        var content = theme.Column(view, contentName, theme.SpacingSmall);
        var rect = Theme.RectOf(content);
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        var layout = content.GetBehaviour<VerticalLayoutGroup>()!;
        layout.fitHeightToContent = true;
        // The right edge is the scroll bar's.
        layout.paddingRight = ScrollBar.Width + 4f;
        scroll.content = rect;
        scroll.viewport = Theme.RectOf(view);
        ScrollBar.Add(theme, view, scroll, primary);
        return content;
    }

    /// <summary>An inactive holder for templates, under the screen root.</summary>
    internal static SceneObject Templates(SceneObject screenRoot)
    {
        var templates = Theme.Element("Templates", screenRoot);
        templates.SetActive(false);
        return templates;
    }

    /// <summary>A small button of a list item at the right edge, <paramref name="slot"/> places in from it.</summary>
    internal static Image ItemButton(Theme theme, SceneObject item, string name, string caption, ButtonStyle style, int slot, float width = 82f)
    {
        var button = theme.Button(item, name, caption, style);
        var label = button.sceneObject.GetBehaviourInChildren<Text>(true);
        if (label is not null)
        {
            label.fontSize = theme.SmallSize;
        }
        Theme.RectOf(button.sceneObject).Place(new Vector2(1f, 0.5f),
            new Vector2(-theme.SpacingSmall - (slot * (width + theme.SpacingSmall)), 0f), new Vector2(width, 34f));
        return button.sceneObject.GetBehaviour<Image>()!;
    }

    /// <summary>A label of a list item at a fixed place from its top-left corner.</summary>
    internal static Text ItemLabel(Theme theme, SceneObject item, string name, TextStyle style, float x, float y, float width)
    {
        var label = theme.Label(item, name, "", style);
        Theme.RectOf(label.sceneObject).Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, style == TextStyle.Heading ? 26f : 22f));
        label.wrap = false;
        // Items show the planner's names as typed, never read as markup.
        label.supportRichText = false;
        return label;
    }
}
