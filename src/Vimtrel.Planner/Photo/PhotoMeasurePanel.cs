using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Photo;

/// <summary>
/// "Measure from photo": a photo of the real floor with the printed marker, fitted to the window with the
/// marker outlined and a faint 1 m grid; a click at the location's opposite corner measures the rectangle,
/// and "Use this size" goes on to the location form the way the live measurement's confirm does.
/// It covers the screen it was opened from, which Back and Escape return to.
/// </summary>
internal sealed class PhotoMeasurePanel : EnterEscapeBehaviour
{
    public const string PanelName = "PhotoMeasurePanel";
    public const string OpenButtonName = "MeasureFromPhotoButton";
    public const string ShowLayoutButtonName = "ShowInPhotoButton";
    public const string PickButtonName = "PickPhotoButton";
    public const string CloseButtonName = "ClosePhotoButton";
    public const string ConfirmButtonName = "ConfirmPhotoSizeButton";
    public const string FocalInputName = "PhotoFocalInput";
    public const string FocalButtonName = "ApplyFocalButton";
    public const string ViewName = "PhotoView";
    public const string SizeTextName = "PhotoSizeText";
    public const string InfoTextName = "PhotoInfoText";
    public const string Title = "Measure from photo";
    public const string LayoutTitle = "Layout in photo";
    public const string FileTypes = "jpg;jpeg;png";
    public const string StartText = "Open a photo of the floor with the printed marker at the location's corner.";
    public const string ClickText = "Click the opposite corner of the location.";
    public const string BusyText = "Reading the photo and finding the marker…";
    public const string BusyName = "PhotoBusy";

    public Theme theme = Theme.Default;
    public Image? view;
    public RectTransform? area;
    public Text? sizeText;
    public Text? title;
    public Text? infoText;
    public InputField? focalInput;
    public Button? confirmButton;
    public Button? pickButton;
    public SceneObject? busy;
    public RectTransform? busyTrack;
    public RectTransform? busyBlock;

    private readonly List<Text> stackLabels = [];
    private readonly List<(Vector2 point, int layers)> stackPoints = [];
    private LocationJson? layoutOf;
    private IFloorPhoto? photo;
    private PhotoOverlay? overlay;
    private string? photoPath;
    private Vector2 measured;
    private bool hasSize;
    private Rect fittedFor;
    private float shownScale;
    private bool labelsPlaced;
    private Task<FloorPhotoResult>? opening;
    private string? openingPath;
    private float busyStarted;

    internal static PhotoMeasurePanel? Find() => SceneObject.FindObjectOfType<PhotoMeasurePanel>(true);

    internal bool isOpen => sceneObject.activeSelf;

    internal IFloorPhoto? Photo => photo;

    internal Vector2? MeasuredSize => hasSize ? measured : null;

    /// <summary>The location whose layout is drawn into the photo, or null while measuring.</summary>
    internal LocationJson? LayoutOf => layoutOf;

    /// <summary>Stack labels shown over the photo, first layer in fill order.</summary>
    internal int StackLabelCount => stackPoints.Count;

    /// <summary>
    /// Shows the panel over the current screen; the photo opened last stays until another is opened. Without
    /// one yet, the file picker opens at once when <paramref name="pick"/>.
    /// </summary>
    internal void Show(bool pick = true)
    {
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
        if (photo is null)
        {
            SetInfo(StartText);
            if (pick)
            {
                Pick();
            }
        }
    }

    /// <summary>The main screen's way in: measure a new location from a photo.</summary>
    internal static void ShowFromMain() => Find()?.Measuring()?.Show();

    /// <summary>The project screen's way in: a new location of the project, measured from a photo.</summary>
    internal static void ShowForNewLocation()
    {
        if (ApplicationController.instance is { } controller)
        {
            ProjectScreens.Handlers(controller).GoToNewLocation();
        }

        Find()?.Measuring()?.Show();
    }

    /// <summary>The placement screen's way in: the current location's layout drawn into the photo (opened again if need be).</summary>
    internal static void ShowCurrentLayout()
    {
        var current = Contexts.sharedInstance.core.aRCurrentLocationEntity;
        if (current is { hasARLocation: true } && current.aRLocation.value is { } location && Find() is { } panel)
        {
            panel.ShowLayout(location, pick: true);
        }
    }

