/*
 * Builds the catalog and placement settings screens in code and holds the behaviours that run them
 * while they show. Each Build creates its elements through the theme, then hands them to the
 * controller, the screen behaviour and the helpers, which from then on work from the engine's
 * callbacks. CatalogKeys moves a frame over the cards, CatalogGutter and FooterBelowContent refit
 * the layout in LateUpdate, and these three do nothing while a reference they need is missing.
 * CoversDeviceView counts covering screens in a DeviceViewCovers module shared through the current
 * world, so the device keys return only when the last one goes.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Placement;

/// <summary>The catalog window: a bar with the title and Back, and a scrolled grid of cards, one per entry.</summary>
public static class SelectObjectScreenLayout
{
    /// <summary>
    /// Card fits its picture and labels to this height with fixed insets, and CatalogGutter and
    /// CatalogKeys calculate columns and scroll positions from the same size through the grid, so a
    /// change here needs a look at Card's numbers too.
    /// </summary>
    public static readonly Vector2 CardSize = new(200f, 250f);

    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = ProjectScreens.Handlers(controller);
        var bar = theme.TopBar(screenRoot, "Select object", out _);
        var back = ScreenParts.HandlerButton(theme, bar, "GoToLocationScreen", "Back", ButtonStyle.Secondary, handlers.GoToLocationScreen);
        theme.DockRight(back);
        // The planner's own models are made where they are missed: beside the cards.
        theme.DockRight(ScreenParts.HandlerButton(theme, bar, CatalogWindow.OpenButtonName, "Edit catalog", ButtonStyle.Secondary, CatalogWindow.Show), slot: 1, width: 160f);

        var window = theme.Panel(screenRoot, "CatalogWindow", theme.Surface);
        Theme.RectOf(window).Stretch(0f, 0f, 0f, theme.HeaderHeight);
        var hint = theme.Label(window, "CatalogHint", "Pick the container or the piece of equipment this location holds.", TextStyle.Muted);
        Theme.RectOf(hint.sceneObject).Stretch(theme.Spacing, 0f, theme.Spacing, 0f);
        // Pins the hint to the top edge as a strip 28 high, starting SpacingSmall below the edge.
        // The scroll view below is inset by 28 + SpacingSmall, so the cards begin where the strip
        // ends; the two 28s have to change together.
        var hintRect = Theme.RectOf(hint.sceneObject);
        hintRect.anchorMin = new Vector2(0f, 1f);
        hintRect.anchorMax = Vector2.One;
        hintRect.pivot = new Vector2(0.5f, 1f);
        hintRect.anchoredPosition = new Vector2(0f, -theme.SpacingSmall);
        hintRect.sizeDelta = new Vector2(-2f * theme.Spacing, 28f);

        var view = Theme.Element("CatalogScroll", window);
        Theme.RectOf(view).Stretch(0f, 0f, 0f, 28f + theme.SpacingSmall);
        view.AddBehaviour<RectMask>();
        // Presses between cards still reach the list, so the wheel and drags scroll it.
        view.AddBehaviour<Image>().color = Color.clear;
        var scroll = view.AddBehaviour<ScrollRect>();
        var content = Theme.Element("placeModelUIContentContainer", view);
        var contentRect = Theme.RectOf(content);
        // Anchored to the top edge at full width with its pivot at the top, so the content grows
        // downwards as cards are added and offset 0 shows the first row.
        contentRect.anchorMin = new Vector2(0f, 1f);
        contentRect.anchorMax = Vector2.One;
        contentRect.pivot = new Vector2(0.5f, 1f);
        contentRect.anchoredPosition = Vector2.Zero;
        contentRect.sizeDelta = Vector2.Zero;
        var grid = content.AddBehaviour<CardGrid>();
        grid.cardSize = CardSize;
        grid.spacing = theme.Spacing * 0.75f;
        grid.padding = theme.Spacing;
        scroll.content = contentRect;
        scroll.viewport = Theme.RectOf(view);
        scroll.scrollSensitivity = CardSize.Y / 3f;
        var gutter = view.AddBehaviour<CatalogGutter>();
        gutter.window = Theme.RectOf(window);
        gutter.view = Theme.RectOf(view);
        gutter.grid = grid;
        // The gutter sets all four insets of the view again whenever the window width changes, so
        // it needs the same top inset as the view was given above, or the cards would slide under
        // the hint.
        gutter.top = 28f + theme.SpacingSmall;
        gutter.toastMargin = theme.Spacing + theme.SpacingSmall;
        ScrollBar.Add(theme, view, scroll, primary: true);

        controller.placeModelUIContentContainer = content;
        controller.placeModelUIItem = Card(theme, ScreenParts.Templates(screenRoot));
        screenRoot.AddBehaviour<ScreenKeys>().onCancel = handlers.GoToLocationScreen;
        screenRoot.AddBehaviour<CoversDeviceView>();
        var keys = screenRoot.AddBehaviour<CatalogKeys>();
        keys.content = contentRect;
        keys.grid = grid;
        keys.scroll = scroll;
        keys.viewport = Theme.RectOf(view);
        // Looked up once, here, so the window builder must already be on the screen root. If it is
        // not, the frame still moves but Enter and Space pick nothing.
        keys.builder = screenRoot.GetBehaviour<UIPlaceObjectsWindowBuilder>();
        keys.ring = FocusRing(theme, ScreenParts.Templates(screenRoot));
    }

    /// <summary>A frame drawn just outside the card the keys are on.</summary>
    private static SceneObject FocusRing(Theme theme, SceneObject parent)
    {
        const float thickness = 3f;
        var ring = Theme.Element(CatalogKeys.RingName, parent);
        // Negative insets push the ring 3 units past its parent on each side, so it surrounds
        // whichever card it is put under.
        Theme.RectOf(ring).Stretch(-thickness, -thickness, -thickness, -thickness);
        (Vector2 Min, Vector2 Max, Vector2 Size)[] sides =
        [
            (new Vector2(0f, 1f), Vector2.One, new Vector2(0f, thickness)),
            (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, thickness)),
            (Vector2.Zero, new Vector2(0f, 1f), new Vector2(thickness, 0f)),
            (new Vector2(1f, 0f), Vector2.One, new Vector2(thickness, 0f)),
        ];
        foreach (var (min, max, size) in sides)
        {
            var bar = theme.Panel(ring, "Side", theme.Primary);
            var rect = Theme.RectOf(bar);
            rect.anchorMin = min;
            rect.anchorMax = max;
            // A side has equal anchors on the axis it is thin on, and the pivot takes that same
            // value, so the bar lies inside the ring's edge. The top side runs from (0, 1) to (1,
            // 1): its pivot becomes (0.5, 1) and its size (0, 3), a full-width bar that hangs 3
            // down from the ring's top and ends exactly at the card's edge.
            rect.pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            rect.anchoredPosition = Vector2.Zero;
            rect.sizeDelta = size;
            // The frame lies over the card, so it must not take presses meant for the card's
            // button.
            bar.GetBehaviour<Image>()!.raycastTarget = false;
        }

        return ring;
    }

    /// <summary>One card: the picture, the name (the card's first text), the kind and the size.</summary>
    private static SceneObject Card(Theme theme, SceneObject templates)
    {
        var card = theme.Panel(templates, "placeModelUIItem", theme.SurfaceRaised);
        Theme.RectOf(card).sizeDelta = CardSize;
        card.AddBehaviour<Button>();
        card.SetActive(false);

        const float pad = 10f;
        const float picture = 168f;
        var image = Theme.Element("ObjectImage", card);
        var imageComponent = image.AddBehaviour<Image>();
        imageComponent.raycastTarget = false;
        Theme.RectOf(image).Place(new Vector2(0.5f, 1f), new Vector2(0f, -pad), new Vector2(picture, picture));

        var name = theme.Label(card, "ObjectName", string.Empty, TextStyle.Body, TextAnchor.UpperLeft);
        name.bold = true;
        name.wrap = true;
        name.fontSize = theme.BodySize - 2f;
        // In a card 250 high the picture covers 10 to 178 from the top, the name starts at 184 and
        // ends 28 above the foot, which leaves it 38 for its wrapped lines.
        Theme.RectOf(name.sceneObject).Stretch(pad, 28f, pad, pad + picture + 6f);

        var size = theme.Label(card, "ObjectSize", string.Empty, TextStyle.Small);
        Theme.RectOf(size.sceneObject).Stretch(pad, 6f, pad, CardSize.Y - 26f);

        var kind = theme.Label(card, "ObjectKind", string.Empty, TextStyle.Small);
        kind.fontSize = theme.SmallSize - 2f;
        Theme.RectOf(kind.sceneObject).Place(new Vector2(0f, 1f), new Vector2(pad, -pad), new Vector2(90f, 18f));
        return card;
    }
}

/// <summary>
/// The catalog by keyboard: the arrow keys (and Tab, Shift+Tab) move a frame from card to card, the grid
/// scrolling to keep it in view; Enter or Space picks the framed card as a press on it does.
/// </summary>
internal sealed class CatalogKeys : Behaviour
{
    public const string RingName = "CatalogFocus";

    public RectTransform? content;
    public CardGrid? grid;
    public ScrollRect? scroll;
    public RectTransform? viewport;
    public UIPlaceObjectsWindowBuilder? builder;
    public SceneObject? ring;

    /// <summary>
    /// Counts the active cards only, in child order, and also serves as the index into
    /// placeModelsTemplates, so the active cards must stand in the same order as that list.
    /// </summary>
    private int focused = -1;

    /// <summary>The frame goes back under its holder, off: the cards are about to be built again.</summary>
    internal void Forget(Transform home)
    {
        focused = -1;
        // ShowFocus makes the ring a child of the framed card, so it has to leave that card before
        // the card is removed.
        ring?.transform.SetParent(home, false);
        ring?.SetActive(false);
    }

    /// <summary>The card the keys are on, -1 before an arrow key was pressed.</summary>
    internal int focusedIndex => focused;

    protected override void OnEnable()
    {
        focused = -1;
        ring?.SetActive(false);
    }

    protected override void Update()
    {
        // While a modal panel is open the keys belong to it, so neither the frame nor the pick
        // reacts.
        if (ModalPanel.current is not null || content is null || grid is null)
        {
            return;
        }

        var input = InputSnapshot.current;
        var count = 0;
        for (var i = 0; i < content.transform.childCount; i++)
        {
            count += content.transform.GetChild(i).sceneObject.activeSelf ? 1 : 0;
        }

        if (count == 0)
        {
            return;
        }

        // Never below 1, since ShowFocus divides by it and the Up and Down keys need a step that
        // is not zero.
        var columns = Math.Max(1, grid.columns);
        // One step per frame: if several keys go down together, the first match in the order
        // Right, Left, Down, Up, Tab wins.
        var step = input.GetKeyDown(Key.Right) ? 1 : input.GetKeyDown(Key.Left) ? -1
            : input.GetKeyDown(Key.Down) ? columns : input.GetKeyDown(Key.Up) ? -columns
            : input.GetKeyDown(Key.Tab) ? (input.shift ? -1 : 1) : 0;
        if (step != 0)
        {
            // The first press lands on card 0 whichever key it was. After that the step is clamped
            // to the list: with 10 cards in 4 columns, Down from card 7 asks for 11 and stops at
            // 9, and Up from card 2 asks for -2 and stops at 0.
            focused = focused < 0 ? 0 : Math.Clamp(focused + step, 0, count - 1);
            ShowFocus(columns);
        }
        else if (focused >= 0 && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            var catalog = ApplicationController.instance?.placeModelsTemplates;
            // The count above is of cards while the pick reads the catalog list, so the index is
            // checked again in case the list is shorter than the cards on show.
            if (builder is not null && catalog is not null && focused < catalog.Count)
            {
                builder.SelectPlaceObject(catalog[focused]);
            }
        }
    }

    private void ShowFocus(int columns)
    {
        var card = ActiveCard(focused);
        if (card is null || ring is null || grid is null)
        {
            return;
        }

        // As a child of the card the ring takes its size from the card and scrolls with it. Being
        // the last sibling puts it above the card's picture and labels.
        ring.transform.SetParent(card, false);
        ring.transform.SetAsLastSibling();
        ring.SetActive(true);
        if (scroll is null || viewport is null)
        {
            return;
        }

        // Where the grid stacks the card's row, from the top of the content.
        var row = focused / columns;
        // With a padding of 16 and a spacing of 12, row 2 starts at 16 + 2 × 262 = 540 and ends at
        // 790. In a viewport 600 high at offset 0 its foot is out of view, so the offset becomes
        // 790 - 600 + 16 = 206.
        var top = grid.padding + (row * (grid.cardSize.Y + grid.spacing));
        var bottom = top + grid.cardSize.Y;
        var height = viewport.rect.height;
        // Scrolls only when the card sticks out at the top or the bottom, and then just far enough
        // to show it with one padding beyond; a card already in full view leaves the offset alone.
        if (top < scroll.scrollOffset)
        {
            scroll.scrollOffset = top - grid.padding;
        }
        else if (bottom > scroll.scrollOffset + height)
        {
            scroll.scrollOffset = bottom - height + grid.padding;
        }
    }

    /// <summary>
    /// Turns an index over the active cards into the child itself, skipping inactive children, and
    /// gives null when fewer cards are active. Update has checked content before this is reached.
    /// </summary>
    private Transform? ActiveCard(int index)
    {
        var seen = 0;
        for (var i = 0; i < content!.transform.childCount; i++)
        {
            var child = content.transform.GetChild(i);
            if (!child.sceneObject.activeSelf)
            {
                continue;
            }

            if (seen++ == index)
            {
                return child;
            }
        }

        return null;
    }
}

/// <summary>
/// On a screen that covers the device view: while it shows, the device controls' hint and help stay
/// hidden and the device keys (W/A/S/D, the arrows) leave the unseen device where it is, so the keys can
/// serve the screen itself.
/// </summary>
internal sealed class CoversDeviceView : Behaviour
{
    /// <summary>
    /// The help object this screen hid itself, kept so that OnDisable shows that one again; null
    /// when none was found.
    /// </summary>
    private SceneObject? hidden;
    /// <summary>
    /// True between OnEnable and the matching OnDisable, so each screen takes back its own count
    /// exactly once.
    /// </summary>
    private bool covering;

    protected override void OnEnable()
    {
        if (SceneObject.FindObjectOfType<Vimtrel.Engine.Ar.DeviceHelp>() is { } help)
        {
            hidden = help.sceneObject;
            hidden.SetActive(false);
        }

        var covers = World.current.GetModule<DeviceViewCovers>();
        // Only the step from 0 to 1 saves the setting and turns the keys off. If a second screen
        // opens over the first, the count goes to 2 and nothing is saved; saving then would record
        // the false written by the first screen, and the keys would stay off for good.
        if (covers.count++ == 0)
        {
            var framework = Vimtrel.Engine.Ar.ArFramework.current;
            covers.controls = framework.deviceControls;
            framework.deviceControls = false;
        }

        covering = true;
    }

    protected override void OnDisable()
    {
        // The help object can be destroyed while this screen shows, so it is checked before it is
        // switched on again.
        if (hidden is { isDestroyed: false })
        {
            hidden.SetActive(true);
        }

        hidden = null;
        if (covering)
        {
            covering = false;
            var covers = World.current.GetModule<DeviceViewCovers>();
            // With two covering screens the count goes 2, 1, 0, and the saved setting is put back
            // only at 0, in whichever order the screens close.
            if (--covers.count == 0)
            {
                Vimtrel.Engine.Ar.ArFramework.current.deviceControls = covers.controls;
            }
        }
    }
}

/// <summary>How many shown screens cover the device view, and whether the device keys were on before the first.</summary>
internal sealed class DeviceViewCovers
{
    public int count;
    /// <summary>
    /// Meaningful only while count is above zero: written on the step from 0 to 1 and read on the
    /// step back to 0.
    /// </summary>
    public bool controls;
}

/// <summary>
/// Keeps a column at the right of the catalog free of cards, where the toasts show: as wide as the
/// widest toast that costs the grid no column beyond what the narrowest toast costs.
/// </summary>
internal sealed class CatalogGutter : Behaviour
{
    /// <summary>
    /// Toast widths are tried in steps of this size, so the gutter can end up to one step narrower
    /// than the widest that would fit.
    /// </summary>
    private const float Step = 20f;

    public RectTransform? window;
    public RectTransform? view;
    public CardGrid? grid;
    public float top;
    public float toastMargin;

    /// <summary>
    /// The window width of the last layout; -1 means none yet, so the first LateUpdate lays out.
    /// </summary>
    private float laidOutFor = -1f;

    protected override void LateUpdate()
    {
        if (view is null || grid is null || window is null)
        {
            return;
        }

        var width = window.rect.width;
        // Only a change of the window's width starts a new layout. The card size, spacing, padding
        // and margins are read at that moment, so they have to be set before the first LateUpdate,
        // as Build does.
        if (width == laidOutFor)
        {
            return;
        }

        laidOutFor = width;
        var fewest = Columns(width, ToastRoom.MinimumWidth);
        var toast = ToastRoom.MinimumWidth;
        // A wider toast can only lower the column count, so the search stops at the first step
        // that loses one. Take a window of 1000, cards of 200, spacing 12, padding 16, a margin of
        // 24 and a narrowest toast of 200: the grid has 3 columns, still 3 at 320, but 2 at 340,
        // so 320 is kept if FullWidth allows it.
        while (toast + Step <= ToastRoom.FullWidth && Columns(width, toast + Step) == fewest)
        {
            toast += Step;
        }

        view.Stretch(0f, 0f, Inset(toast), top);
    }

    /// <summary>The catalog's right inset that leaves a toast of this width, its margins included, clear of the cards.</summary>
    private float Inset(float toast) => MathF.Max(0f, toast + toastMargin - grid!.padding);

    /// <summary>
    /// A row of n cards has one spacing fewer than cards, so one spacing is added before dividing:
    /// 3 cards of 200 with gaps of 12 take 624, and (624 + 12) / 212 gives 3. The cast drops a part
    /// column, and the result is at least 1.
    /// </summary>
    private int Columns(float width, float toast)
    {
        var usable = MathF.Max(0f, width - Inset(toast) - (2f * grid!.padding));
        return Math.Max(1, (int)((usable + grid.spacing) / (grid.cardSize.X + grid.spacing)));
    }
}

/// <summary>
/// Keeps a panel's footer right under its content while the content fits, and at the panel's foot,
/// with the content scrolling above it, when it does not.
/// </summary>
internal sealed class FooterBelowContent : Behaviour
{
    public RectTransform? footer;
    public RectTransform? body;
    public VerticalLayoutGroup? content;
    public float gap;

    protected override void LateUpdate()
    {
        if (footer is null || body is null || content is null)
        {
            return;
        }

        // What is left of the body's height once the content, the gap and the footer are taken
        // off. With a body of 700, a gap of 8 and a footer of 150, content of 500 leaves 42 and
        // the footer rises by 42; content of 600 gives -58, which becomes 0 and keeps the footer
        // at the foot.
        var free = body.rect.height - content.preferredHeight - gap - footer.sizeDelta.Y;
        var y = MathF.Max(0f, free);
        // Differences of half a unit or less are ignored, so the position is not written each
        // frame.
        if (MathF.Abs(footer.anchoredPosition.Y - y) > 0.5f)
        {
            footer.anchoredPosition = new Vector2(footer.anchoredPosition.X, y);
        }
    }
}

/// <summary>The placement settings: a side panel that scrolls, with the picked object, the counts, the gaps, the fit and the fill orders.</summary>
public static class SelectPlaceModeScreenLayout
{
    private const float RowHeight = 44f;
    private const float StepWidth = 44f;
    private const float FillOrderHeadingHeight = 30f;
    private const float FillOrderHeight = 104f;
    private const float FieldWidth = 96f;

    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var body = theme.SidePanel(screenRoot, "Placement settings", out _);
        var screen = screenRoot.AddBehaviour<SelectPlacementModeScreen>();
        // The window builder belongs to another screen under the same parent, and that screen may
        // be inactive at this time, hence the search that includes inactive objects. The screen
        // root must already have a parent.
        var window = screenRoot.transform.parent!.sceneObject.GetBehaviourInChildren<UIPlaceObjectsWindowBuilder>(true);
        // The fill orders, which lay the objects out, stay at the foot of the panel; the rest scrolls above them.
        const float footerHeight = FillOrderHeadingHeight + FillOrderHeight + (2f * 8f);
        var content = ScreenParts.ScrollList(theme, body, "PlacementSettingsScroll", "PlacementSettings", 0f, footerHeight, primary: true);
        content.GetBehaviour<VerticalLayoutGroup>()!.spacing = theme.SpacingSmall;

        var back = theme.Button(content, "BackToObjectSelectionScreen", "Back to catalog", ButtonStyle.Secondary);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(back, [UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen]);

        var selected = theme.Panel(content, "SelectedObjectPanel", theme.SurfaceRaised);
        // Low enough that the settings fit above the fill orders in a 1366 × 768 window.
        const float selectedHeight = 92f;
        Theme.RectOf(selected).sizeDelta = new Vector2(0f, selectedHeight);
        var picture = Theme.Element("selectedObjectImage", selected);
        Theme.RectOf(picture).Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(selectedHeight - 8f, selectedHeight - 8f));
        controller.selectedObjectImage = picture.AddBehaviour<Image>();
        controller.selectedObjectImage.raycastTarget = false;
        var description = theme.Label(selected, "selectedObjectDescription", string.Empty, TextStyle.Heading, TextAnchor.UpperLeft);
        description.wrap = true;
        Theme.RectOf(description.sceneObject).Stretch(selectedHeight + 8f, 34f, theme.SpacingSmall, theme.SpacingSmall);
        controller.selectedObjectDescription = description;
        var size = theme.Label(selected, "selectedObjectSize", string.Empty, TextStyle.Small);
        // The name above ends 34 over the panel's foot, and this top inset of 92 - 34 = 58 starts
        // the size line at that same height, so the two labels meet without overlapping.
        Theme.RectOf(size.sceneObject).Stretch(selectedHeight + 8f, theme.SpacingSmall, theme.SpacingSmall, selectedHeight - 34f);
        if (window is not null)
        {
            window.selectedObjectSize = size;
        }

        screen.amountInputField = Stepper(theme, content, "AmountRow", "Amount", "amountInputField", "DecreaseAmount", "IncreaseAmount", screen.DecreaseAmount, screen.IncreaseAmount);
        // The filled and empty rows are made here rather than inside the stepper, because the
        // controller and the split line need the row objects themselves.
        var filledRow = Row(theme, content, "filledPanelObject");
        screen.filledInputField = Stepper(theme, filledRow, "Filled", "filledInputField", "DecreaseAmountFilled", "IncreaseAmountFilled", screen.DecreaseAmountFilled, screen.IncreaseAmountFilled);
        var emptyRow = Row(theme, content, "emptyPanelObject");
        screen.emptyInputField = Stepper(theme, emptyRow, "Empty", "emptyInputField", "DecreaseAmountEmpty", "IncreaseAmountEmpty", screen.DecreaseAmountEmpty, screen.IncreaseAmountEmpty);
        controller.filledPanelObject = filledRow;
        controller.emptyPanelObject = emptyRow;
        // Has to come after both steppers, whose fields it reads, and before the gaps, since the
        // list shows its rows in the order they are added.
        BuildSplit(theme, content, screen, screenRoot, emptyRow);
        screen.gapInputFieldX = Stepper(theme, content, "GapXRow", "Gap across (cm)", "gapInputFieldX", "DecreaseGapX", "IncreaseGapX", screen.DecreaseGapX, screen.IncreaseGapX);
        screen.gapInputFieldZ = Stepper(theme, content, "GapZRow", "Gap along (cm)", "gapInputFieldZ", "DecreaseGapZ", "IncreaseGapZ", screen.DecreaseGapZ, screen.IncreaseGapZ);
        screen.gapInputFieldExternal = Stepper(theme, content, "ExternalGapRow", "Edge gap (cm)", "gapInputFieldExternal", "DecreaseExternalGap", "IncreaseExternalGap", screen.DecreaseExternalGap, screen.IncreaseExternalGap);
        screen.filledInputField.text = "0";
        screen.emptyInputField.text = "0";
        screen.gapInputFieldZ.text = "0";
        screen.gapInputFieldExternal.text = "0";

        var fit = theme.Panel(content, "FitPreview", theme.SecondaryFill);
        Theme.RectOf(fit).sizeDelta = new Vector2(0f, 64f);
        var fitText = theme.Label(fit, "FitPreviewText", string.Empty, TextStyle.Body);
        fitText.bold = true;
        fitText.wrap = true;
        fitText.fontSize = theme.BodySize - 1f;
        // The panel is 64 high: the fit text keeps 24 to 62 above the foot, enough to wrap, and
        // the location line below takes 2 to 24.
        Theme.RectOf(fitText.sceneObject).Stretch(theme.SpacingSmall, 24f, theme.SpacingSmall, 2f);
        var locationText = theme.Label(fit, "LocationSizeText", string.Empty, TextStyle.Small);
        Theme.RectOf(locationText.sceneObject).Stretch(theme.SpacingSmall, 2f, theme.SpacingSmall, 40f);
        var preview = fit.AddBehaviour<PlacementFitPreview>();
        preview.fitText = fitText;
        preview.sizeText = locationText;

        var footer = Theme.Element("FillOrderFooter", body);
        var footerRect = Theme.RectOf(footer);
        footerRect.anchorMin = Vector2.Zero;
        footerRect.anchorMax = new Vector2(1f, 0f);
        // With anchors and pivot at the foot, the footer's anchored Y is its height above the foot
        // of the body, which is the value FooterBelowContent calculates and writes.
        footerRect.pivot = new Vector2(0.5f, 0f);
        footerRect.anchoredPosition = Vector2.Zero;
        footerRect.sizeDelta = new Vector2(0f, footerHeight);
        var follow = footer.AddBehaviour<FooterBelowContent>();
        follow.footer = footerRect;
        follow.body = Theme.RectOf(body);
        follow.content = content.GetBehaviour<VerticalLayoutGroup>();
        follow.gap = theme.SpacingSmall;
        var rule = theme.Panel(footer, "FooterRule", theme.Border);
        Theme.RectOf(rule).Place(new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(theme.SidePanelWidth - (2f * theme.Spacing), 1f));
        rule.GetBehaviour<Image>()!.raycastTarget = false;
        var heading = theme.Label(footer, "FillOrderHeading", "Fill order", TextStyle.Heading);
        // In the footer's 150 the heading covers 8 to 38 from the top and the buttons the lowest
        // 104, from 46 on, so 8 stays free above and below the heading.
        Theme.RectOf(heading.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -8f), new Vector2(theme.SidePanelWidth - (2f * theme.Spacing), FillOrderHeadingHeight));
        var orders = Theme.Element("FillOrders", footer);
        Theme.RectOf(orders).Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(theme.SidePanelWidth - (2f * theme.Spacing), FillOrderHeight));
        var count = FillOrders.All.Count;
        // Shares the width between the buttons after taking off the gaps. With a panel of 360, a
        // spacing of 16, a small spacing of 8 and three orders, each gets (360 - 32 - 16) / 3 =
        // 104, and they start at 0, 112 and 224.
        var width = (theme.SidePanelWidth - (2f * theme.Spacing) - ((count - 1) * theme.SpacingSmall)) / count;
        for (var slot = 0; slot < count; slot++)
        {
            // Declared inside the loop so that each button's action keeps its own order. The loop
            // variable is shared by all passes, and an action that read slot later would see its
            // final value.
            var order = FillOrders.All[slot];
            FillOrderButton(theme, orders, slot, width, order.ButtonName, order.Label, order.Mode, () => screen.SetFillOrder(order.Mode));
        }

        screenRoot.AddBehaviour<ScreenKeys>().onCancel = UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen;
    }

    /// <summary>The live line of the counts and the two buttons that give the rest of the amount to one of them.</summary>
    private static void BuildSplit(Theme theme, SceneObject content, SelectPlacementModeScreen screen, SceneObject screenRoot, SceneObject emptyRow)
    {
        var lineRow = Theme.Element("FillSplitRow", content);
        Theme.RectOf(lineRow).sizeDelta = new Vector2(0f, 22f);
        var text = theme.Label(lineRow, "FillSplitText", string.Empty, TextStyle.Small);
        Theme.RectOf(text.sceneObject).Stretch();
        var restRow = Row(theme, content, "RestRow");
        // Half the row less half the small spacing; one button is placed from the left edge and
        // the other from the right, so the gap falls between them.
        var half = (theme.SidePanelWidth - (2f * theme.Spacing) - theme.SpacingSmall) / 2f;
        var restFilled = theme.Button(restRow, "RestFilled", "Rest filled", ButtonStyle.Secondary);
        Theme.RectOf(restFilled.sceneObject).Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(half, theme.InputHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(restFilled, [screen.RestFilled]);
        var restEmpty = theme.Button(restRow, "RestEmpty", "Rest empty", ButtonStyle.Secondary);
        Theme.RectOf(restEmpty.sceneObject).Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(half, theme.InputHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(restEmpty, [screen.RestEmpty]);

        var split = screenRoot.AddBehaviour<FillSplitLine>();
        split.line = text;
        // Takes the frames of the filled and the empty field, in that order, so both fields must
        // already be set on the screen.
        split.fieldFrames = [screen.filledInputField!.sceneObject.GetBehaviour<Image>()!, screen.emptyInputField!.sceneObject.GetBehaviour<Image>()!];
        split.okInk = theme.SecondaryText;
        split.wrongInk = theme.Danger;
        split.wrongFrame = theme.Danger;
        // Equipment has no counts to split: the line and its buttons go with the empty row.
        split.rows = [lineRow, restRow];
        split.countsRow = emptyRow;
        screen.splitLine = split;
    }

    private static SceneObject Row(Theme theme, SceneObject parent, string name)
    {
        var row = Theme.Element(name, parent);
        Theme.RectOf(row).sizeDelta = new Vector2(0f, RowHeight);
        return row;
    }

    private static InputField Stepper(Theme theme, SceneObject parent, string rowName, string caption, string field, string decrease, string increase, Action down, Action up) =>
        Stepper(theme, Row(theme, parent, rowName), caption, field, decrease, increase, down, up);

    /// <summary>A caption at the left, then minus, the field and plus at the right of the row.</summary>
    private static InputField Stepper(Theme theme, SceneObject row, string caption, string field, string decrease, string increase, Action down, Action up)
    {
        var label = theme.Label(row, field + "Label", caption, TextStyle.Body);
        // Keeps the caption clear of the controls. With a small spacing of 8, plus covers 0 to 44
        // from the right, the field 52 to 148 and minus 156 to 200, and the inset is 2 × 44 + 96 +
        // 16 = 200.
        Theme.RectOf(label.sceneObject).Stretch(0f, 0f, (2f * StepWidth) + FieldWidth + (2f * theme.SpacingSmall), 0f);
        StepButton(theme, row, increase, "+", 0f, up);
        var input = theme.Input(row, field, "0", ContentType.IntegerNumber);
        // Limits a typed number to 99999.
        input.characterLimit = 5;
        Theme.RectOf(input.sceneObject).Place(new Vector2(1f, 0.5f), new Vector2(-(StepWidth + theme.SpacingSmall), 0f), new Vector2(FieldWidth, theme.InputHeight));
        StepButton(theme, row, decrease, "-", StepWidth + FieldWidth + (2f * theme.SpacingSmall), down);
        return input;
    }

    /// <summary>
    /// The distance runs from the row's right edge to the button's right edge, so the controls stay
    /// at the right whatever the width of the row.
    /// </summary>
    private static void StepButton(Theme theme, SceneObject row, string name, string caption, float fromRight, Action action)
    {
        var button = theme.Button(row, name, caption, ButtonStyle.Secondary);
        Theme.RectOf(button.sceneObject).Place(new Vector2(1f, 0.5f), new Vector2(-fromRight, 0f), new Vector2(StepWidth, theme.InputHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
    }

    /// <summary>A fill-order button: a small drawn plan of the order above its caption.</summary>
    private static void FillOrderButton(Theme theme, SceneObject parent, int slot, float width, string name, string caption, PlacementMode mode, Action action)
    {
        var button = theme.Button(parent, name, caption, ButtonStyle.Primary);
        Theme.RectOf(button.sceneObject).Place(new Vector2(0f, 1f), new Vector2(slot * (width + theme.SpacingSmall), 0f), new Vector2(width, FillOrderHeight));
        // Finds the button's own caption before Draw adds number labels, which are texts too. It
        // is moved into the lowest 32 of the button, 4 above the foot, to leave the rest to the
        // plan.
        var text = button.sceneObject.GetBehaviourInChildren<Text>(true)!;
        Theme.RectOf(text.sceneObject).Stretch(theme.SpacingSmall, 4f, theme.SpacingSmall, FillOrderHeight - 32f);
        FillOrderPicture.Draw(theme, button.sceneObject, mode);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
    }
}

/// <summary>The little plans on the fill-order buttons: the location seen from above, far edge at the top, the marker corner bottom left.</summary>
internal static class FillOrderPicture
{
    private const float Cell = 18f;
    private const float Gap = 4f;

    public static void Draw(Theme theme, SceneObject button, PlacementMode mode)
    {
        var plan = theme.Panel(button, "OrderPicture", theme.PrimaryText.WithAlpha(0.18f));
        // Three columns and two rows of cells with a gap around each: 3 × 18 + 4 × 4 = 70 wide and
        // 2 × 18 + 3 × 4 = 48 high.
        const float width = (3f * Cell) + (4f * Gap);
        const float height = (2f * Cell) + (3f * Gap);
        Theme.RectOf(plan).Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(width, height));
        // The drawn parts lie over the button, so none of them may catch the press meant for it.
        plan.GetBehaviour<Image>()!.raycastTarget = false;
        var marker = theme.Panel(plan, "Marker", theme.ToastRing);
        Theme.RectOf(marker).Place(Vector2.Zero, Vector2.Zero, new Vector2(6f, 6f));
        marker.GetBehaviour<Image>()!.raycastTarget = false;
        for (var i = 0; i < 6; i++)
        {
            // Free stacks every copy on the marker corner; the two orders number their cells.
            int row;
            int column;
            // Front to back numbers a whole row before the next, so i = 4 lands in row 1, column
            // 1. The other branch numbers a column of two first, so i = 4 lands in row 0, column
            // 2. Free passes through that branch as well but does not use the result.
            if (mode == PlacementMode.FromFrontToBack)
            {
                row = i / 3;
                column = i % 3;
            }
            else
            {
                row = i % 2;
                column = i / 2;
            }

            // Positions count from the plan's bottom left corner, so row 0 is the upper one at 48
            // - 4 - 18 = 26 and row 1 the lower at 4. In free mode each copy is shifted by 2 both
            // ways, from 4 up to 14, so the pile shows its edges.
            var position = mode == PlacementMode.Free
                ? new Vector2(Gap + (i * 2f), Gap + (i * 2f))
                : new Vector2(Gap + (column * (Cell + Gap)), height - Gap - Cell - (row * (Cell + Gap)));
            // In free mode the opacity rises from 0.35 to 0.85, so the copy on top stands out. In
            // the two orders it falls from 0.95 to 0.35, so the cell filled first is the
            // strongest.
            var cell = theme.Panel(plan, "Cell", theme.PrimaryText.WithAlpha(mode == PlacementMode.Free ? 0.35f + (i * 0.1f) : 0.95f - (i * 0.12f)));
            cell.GetBehaviour<Image>()!.raycastTarget = false;
            Theme.RectOf(cell).Place(Vector2.Zero, position, new Vector2(Cell, Cell));
            if (mode != PlacementMode.Free)
            {
                var number = theme.Label(cell, "Order", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyle.Small, TextAnchor.MiddleCenter);
                number.color = theme.Primary;
                number.fontSize = theme.SmallSize - 3f;
                number.bold = true;
                Theme.RectOf(number.sceneObject).Stretch();
            }
        }
    }
}
