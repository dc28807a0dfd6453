using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Photo;

/// <summary>Builds the "Measure from photo" panel's elements and hands them to its <see cref="PhotoMeasurePanel"/>.</summary>
internal static class PhotoPanelView
{
    /// <summary>The panel over <paramref name="canvas"/>, hidden: top bar, focal length row, photo area, size line and confirm.</summary>
    internal static void Build(SceneObject canvas, Theme theme)
    {
        var root = theme.Panel(canvas, PhotoMeasurePanel.PanelName, Theme.Hex(0x0F172A));
        Theme.RectOf(root).Stretch();
        root.AddBehaviour<ModalPanel>();
        // It covers the device view, so the device controls' hint has nothing to say here.
        root.AddBehaviour<CoversDeviceView>();
        var panel = root.AddBehaviour<PhotoMeasurePanel>();
        panel.theme = theme;

        var bar = theme.TopBar(root, PhotoMeasurePanel.Title, out var titleLabel);
        panel.title = titleLabel;
        var close = theme.Button(bar, PhotoMeasurePanel.CloseButtonName, "Back", ButtonStyle.Secondary);
        theme.DockRight(close);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(close, [panel.Close]);
        var pick = theme.Button(bar, PhotoMeasurePanel.PickButtonName, "Open photo", ButtonStyle.Primary);
        theme.DockRight(pick, 1, 160f);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(pick, [panel.Pick]);
        panel.pickButton = pick;

        // Focal length row under the bar.
        var row = Theme.Element("PhotoOptions", root);
        Theme.RectOf(row).Place(new Vector2(0f, 1f), new Vector2(theme.Spacing, -(theme.HeaderHeight + theme.SpacingSmall)), new Vector2(1200f, theme.InputHeight));
        var caption = theme.Label(row, "FocalCaption", "Focal length (35 mm terms):", TextStyle.Body);
        caption.color = theme.HeaderText;
        Theme.RectOf(caption.sceneObject).Place(Vector2.Zero, Vector2.Zero, new Vector2(230f, theme.InputHeight));
        panel.focalInput = theme.Input(row, PhotoMeasurePanel.FocalInputName, "from the photo", ContentType.Standard);
        Theme.RectOf(panel.focalInput.sceneObject).Place(Vector2.Zero, new Vector2(234f, 0f), new Vector2(150f, theme.InputHeight));
        var apply = theme.Button(row, PhotoMeasurePanel.FocalButtonName, "Apply", ButtonStyle.Secondary);
        Theme.RectOf(apply.sceneObject).Place(Vector2.Zero, new Vector2(392f, 0f), new Vector2(90f, theme.InputHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(apply, [panel.ApplyFocalLength]);
        panel.infoText = theme.Label(row, PhotoMeasurePanel.InfoTextName, PhotoMeasurePanel.StartText, TextStyle.Small);
        panel.infoText.color = theme.HeaderText;
        // To the window's right edge, on two lines where it is narrow.
        panel.infoText.wrap = true;
        var infoRect = Theme.RectOf(panel.infoText.sceneObject);
        infoRect.anchorMin = Vector2.Zero;
        infoRect.anchorMax = new Vector2(0f, 1f);
        infoRect.pivot = Vector2.Zero;
        infoRect.anchoredPosition = new Vector2(494f, 0f);
        infoRect.sizeDelta = new Vector2(700f, 0f);
        root.AddBehaviour<InfoWidth>().Configure(infoRect, Theme.RectOf(root), 494f + (2f * theme.Spacing));

        // The photo fills what is left between the options and the bottom band.
        var bottom = theme.ButtonHeight + (2f * theme.Spacing);
        var area = Theme.Element("PhotoArea", root);
        Theme.RectOf(area).Stretch(theme.Spacing, bottom, theme.Spacing, theme.HeaderHeight + theme.InputHeight + (2f * theme.SpacingSmall));
        // A stack whose place lies outside the photo keeps its count inside the photo's area too.
        area.AddBehaviour<RectMask>();
        panel.area = Theme.RectOf(area);
        var view = Theme.Element(PhotoMeasurePanel.ViewName, area);
        panel.view = view.AddBehaviour<Image>();
        panel.view.color = Color.clear;
        view.AddBehaviour<PhotoClickTarget>().panel = panel;

        BuildBusy(panel, area, theme);

        panel.sizeText = theme.Label(root, PhotoMeasurePanel.SizeTextName, string.Empty, TextStyle.Heading);
        panel.sizeText.color = theme.HeaderText;
        Theme.RectOf(panel.sizeText.sceneObject).Place(Vector2.Zero, new Vector2(theme.Spacing, theme.Spacing), new Vector2(760f, theme.ButtonHeight));
        panel.confirmButton = theme.Button(root, PhotoMeasurePanel.ConfirmButtonName, MeasureScreenLayout.ConfirmCaption, ButtonStyle.Primary);
        Theme.RectOf(panel.confirmButton.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.Spacing, theme.Spacing), new Vector2(200f, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(panel.confirmButton, [panel.Confirm]);
        root.SetActive(false);
    }

    /// <summary>The card over the photo area while a photo is read: what is happening and a bar that moves.</summary>
    private static void BuildBusy(PhotoMeasurePanel panel, SceneObject area, Theme theme)
    {
        const float width = 440f;
        var card = theme.Panel(area, PhotoMeasurePanel.BusyName, theme.ToastFill);
        Theme.RectOf(card).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 96f));
        var label = theme.Label(card, "PhotoBusyText", PhotoMeasurePanel.BusyText, TextStyle.Body, TextAnchor.MiddleCenter);
        label.color = theme.ToastText;
        Theme.RectOf(label.sceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -theme.Spacing), new Vector2(width - (2f * theme.Spacing), 28f));
        var track = theme.Panel(card, "PhotoBusyTrack", theme.ToastText.WithAlpha(0.2f));
        Theme.RectOf(track).Place(new Vector2(0.5f, 0f), new Vector2(0f, theme.SpacingLarge), new Vector2(width - (4f * theme.Spacing), 8f));
        var block = theme.Panel(track, "PhotoBusyBlock", theme.ToastRing);
        Theme.RectOf(block).Place(Vector2.Zero, Vector2.Zero, new Vector2(72f, 8f));
        panel.busy = card;
        panel.busyTrack = Theme.RectOf(track);
        panel.busyBlock = Theme.RectOf(block);
        card.SetActive(false);
    }
}

/// <summary>Keeps the photo panel's info line inside the window: as wide as the room right of the options.</summary>
internal sealed class InfoWidth : Behaviour
{
    private RectTransform? info;
    private RectTransform? window;
    private float reserved;

    public void Configure(RectTransform line, RectTransform panel, float taken)
    {
        info = line;
        window = panel;
        reserved = taken;
    }

    protected override void LateUpdate()
    {
        if (info is null || window is null)
        {
            return;
        }

        var width = MathF.Max(120f, MathF.Min(700f, window.rect.width - reserved));
        if (MathF.Abs(info.sizeDelta.X - width) > 0.5f)
        {
            info.sizeDelta = new Vector2(width, info.sizeDelta.Y);
        }
    }
}

/// <summary>Turns a press on the shown photo into a measurement at that point.</summary>
internal sealed class PhotoClickTarget : Behaviour, IPointerDownHandler
{
    public PhotoMeasurePanel? panel;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (panel is not null && panel.TryPhotoPoint(eventData.position, out var point))
        {
            panel.ClickAt(point);
        }
    }
}