    /// <summary>Draws <paramref name="location"/>'s first layer into the photo, with the stack counts.</summary>
    internal void ShowLayout(LocationJson location, bool pick)
    {
        layoutOf = location ?? throw new ArgumentNullException(nameof(location));
        confirmButton?.sceneObject.SetActive(false);
        if (title is not null)
        {
            title.text = LayoutTitle;
        }
        Show(pick);
        if (photo is not null)
        {
            Redraw();
        }
        else if (sizeText is not null)
        {
            sizeText.text = string.Empty;
        }
    }

    private PhotoMeasurePanel Measuring()
    {
        if (layoutOf is not null)
        {
            layoutOf = null;
            hasSize = false;
            confirmButton?.sceneObject.SetActive(true);
            if (title is not null)
            {
                title.text = Title;
            }
            if (sizeText is not null)
            {
                // No corner to click until a photo is open; the info line asks for one.
                sizeText.text = photo is null ? string.Empty : ClickText;
            }

            Redraw();
        }

        return this;
    }

    /// <summary>Hides the panel; a photo still being opened is dropped.</summary>
    internal void Close()
    {
        if (opening is not null)
        {
            opening = null;
            SetBusy(false);
            SetInfo(photo is null ? StartText : PoseText(photo));
        }

        sceneObject.SetActive(false);
    }

    /// <summary>Asks the file picker for a photo.</summary>
    internal void Pick()
    {
        var picker = PlatformServices.current.filePicker;
        if (picker.isBusy || opening is not null)
        {
            return;
        }

        picker.PickFile(path =>
        {
            if (path is not null)
            {
                Open(path);
            }
        }, FileTypes);
    }

    /// <summary>
    /// Starts opening a photo: it is read and its marker found away from the frame loop, while the panel
    /// shows that it is busy and the window goes on answering. A photo that cannot be measured leaves the
    /// one shown as it was and says why. A second open while one runs is ignored.
    /// </summary>
    internal void Open(string path)
    {
        if (opening is not null)
        {
            return;
        }

        var reader = PlatformServices.current.floorPhotoReader;
        var focal = FocalLength();
        openingPath = path;
        lastOpenFailed = false;
        opening = Task.Run(() => reader.Open(path, focal));
        busyStarted = Time.unscaledTime;
        SetBusy(true);
    }

    /// <summary>Whether a photo is being opened.</summary>
    internal bool isBusy => opening is not null;

    /// <summary>Whether the photo opened last could not be measured.</summary>
    internal bool lastOpenFailed { get; private set; }

    private void FinishOpening()
    {
        if (opening is not { IsCompleted: true } done)
        {
            return;
        }

        opening = null;
        SetBusy(false);
        var result = done.IsCompletedSuccessfully
            ? done.Result
            : FloorPhotoResult.Failed("The photo cannot be opened: " + (done.Exception?.GetBaseException().Message ?? "the reading stopped."));
        if (!result.ok)
        {
            lastOpenFailed = true;
            ProjectFeedback.Notification("Photo not measured", result.message, 0f, 1f, 3f);
            SetInfo(result.message);
            return;
        }

        photoPath = openingPath;
        Show(result.photo!);
    }

    private void SetBusy(bool on)
    {
        busy?.SetActive(on);
        if (pickButton is not null)
        {
            pickButton.interactable = !on;
            // It shows that it does not take a press now.
            var alpha = on ? 0.45f : 1f;
            pickButton.sceneObject.GetBehaviour<Image>()!.alpha = alpha;
            if (pickButton.sceneObject.GetBehaviourInChildren<Text>() is { } caption)
            {
                caption.alpha = alpha;
            }
        }

        if (on)
        {
            SetInfo(BusyText);
        }
    }

    // A block that slides to and fro along the busy bar: the work has no steps to count.
    private void AnimateBusy()
    {
        if (busyBlock is null || busyTrack is null)
        {
            return;
        }

        var travel = busyTrack.rect.width - busyBlock.sizeDelta.X;
        var phase = ((Time.unscaledTime - busyStarted) / 1.2f) % 2f;
        var at = travel * (phase < 1f ? phase : 2f - phase);
        if (busyBlock.anchoredPosition.X != at)
        {
            busyBlock.anchoredPosition = new Vector2(at, 0f);
        }
    }

    /// <summary>Finds the pose again with the focal length typed in (empty or 0: from the marker's corners alone).</summary>
    internal void ApplyFocalLength()
    {
        if (photo is null)
        {
            return;
        }

        Show(photo.WithFocalLength(FocalLength()));
        var typed = (focalInput?.text ?? "").Trim();
        if (typed.Length > 0 && !TryFocalLength(out _))
        {
            // Applied as no focal length at all: say so rather than ask for one the planner has just typed.
            SetInfo("The focal length \"" + typed + "\" is no length in millimetres; the floor is taken from the marker's corners.");
        }
    }

