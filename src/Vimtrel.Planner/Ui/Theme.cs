using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>How a button looks: the main action, a quiet one, or one that deletes.</summary>
public enum ButtonStyle
{
    Primary = 0,
    Secondary = 1,
    Danger = 2,
}

/// <summary>Text sizes of the theme, largest first.</summary>
public enum TextStyle
{
    Title = 0,
    Heading = 1,
    Body = 2,
    Muted = 3,
    Small = 4,
}

/// <summary>
/// The one look of every screen: palette, spacing, type sizes, and builders for the widgets the
/// screens are made of. Builders name each object as asked, so handlers and scene references find
/// them by name. Sizes are canvas units; layouts anchor to the edges of the screen so they hold when
/// the window is resized.
/// </summary>
public sealed class Theme
{
    /// <summary>Shows <paramref name="value"/> (nothing for null) on the label, when there is one.</summary>
    internal static void SetText(Text? label, string? value)
    {
        if (label is not null)
        {
            label.text = value ?? "";
        }
    }

    public static Theme Default { get; } = new();

    // Palette: light panels over the 3D view, one blue for the actions.
    public Color Surface { get; init; } = Hex(0xF4F6F9, 0.97f);
    public Color SurfaceRaised { get; init; } = Hex(0xFFFFFF);
    public Color Header { get; init; } = Hex(0x1E3A5F);
    public Color HeaderText { get; init; } = Hex(0xFFFFFF);
    public Color TextColor { get; init; } = Hex(0x0F172A);
    public Color MutedText { get; init; } = Hex(0x475569);
    public Color Primary { get; init; } = Hex(0x2563EB);
    public Color PrimaryText { get; init; } = Hex(0xFFFFFF);
    public Color SecondaryFill { get; init; } = Hex(0xE2E8F0);
    public Color SecondaryText { get; init; } = Hex(0x0F172A);
    public Color Danger { get; init; } = Hex(0xDC2626);
    public Color DangerText { get; init; } = Hex(0xFFFFFF);
    public Color Border { get; init; } = Hex(0xCBD5E1);
    public Color InputFill { get; init; } = Hex(0xFFFFFF);
    public Color InputBorder { get; init; } = Hex(0x94A3B8);
    public Color Placeholder { get; init; } = Hex(0x94A3B8);
    public Color Scrim { get; init; } = Hex(0x0F172A, 0.55f);
    public Color ToastFill { get; init; } = Hex(0x1E293B, 0.95f);
    public Color ToastText { get; init; } = Hex(0xF8FAFC);
    public Color ToastRing { get; init; } = Hex(0x38BDF8);
    public Color ToastCountdown { get; init; } = Hex(0x0284C7);

    // Spacing.
    public float SpacingSmall { get; init; } = 8f;
    public float Spacing { get; init; } = 16f;
    public float SpacingLarge { get; init; } = 24f;

    // Sizes.
    public float HeaderHeight { get; init; } = 56f;
    public float ButtonHeight { get; init; } = 44f;
    public float InputHeight { get; init; } = 40f;
    public float RowHeight { get; init; } = 64f;
    public float SidePanelWidth { get; init; } = 440f;
    public float BorderWidth { get; init; } = 1f;

    // Type sizes.
    public float TitleSize { get; init; } = 26f;
    public float HeadingSize { get; init; } = 20f;
    public float BodySize { get; init; } = 17f;
    public float SmallSize { get; init; } = 14f;

    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public float SizeOf(TextStyle style) => style switch
    {
        TextStyle.Title => TitleSize,
        TextStyle.Heading => HeadingSize,
        TextStyle.Small => SmallSize,
        _ => BodySize,
    };

    /// <summary>A new UI object under <paramref name="parent"/> with a rect transform.</summary>
    public static SceneObject Element(string name, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var element = new SceneObject(name);
        element.transform.SetParent(parent.transform, false);
        element.AddBehaviour<RectTransform>();
        return element;
    }

    public static RectTransform RectOf(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.GetBehaviour<RectTransform>() ?? element.AddBehaviour<RectTransform>();
    }

    /// <summary>A filled rectangle; the parent places it.</summary>
    public SceneObject Panel(SceneObject parent, string name, Color? color = null)
    {
        var panel = Element(name, parent);
        var image = panel.AddBehaviour<Image>();
        image.color = color ?? Surface;
        return panel;
    }

    /// <summary>A panel whose children stack top to bottom with the theme's spacing.</summary>
    public SceneObject Column(SceneObject parent, string name, float? spacing = null, float? padding = null)
    {
        var column = Element(name, parent);
        var layout = column.AddBehaviour<VerticalLayoutGroup>();
        layout.spacing = spacing ?? SpacingSmall;
        var pad = padding ?? 0f;
        layout.paddingLeft = pad;
        layout.paddingRight = pad;
        layout.paddingTop = pad;
        layout.paddingBottom = pad;
        return column;
    }