    /// <summary>Measures at a photo point (pixels of the upright photo from its top-left); false when the point does not measure.</summary>
    internal bool ClickAt(Vector2 photoPoint)
    {
        if (photo is null || overlay is null || layoutOf is not null)
        {
            return false;
        }

        var measure = photo.Measure(photoPoint);
        if (!measure.ok)
        {
            SetInfo(measure.message);
            return false;
        }

        measured = measure.size;
        hasSize = true;
        overlay.Reset();
        overlay.Rectangle(measured);
        overlay.Apply();
        if (sizeText is not null)
        {
            sizeText.text = SizeText(measured, measure.uncertainty, CultureInfo.CurrentCulture);
        }

        SetInfo(PoseText(photo));
        return true;
    }

    /// <summary>"Size: 2.4m x 1.6m ± 3 cm": the live measurement's text with the uncertainty in whole centimetres, rounded up.</summary>
    internal static string SizeText(Vector2 size, float uncertainty, CultureInfo culture) =>
        ARSquareFloorPlaceHelperSystem.SizeText(size.X, size.Y, culture) + " ± "
        + Math.Max(1, (int)MathF.Ceiling((uncertainty * 100f) - 1e-3f)).ToString(culture) + " cm";

    /// <summary>Hands the size to the location form through the live measurement's confirm.</summary>
    internal void Confirm()
    {
        var core = Contexts.sharedInstance.core;
        if (!hasSize)
        {
            SetInfo(photo is null ? StartText : ClickText);
            return;
        }

        core.ReplaceARCurrentFloorSize(measured);
        ARUISquareFloorPlaceHelperSystem.Confirm(core, confirmButton);
        if (core.hasScreenMode && core.screenMode.value == ScreenMode.LocationScreen)
        {
            Close();
        }
    }

    /// <summary>The photo point under a screen point, or false outside the shown photo.</summary>
    internal bool TryPhotoPoint(Vector2 screenPoint, out Vector2 photoPoint)
    {
        photoPoint = default;
        if (photo is null || view?.rectTransform is not { } shownRect)
        {
            return false;
        }

        var shown = shownRect.screenRect;
        if (shown.width <= 0 || shown.height <= 0 || !shown.Contains(screenPoint))
        {
            return false;
        }

        var fx = (screenPoint.X - shown.x) / shown.width;
        var fy = 1f - ((screenPoint.Y - shown.y) / shown.height);
        photoPoint = new Vector2(fx * photo.width, fy * photo.height);
        return true;
    }

    protected override void Update()
    {
        if (opening is not null)
        {
            AnimateBusy();
            FinishOpening();
        }

        if (area is null || view is null || photo is null)
        {
            return;
        }

        var room = area.rect;
        if (room != fittedFor)
        {
            fittedFor = room;
            shownScale = MathF.Min(room.width / photo.width, room.height / photo.height);
            Theme.RectOf(view.sceneObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(photo.width * shownScale, photo.height * shownScale));

            // About two screen pixels, whatever the photo's size.
            var brush = MathF.Max(1.5f, 2f / MathF.Max(shownScale * photo.pictureScale, 1e-3f));
            if (overlay is not null && brush != overlay.brush)
            {
                overlay.brush = brush;
                Redraw();
            }

            labelsPlaced = false;
        }

        if (!labelsPlaced)
        {
            labelsPlaced = true;
            PlaceLabels(shownScale);
        }
    }

    // Each label centred on its stack, in the shown photo's own units.
    private void PlaceLabels(float scale)
    {
        for (var i = 0; i < stackLabels.Count; i++)
        {
            var shown = i < stackPoints.Count;
            if (stackLabels[i].sceneObject.activeSelf != shown)
            {
                stackLabels[i].sceneObject.SetActive(shown);
            }

            if (shown)
            {
                var (point, _) = stackPoints[i];
                Theme.RectOf(stackLabels[i].sceneObject).Place(new Vector2(0f, 1f), new Vector2((point.X * scale) - 20f, -(point.Y * scale) + 12f), new Vector2(40f, 24f));
            }
        }
    }