    public Text Label(SceneObject parent, string name, string text, TextStyle style = TextStyle.Body, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var element = Element(name, parent);
        var label = element.AddBehaviour<Text>();
        label.text = text;
        label.fontSize = SizeOf(style);
        label.bold = style is TextStyle.Title or TextStyle.Heading;
        label.color = style is TextStyle.Muted or TextStyle.Small ? MutedText : TextColor;
        label.alignment = alignment;
        label.raycastTarget = false;
        RectOf(element).sizeDelta = new Vector2(0f, Math.Max(ButtonHeight * 0.6f, label.fontSize * 1.6f));
        return label;
    }

    /// <summary>A button with a centred caption in a child named "Text".</summary>
    public Button Button(SceneObject parent, string name, string caption, ButtonStyle style = ButtonStyle.Primary)
    {
        var element = Element(name, parent);
        var background = element.AddBehaviour<Image>();
        background.color = style switch
        {
            ButtonStyle.Secondary => SecondaryFill,
            ButtonStyle.Danger => Danger,
            _ => Primary,
        };
        var button = element.AddBehaviour<Button>();
        RectOf(element).sizeDelta = new Vector2(160f, ButtonHeight);

        var text = Label(element, "Text", caption, TextStyle.Body, TextAnchor.MiddleCenter);
        text.bold = true;
        text.color = style switch
        {
            ButtonStyle.Secondary => SecondaryText,
            ButtonStyle.Danger => DangerText,
            _ => PrimaryText,
        };
        RectOf(text.sceneObject).Stretch(SpacingSmall, 0f, SpacingSmall, 0f);
        return button;
    }

    /// <summary>A framed one-line input with its placeholder; the frame is the object named <paramref name="name"/>.</summary>
    public InputField Input(SceneObject parent, string name, string placeholder, ContentType contentType = ContentType.Standard)
    {
        var frame = Element(name, parent);
        frame.AddBehaviour<Image>().color = InputBorder;
        RectOf(frame).sizeDelta = new Vector2(0f, InputHeight);

        var fill = Panel(frame, "Background", InputFill);
        RectOf(fill).Stretch(BorderWidth, BorderWidth, BorderWidth, BorderWidth);

        var hint = Label(frame, "Placeholder", placeholder, TextStyle.Body);
        hint.color = Placeholder;
        RectOf(hint.sceneObject).Stretch(SpacingSmall + 2f, 0f, SpacingSmall + 2f, 0f);

        var value = Label(frame, "Text", string.Empty, TextStyle.Body);
        value.supportRichText = false;
        value.wrap = false;
        RectOf(value.sceneObject).Stretch(SpacingSmall + 2f, 0f, SpacingSmall + 2f, 0f);

        var input = frame.AddBehaviour<InputField>();
        input.textComponent = value;
        input.placeholder = hint;
        input.contentType = contentType;
        // A value longer than the field stays inside its frame, with the caret in view.
        frame.AddBehaviour<RectMask>();
        var scroll = frame.AddBehaviour<InputScroll>();
        scroll.input = input;
        scroll.padding = SpacingSmall + 2f;
        var focus = frame.AddBehaviour<FocusFrame>();
        focus.input = input;
        focus.frame = frame.GetBehaviour<Image>();
        focus.fill = RectOf(fill);
        focus.idle = InputBorder;
        focus.focused = Primary;
        focus.border = BorderWidth;
        return input;
    }

    /// <summary>A labelled input: the caption above the field, stacked in a column row.</summary>
    public InputField LabelledInput(SceneObject parent, string name, string caption, string placeholder, ContentType contentType = ContentType.Standard)
    {
        var row = Column(parent, name + "Row", SpacingSmall * 0.5f);
        RectOf(row).sizeDelta = new Vector2(0f, (SmallSize * 1.6f) + (SpacingSmall * 0.5f) + InputHeight);
        var captionLabel = Label(row, name + "Label", caption, TextStyle.Small);
        RectOf(captionLabel.sceneObject).sizeDelta = new Vector2(0f, SmallSize * 1.6f);
        return Input(row, name, placeholder, contentType);
    }

    /// <summary>
    /// The side panel of a list or form screen: full height at the left edge, a header bar with the
    /// title, and a body below it. Returns the body; the 3D view stays visible to the right.
    /// </summary>
    public SceneObject SidePanel(SceneObject screenRoot, string title, out Text titleLabel) =>
        SidePanel(screenRoot, title, 0f, out titleLabel);