    protected override void Submitted()
    {
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Confirm();
        }
    }

    protected override void Cancelled()
    {
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Close();
        }
    }

    private void Show(IFloorPhoto opened)
    {
        photo = opened;
        overlay = new PhotoOverlay(opened);
        hasSize = false;
        fittedFor = default;
        if (view is not null)
        {
            view.sprite = new Sprite(Path.GetFileName(photoPath) ?? "photo", opened.picture, opened.picture.width, opened.picture.height);
            view.color = Color.white;
            view.sceneObject.SetActive(true);
        }

        if (sizeText is not null && layoutOf is null)
        {
            sizeText.text = ClickText;
        }

        Redraw();
        SetInfo(PoseText(opened));
    }

    private void Redraw()
    {
        if (overlay is null)
        {
            return;
        }

        overlay.Reset();
        stackPoints.Clear();
        if (layoutOf is not null && photo is not null)
        {
            DrawLayout(layoutOf, overlay, photo);
        }
        else if (hasSize)
        {
            overlay.Rectangle(measured);
        }

        overlay.Apply();
        labelsPlaced = false;
    }

    /// <summary>
    /// The location as the placement screen lays it out now: its size, mode, gaps and amount from the screen's
    /// settings where set (the record gets them only once the objects are placed at the marker), else the record's.
    /// </summary>
    internal static (LocationJson location, Vector3? objectSize) PlacementNow(LocationJson record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var core = Contexts.sharedInstance.core;
        var now = new LocationJson
        {
            PlacedObject = record.PlacedObject,
            Capacity = record.Capacity,
            Fill = record.Fill,
            Empty = record.Empty,
            Position = core.hasARPlacementMode ? (int)core.aRPlacementMode.value : record.Position,
            Border = core.hasARPlacementExternalGap ? (decimal)core.aRPlacementExternalGap.value.X : record.Border,
            LeftRightMargin = core.hasARPlacementGap ? (decimal)core.aRPlacementGap.value.X : record.LeftRightMargin,
            TopBottomMargin = core.hasARPlacementGap ? (decimal)core.aRPlacementGap.value.Y : record.TopBottomMargin,
            LocationWidth = core.hasARCurrentFloorSize ? (decimal)core.aRCurrentFloorSize.value.X : record.LocationWidth,
            LocationHeight = core.hasARCurrentFloorSize ? (decimal)core.aRCurrentFloorSize.value.Y : record.LocationHeight,
        };
        if (core.hasARPlacementAmount)
        {
            now.Fill = core.aRPlacementAmount.value;
            now.Empty = 0;
        }

        var bounds = ApplicationController.instance?.selectedObjectBounds ?? Vector3.Zero;
        return (now, bounds.X > 0 && bounds.Z > 0 ? bounds : CatalogSizes.Of(record.PlacedObject));
    }

    // The location's rectangle and the footprints of its first layer, as the placement screen lays them out.
    private void DrawLayout(LocationJson location, PhotoOverlay drawing, IFloorPhoto shown)
    {
        var culture = CultureInfo.CurrentCulture;
        var (shownLocation, objectSize) = PlacementNow(location);
        var figures = LocationFigures.Of(shownLocation, objectSize, culture);
        drawing.Rectangle(figures.size);
        var half = figures.footprint * 0.5f;
        for (var i = 0; i < figures.stacks.Count; i++)
        {
            var stack = figures.stacks[i];
            drawing.Outline(stack.centre - half, stack.centre + half, PhotoOverlay.ObjectColour, drawing.brush);
            if (shown.TryPhotoPoint(stack.centre, out var point))
            {
                stackPoints.Add((point, stack.layers));
            }
        }

        while (stackLabels.Count < stackPoints.Count && view is not null)
        {
            var label = theme.Label(view.sceneObject, "StackCount", string.Empty, TextStyle.Small, TextAnchor.MiddleCenter);
            label.color = Color.white;
            label.bold = true;
            stackLabels.Add(label);
        }

        for (var i = 0; i < stackPoints.Count; i++)
        {
            stackLabels[i].text = stackPoints[i].layers.ToString(culture);
        }

        if (sizeText is not null)
        {
            sizeText.text = ARSquareFloorPlaceHelperSystem.SizeText(figures.size.X, figures.size.Y, culture) + " · "
                + figures.asked.ToString(culture) + " objects in " + figures.stacks.Count.ToString(culture) + " stacks";
        }
    }

    private float FocalLength() => TryFocalLength(out var focal) ? focal : 0f;

    /// <summary>The typed focal length, with either decimal mark ("28.5" in German is 28.5 mm, not 285); false for no text or no length.</summary>
    private bool TryFocalLength(out float focal)
    {
        focal = 0f;
        var text = (focalInput?.text ?? "").Trim();
        if (text.Length == 0 || !CsvNumbers.TryRead(text, CultureInfo.CurrentCulture, out var value) || value <= 0m || value >= 1000m)
        {
            return false;
        }
        focal = (float)value;
        return true;
    }

    private static string PoseText(IFloorPhoto photo) =>
        photo.pose == FloorPhotoPose.Camera
            ? string.Format(CultureInfo.CurrentCulture, "Marker found; floor from the camera pose at {0:0.#} mm (35 mm terms).", photo.focalLength35mm)
            : "Marker found; floor from the marker's corners. Enter the focal length for a closer figure.";

    private void SetInfo(string text)
    {
        if (infoText is not null)
        {
            infoText.text = text;
        }
    }

    /// <summary>The card over the photo area while a photo is read: what is happening and a bar that moves.</summary>
    private static void BuildBusy(PhotoMeasurePanel panel, SceneObject area, Theme theme)
    {
        const float width = 440f;
        var card = theme.Panel(area, BusyName, theme.ToastFill);
        Theme.RectOf(card).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 96f));
        var label = theme.Label(card, "PhotoBusyText", BusyText, TextStyle.Body, TextAnchor.MiddleCenter);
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

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var root = theme.Panel(canvas, PanelName, Theme.Hex(0x0F172A));
        Theme.RectOf(root).Stretch();
        root.AddBehaviour<ModalPanel>();
        // It covers the device view, so the device controls' hint has nothing to say here.
        root.AddBehaviour<CoversDeviceView>();
        var panel = root.AddBehaviour<PhotoMeasurePanel>();
        panel.theme = theme;

        var bar = theme.TopBar(root, Title, out var titleLabel);
        panel.title = titleLabel;
        var close = theme.Button(bar, CloseButtonName, "Back", ButtonStyle.Secondary);
        theme.DockRight(close);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(close, [panel.Close]);
        var pick = theme.Button(bar, PickButtonName, "Open photo", ButtonStyle.Primary);
        theme.DockRight(pick, 1, 160f);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(pick, [panel.Pick]);
        panel.pickButton = pick;

        // Focal length row under the bar.
        var row = Theme.Element("PhotoOptions", root);
        Theme.RectOf(row).Place(new Vector2(0f, 1f), new Vector2(theme.Spacing, -(theme.HeaderHeight + theme.SpacingSmall)), new Vector2(1200f, theme.InputHeight));
        var caption = theme.Label(row, "FocalCaption", "Focal length (35 mm terms):", TextStyle.Body);
        caption.color = theme.HeaderText;
        Theme.RectOf(caption.sceneObject).Place(Vector2.Zero, Vector2.Zero, new Vector2(230f, theme.InputHeight));
        panel.focalInput = theme.Input(row, FocalInputName, "from the photo", ContentType.Standard);
        Theme.RectOf(panel.focalInput.sceneObject).Place(Vector2.Zero, new Vector2(234f, 0f), new Vector2(150f, theme.InputHeight));
        var apply = theme.Button(row, FocalButtonName, "Apply", ButtonStyle.Secondary);
        Theme.RectOf(apply.sceneObject).Place(Vector2.Zero, new Vector2(392f, 0f), new Vector2(90f, theme.InputHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(apply, [panel.ApplyFocalLength]);
        panel.infoText = theme.Label(row, InfoTextName, StartText, TextStyle.Small);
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
        var view = Theme.Element(ViewName, area);
        panel.view = view.AddBehaviour<Image>();
        panel.view.color = Color.clear;
        view.AddBehaviour<PhotoClickTarget>().panel = panel;

        BuildBusy(panel, area, theme);

        panel.sizeText = theme.Label(root, SizeTextName, string.Empty, TextStyle.Heading);
        panel.sizeText.color = theme.HeaderText;
        Theme.RectOf(panel.sizeText.sceneObject).Place(Vector2.Zero, new Vector2(theme.Spacing, theme.Spacing), new Vector2(760f, theme.ButtonHeight));
        panel.confirmButton = theme.Button(root, ConfirmButtonName, MeasureScreenLayout.ConfirmCaption, ButtonStyle.Primary);
        Theme.RectOf(panel.confirmButton.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.Spacing, theme.Spacing), new Vector2(200f, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(panel.confirmButton, [panel.Confirm]);
        root.SetActive(false);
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