    /// <summary>
    /// As <see cref="SidePanel(SceneObject, string, out Text)"/>; the body is never shorter than
    /// <paramref name="minimumBodyHeight"/>, and scrolls with the wheel or a drag when the window is shorter.
    /// </summary>
    public SceneObject SidePanel(SceneObject screenRoot, string title, float minimumBodyHeight, out Text titleLabel)
    {
        var panel = Panel(screenRoot, "Panel", Surface);
        panel.AddBehaviour<KeepClearOfToasts>();
        var rect = RectOf(panel);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(0f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(SidePanelWidth, 0f);

        var header = Panel(panel, "Header", Header);
        var headerRect = RectOf(header);
        headerRect.anchorMin = new Vector2(0f, 1f);
        headerRect.anchorMax = Vector2.One;
        headerRect.pivot = new Vector2(0.5f, 1f);
        headerRect.anchoredPosition = Vector2.Zero;
        headerRect.sizeDelta = new Vector2(0f, HeaderHeight);

        titleLabel = Label(header, "Title", title, TextStyle.Title);
        titleLabel.color = HeaderText;
        // One line: a long project name is cut with "…" rather than running over the panel's controls; the
        // name shows as typed, never read as markup.
        titleLabel.wrap = false;
        titleLabel.supportRichText = false;
        RectOf(titleLabel.sceneObject).Stretch(Spacing, 0f, Spacing, 0f);

        var view = Element("BodyView", panel);
        var viewRect = RectOf(view);
        viewRect.Stretch(Spacing, Spacing, Spacing, HeaderHeight + Spacing);
        view.AddBehaviour<RectMask>();
        // Presses between the controls still reach the view, so the wheel and drags scroll it.
        view.AddBehaviour<Image>().color = Color.clear;
        var scroll = view.AddBehaviour<ScrollRect>();

        var body = Element("Body", view);
        var bodyRect = RectOf(body);
        // The body fills the view; in a short window it grows downwards by what its controls lack.
        bodyRect.anchorMin = Vector2.Zero;
        bodyRect.anchorMax = Vector2.One;
        bodyRect.pivot = new Vector2(0.5f, 1f);
        bodyRect.anchoredPosition = Vector2.Zero;
        bodyRect.sizeDelta = Vector2.Zero;
        scroll.content = bodyRect;
        scroll.viewport = viewRect;
        var fit = view.AddBehaviour<SidePanelBody>();
        fit.view = viewRect;
        fit.body = bodyRect;
        fit.scroll = scroll;
        fit.minimumHeight = minimumBodyHeight;
        // In the panel's right margin, beside the controls rather than over them.
        var bar = ScrollBar.Add(this, view, scroll, primary: true, host: panel);
        var trackRect = RectOf(bar.sceneObject);
        trackRect.anchorMin = new Vector2(1f, 0f);
        trackRect.anchorMax = Vector2.One;
        trackRect.pivot = new Vector2(1f, 0.5f);
        trackRect.offsetMin = new Vector2(-((Spacing + ScrollBar.Width) / 2f), Spacing);
        trackRect.offsetMax = new Vector2(-((Spacing - ScrollBar.Width) / 2f), -(HeaderHeight + Spacing));
        return body;
    }

    /// <summary>
    /// A bar across the top of an AR screen, over the camera view: the title at the left and room for
    /// buttons at the right. Returns the bar.
    /// </summary>
    public SceneObject TopBar(SceneObject screenRoot, string title, out Text titleLabel)
    {
        var bar = Panel(screenRoot, "TopBar", Header.WithAlpha(0.9f));
        var rect = RectOf(bar);
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0f, HeaderHeight);

        titleLabel = Label(bar, "Title", title, TextStyle.Title);
        titleLabel.color = HeaderText;
        RectOf(titleLabel.sceneObject).Stretch(Spacing, 0f, Spacing, 0f);
        return bar;
    }

    /// <summary>Puts a button at the right end of a bar, <paramref name="slot"/> places from the edge.</summary>
    public void DockRight(Button button, int slot = 0, float width = 140f)
    {
        ArgumentNullException.ThrowIfNull(button);
        var rect = RectOf(button.sceneObject);
        rect.anchorMin = new Vector2(1f, 0.5f);
        rect.anchorMax = new Vector2(1f, 0.5f);
        rect.pivot = new Vector2(1f, 0.5f);
        rect.anchoredPosition = new Vector2(-SpacingSmall - (slot * (width + SpacingSmall)), 0f);
        rect.sizeDelta = new Vector2(width, ButtonHeight - SpacingSmall);
    }
}
