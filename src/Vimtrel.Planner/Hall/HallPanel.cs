/*
 * Runs the hall dialog: Build lays out its controls and ties them to the panel's methods, Show
 * takes a project, and Refresh fills the entries and warnings from a new HallSnapshot. Every frame
 * Update fits the view if none is chosen, lets Steer handle the pointer and keys, and repaints
 * only if something changed or the drawing was resized. A new pose goes through Place, which hands
 * it to HallState and refreshes. Refresh replaces the entries, so the selection is kept as a
 * location key and not as an entry.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// Every location of the open project in its hall, from above, over the project screen: pan with a drag
/// of the empty floor or the arrow keys, zoom with the wheel or Page Up / Page Down (Home shows the whole
/// hall), click a location for its plan, drag it to move it, R (90°), Shift+R or the buttons (15°) to turn it,
/// or type where it lies. The clearance warnings stand beside the drawing; Escape closes it.
/// </summary>
internal sealed class HallPanel : EnterEscapeBehaviour
{
    public const string PanelName = "HallPanel";
    public const string NotPlacedText = "not placed in the hall";
    public const float TurnStep = 15f;

    /// <summary>Warnings listed beside the drawing; the rest are counted.</summary>
    public const int MostWarningsShown = 8;

    private static readonly HallPngExporter Png = new();
    private static readonly HallDxfExporter Dxf = new();

    // Pixels of a saved hall view; the panel draws at its own size on screen.
    private const float SideWidth = 300f;

    // A press that moves less than this many pixels is a click.
    private const float ClickSlop = 4f;

    // A notch of the wheel zooms by a tenth; Page Up / Page Down by a quarter.
    private const float WheelZoom = 1.1f;
    private const float KeyZoom = 1.25f;

    // Share of the view's width the arrow keys pan in a second.
    private const float KeyPan = 0.6f;

    /// <summary>
    /// Build fills these controls in; the methods below tolerate null ones, so the panel's logic
    /// also runs without its controls.
    /// </summary>
    public Text? heading;
    public Image? drawing;
    public Text? selectedText;
    public Text? warningsText;
    public Text? notPlacedText;
    public InputField? aisleInput;
    public InputField? xInput;
    public InputField? zInput;
    public InputField? yawInput;
    public Contexts? contexts;
    public Theme theme = Theme.Default;

    /// <summary>
    /// Null until Show and again after Close; Update, Refresh, Place and both save methods then do
    /// nothing.
    /// </summary>
    private ProjectJson? project;
    private readonly List<HallEntry> entries = [];
    private List<HallWarning> warnings = [];
    private string? selected;
    /// <summary>
    /// Has scale 0 until it is first fitted, and converting a surface point to the hall divides by
    /// the scale. Update therefore fits the view before it calls Steer.
    /// </summary>
    private HallView view;
    private bool viewChosen;
    private Picture? picture;
    /// <summary>
    /// The size the picture was last painted for; a different size makes Update create a new
    /// picture.
    /// </summary>
    private Vector2 drawnSize;
    /// <summary>
    /// Set by whatever changes the drawing's content or view, and cleared by Update just before it
    /// repaints.
    /// </summary>
    private bool dirty;

    private bool pressed;
    private bool dragging;
    private Vector2 pressAt;
    private Vector2 lastPointer;
    private HallEntry? pressedOn;
    /// <summary>
    /// The pose at the press and, below, the hall point that was grasped. Both count only while
    /// pressedOn has a pose.
    /// </summary>
    private HallPose dragFrom;
    private Vector2 dragHallFrom;

    internal bool isOpen => sceneObject.activeSelf;

    internal IReadOnlyList<HallWarning> shownWarnings => warnings;

    internal IReadOnlyList<HallEntry> shownEntries => entries;

    internal string? selectedKey => selected;

    internal HallView shownView => view;

    internal Picture? shownPicture => picture;

    internal static HallPanel? Find() => SceneObject.FindObjectOfType<HallPanel>(true);

    internal static void Build(SceneObject canvas, Theme theme, Contexts contexts)
    {
        var dialog = PlatformPanels.ModalDialog(theme, canvas, PanelName, new Vector2(1400f, 900f), out var scrim);
        ReportPages.Current.Add(HallReport.Page);
        var panel = scrim.AddBehaviour<HallPanel>();
        panel.theme = theme;
        panel.contexts = contexts;
        panel.heading = PlatformPanels.DialogHeading(theme, dialog, "HallHeading", "Hall");

        var drawingObject = Theme.Element("HallDrawing", dialog);
        panel.drawing = drawingObject.AddBehaviour<Image>();
        panel.drawing.color = Color.white;
        // The 56 units at the top, the room for the buttons below and the side's width appear
        // again in the side column's rectangle, so change them together or the two will overlap.
        Theme.RectOf(drawingObject).Stretch(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing), SideWidth + (2f * theme.SpacingLarge), 56f);

        var side = Theme.Element("HallSide", dialog);
        var sideRect = Theme.RectOf(side);
        sideRect.anchorMin = Vector2.UnitX;
        sideRect.anchorMax = Vector2.One;
        sideRect.pivot = Vector2.One;
        sideRect.anchoredPosition = new Vector2(-theme.SpacingLarge, -56f);
        sideRect.sizeDelta = new Vector2(SideWidth, -(56f + theme.ButtonHeight + (2f * theme.Spacing)));

        // Running distance from the top of the side column. Each row is placed at -top and then
        // adds its own height and gap, so a new row must do the same to push the later ones down.
        var top = 0f;
        var aisleLabel = theme.Label(side, "HallAisleLabel", "Narrowest aisle (m)", TextStyle.Small);
        Theme.RectOf(aisleLabel.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -top), new Vector2(170f, theme.InputHeight));
        panel.aisleInput = theme.Input(side, "HallAisleWidth", "1.2");
        Theme.RectOf(panel.aisleInput.sceneObject).Place(new Vector2(0f, 1f), new Vector2(176f, -top), new Vector2(SideWidth - 176f, theme.InputHeight));
        panel.aisleInput.onEndEdit.AddListener(_ => panel.ApplyAisle());
        top += theme.InputHeight + theme.Spacing;

        panel.selectedText = theme.Label(side, "HallSelected", "", TextStyle.Small, TextAnchor.UpperLeft);
        Theme.RectOf(panel.selectedText.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -top), new Vector2(SideWidth, 40f));
        top += 42f;
        // Three equal slots with two small gaps between them: with a gap of 6, (300 - 12) / 3 =
        // 96.
        var third = (SideWidth - (2f * theme.SpacingSmall)) / 3f;
        panel.xInput = PoseInput(theme, side, "HallX", "x (m)", 0, third, top);
        panel.zInput = PoseInput(theme, side, "HallZ", "z (m)", 1, third, top);
        panel.yawInput = PoseInput(theme, side, "HallYaw", "turn (°)", 2, third, top);
        top += theme.InputHeight + theme.SpacingSmall;
        SideButton(theme, side, "HallTurnLeft", "-15°", 0, third, top, () => panel.TurnSelected(-TurnStep));
        SideButton(theme, side, "HallTurnRight", "+15°", 1, third, top, () => panel.TurnSelected(TurnStep));
        SideButton(theme, side, "HallSetPose", "Place", 2, third, top, panel.ApplyTypedPose);
        top += theme.ButtonHeight + theme.Spacing;

        panel.notPlacedText = theme.Label(side, "HallNotPlaced", "", TextStyle.Small, TextAnchor.UpperLeft);
        Theme.RectOf(panel.notPlacedText.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -top), new Vector2(SideWidth, 40f));
        top += 42f;
        SideButton(theme, side, "HallPlaceNext", "Place next", 0, SideWidth, top, panel.PlaceNextUnplaced);
        top += theme.ButtonHeight + theme.Spacing;

        panel.warningsText = theme.Label(side, "HallWarnings", "", TextStyle.Small, TextAnchor.UpperLeft);
        panel.warningsText.color = theme.Danger;
        // The warnings take whatever height the rows above leave, down to the bottom of the
        // column.
        var warningsRect = Theme.RectOf(panel.warningsText.sceneObject);
        warningsRect.anchorMin = Vector2.Zero;
        warningsRect.anchorMax = Vector2.One;
        warningsRect.pivot = new Vector2(0f, 1f);
        warningsRect.offsetMin = Vector2.Zero;
        warningsRect.offsetMax = new Vector2(0f, -top);

        PlatformPanels.DialogButton(theme, dialog, "HallClose", "Close", ButtonStyle.Secondary, 0, panel.Close);
        PlatformPanels.DialogButton(theme, dialog, "HallSavePng", "Save as PNG", ButtonStyle.Primary, 1, panel.SavePicture);
        PlatformPanels.DialogButton(theme, dialog, "HallSaveDxf", "Save as DXF", ButtonStyle.Secondary, 2, panel.SaveDxf);
        PlatformPanels.DialogButton(theme, dialog, "HallFit", "Whole hall", ButtonStyle.Secondary, 3, panel.FitView);
    }

    /// <summary>
    /// Slots count from 0 at the left; each is one width and one small gap further on, as in
    /// SideButton.
    /// </summary>
    private static InputField PoseInput(Theme theme, SceneObject side, string name, string placeholder, int slot, float width, float top)
    {
        var input = theme.Input(side, name, placeholder);
        Theme.RectOf(input.sceneObject).Place(new Vector2(0f, 1f), new Vector2(slot * (width + theme.SpacingSmall), -top), new Vector2(width, theme.InputHeight));
        return input;
    }

    private static void SideButton(Theme theme, SceneObject side, string name, string caption, int slot, float width, float top, Action action)
    {
        var button = theme.Button(side, name, caption, ButtonStyle.Secondary);
        Theme.RectOf(button.sceneObject).Place(new Vector2(0f, 1f), new Vector2(slot * (width + theme.SpacingSmall), -top), new Vector2(width, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
    }

    /// <summary>Opens the hall view of the open project.</summary>
    internal void ShowCurrentProject()
    {
        // Opens nothing when no project entity exists or it holds no record.
        if (contexts?.core.aRCurrentProjectEntity is { hasARProject: true } entity && entity.aRProject.value is { } record)
        {
            Show(record);
        }
    }

    internal void Show(ProjectJson shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        project = shown;
        selected = null;
        // Makes the next Update fit the whole hall, since the drawing's size may not be known yet
        // here.
        viewChosen = false;
        TextFit.SetFittedText(heading, "Hall · " + ProjectNames.Label(shown));
        // Set without notifying, so showing the stored width does not count as an edit.
        aisleInput?.SetTextWithoutNotify(HallState.Current.aisleWidth.ToString("0.##", CultureInfo.CurrentCulture));
        Refresh();
        // No drawable size equals zero, so the next Update creates a new picture and paints it.
        drawnSize = Vector2.Zero;
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
    }

    /// <summary>
    /// A drag still under way is dropped: its pose lies only on the entry and reaches HallState on
    /// release.
    /// </summary>
    internal void Close()
    {
        if (sceneObject.activeSelf)
        {
            sceneObject.SetActive(false);
        }
        project = null;
        pressed = false;
    }

    /// <summary>Reads the locations and their poses again and checks the clearances.</summary>
    internal void Refresh()
    {
        if (project is null)
        {
            return;
        }
        var culture = CultureInfo.CurrentCulture;
        var snapshot = HallSnapshot.Of(project, culture);
        // The list object stays while its entries are replaced, so an entry held from before a
        // refresh is out of date.
        entries.Clear();
        entries.AddRange(snapshot.entries);
        warnings = snapshot.warnings;
        ProjectUIItem.SetText(warningsText, WarningsText(warnings, culture));
        ProjectUIItem.SetText(notPlacedText, NotPlacedLine(entries));
        ShowSelected();
        dirty = true;
    }

    /// <summary>
    /// With 11 warnings this gives the line "11 warnings", the first 8 texts and "… and 3 more (all
    /// in the report)".
    /// </summary>
    internal static string WarningsText(IReadOnlyList<HallWarning> found, CultureInfo culture)
    {
        if (found.Count == 0)
        {
            return "";
        }
        var text = new StringBuilder();
        text.Append(found.Count == 1 ? "1 warning" : found.Count.ToString(culture) + " warnings");
        // The side has room for a screenful; the report and expect-hall-warnings list every one.
        var shown = Math.Min(found.Count, MostWarningsShown);
        for (var i = 0; i < shown; i++)
        {
            text.Append('\n').Append("• ").Append(found[i].text);
        }
        if (found.Count > shown)
        {
            text.Append('\n').Append("… and ").Append((found.Count - shown).ToString(culture)).Append(" more (all in the report)");
        }
        return text.ToString();
    }

    /// <summary>
    /// Names the first 8 unplaced locations but goes on counting, so 10 of them end in "and 2 more
    /// are not placed in the hall".
    /// </summary>
    private static string NotPlacedLine(List<HallEntry> shown)
    {
        var text = new StringBuilder();
        var count = 0;
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].location.pose is null)
            {
                if (count < MostWarningsShown)
                {
                    text.Append(count == 0 ? "" : ", ").Append(shown[i].location.id.Length > 0 ? shown[i].location.id : "(no ID)");
                }
                count++;
            }
        }
        if (count > MostWarningsShown)
        {
            text.Append(" and ").Append((count - MostWarningsShown).ToString(CultureInfo.CurrentCulture)).Append(" more");
        }
        return count == 0 ? "Every location is placed in the hall" : text + (count == 1 ? " is " : " are ") + NotPlacedText;
    }

    private void ShowSelected()
    {
        var entry = Entry(selected);
        if (entry is null)
        {
            ProjectUIItem.SetText(selectedText, "Click a location for its plan; drag it to move it.");
            return;
        }
        var culture = CultureInfo.CurrentCulture;
        ProjectUIItem.SetText(selectedText, entry.location.id + (entry.location.pose is null ? " · " + NotPlacedText : ""));
        // For an unplaced location the three fields keep their text, as there is no pose to show
        // in them.
        if (entry.location.pose is { } pose)
        {
            xInput?.SetTextWithoutNotify(pose.x.ToString("0.00", culture));
            zInput?.SetTextWithoutNotify(pose.z.ToString("0.00", culture));
            yawInput?.SetTextWithoutNotify(pose.yaw.ToString("0.#", culture));
        }
    }

    private HallEntry? Entry(string? key)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].location.key, key, StringComparison.Ordinal))
            {
                return entries[i];
            }
        }
        return null;
    }

    /// <summary>Puts the selected location at <paramref name="pose"/> and keeps it in the project's file of poses.</summary>
    internal void Place(HallPose pose)
    {
        // Ignores a call without a project or a known selection, and a pose with a figure that is
        // not finite. Callers that act on another location must set the selection first.
        if (project is null || Entry(selected) is not { } entry || !pose.isFinite)
        {
            return;
        }
        // The yaw is normalised before it is stored, so repeated turns do not pile up ever larger
        // angles.
        HallState.Current.Place(project, entry.record, pose with { yaw = HallPose.NormalYaw(pose.yaw) });
        Refresh();
    }

    internal void TurnSelected(float degrees)
    {
        // An unplaced location has nothing to turn, so the buttons and R leave it alone.
        if (Entry(selected)?.location.pose is { } pose)
        {
            Place(pose.Turned(degrees));
        }
    }

    private void ApplyTypedPose()
    {
        var culture = CultureInfo.CurrentCulture;
        if (Entry(selected) is null)
        {
            ProjectFeedback.Notification("Hall", "Choose a location first: click it, or Place next", 0f, 1f, 2f);
            return;
        }
        if (!TryNumber(xInput, culture, out var x) || !TryNumber(zInput, culture, out var z) || !TryNumber(yawInput, culture, out var yaw))
        {
            ProjectFeedback.Notification("Hall", "Type where the corner lies (x and z in metres) and its turn in degrees", 0f, 1f, 2f);
            return;
        }
        // Tests just the corner the pose describes, not the whole outline, so a location may still
        // reach past the floor's edge.
        if (!ArFramework.current.simulation.site.ContainsFloorPoint(x, z))
        {
            ProjectFeedback.Notification("Hall", "The corner must lie on the hall's floor", 0f, 1f, 2f);
            return;
        }
        Place(new HallPose(x, z, yaw));
    }

    private static bool TryNumber(InputField? input, CultureInfo culture, out float value)
    {
        value = 0f;
        var text = input?.text.Trim() ?? "";
        // Tries the user's culture first and then the invariant one, so under a German culture
        // both "1,2" and "1.2" read as 1.2. The last test rejects infinities and NaN, which
        // parsing lets through.
        return (float.TryParse(text, NumberStyles.Float, culture, out value) || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            && float.IsFinite(value);
    }

    /// <summary>The first location not yet in the hall goes with its corner to the middle of the view, to be dragged where it lies.</summary>
    internal void PlaceNextUnplaced()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            // A location without width or depth is passed over, as it would have no area to see or
            // drag; the closing message therefore speaks of measured ones.
            if (entries[i].location.pose is null && entries[i].location.size.X > 0f && entries[i].location.size.Y > 0f)
            {
                // Must come before Place, which moves whatever is selected.
                selected = entries[i].location.key;
                Place(new HallPose(view.centre.X, view.centre.Y, 0f));
                return;
            }
        }
        ProjectFeedback.Notification("Hall", "Every measured location is placed in the hall", 0f, 1f, 2f);
    }

    private void ApplyAisle()
    {
        var culture = CultureInfo.CurrentCulture;
        if (!TryNumber(aisleInput, culture, out var metres) || metres < 0f || metres > HallFiles.MaxAisleWidth)
        {
            // Puts the width in force back, so the field does not go on showing a rejected entry.
            // Zero is accepted.
            aisleInput?.SetTextWithoutNotify(HallState.Current.aisleWidth.ToString("0.##", culture));
            ProjectFeedback.Notification("Hall", "The aisle width is a number of metres from 0 to 50", 0f, 1f, 2f);
            return;
        }
        // Rounding removes the noise of widening a float: 1.2 arrives as about 1.20000005 and is
        // kept as 1.2. The refresh then checks the clearances against the new width.
        HallState.Current.aisleWidth = Math.Round(metres, 3);
        Refresh();
    }

    internal void FitView()
    {
        if (drawing is null)
        {
            return;
        }
        view = HallView.Fit(ArFramework.current.simulation.site, Theme.RectOf(drawing.sceneObject).rect.size);
        viewChosen = true;
        dirty = true;
    }

    /// <summary>Writes the hall view as PNG into the data folder and offers it through the share panel.</summary>
    internal void SavePicture()
    {
        if (project is not null)
        {
            // Hands on the project alone, not the panel's view or selection.
            Export.ExportRun.Share(Png, Export.ExportSubject.Of(project));
        }
    }

    /// <summary>Writes the hall view for CAD into the data folder and offers it through the share panel.</summary>
    internal void SaveDxf()
    {
        if (project is not null)
        {
            Export.ExportRun.Share(Dxf, Export.ExportSubject.Of(project));
        }
    }

    /// <summary>
    /// Enter does nothing to the dialog itself; the aisle field applies its own text when editing
    /// ends, and a typed pose waits for the Place button.
    /// </summary>
    protected override void Submitted()
    {
    }

    protected override void Cancelled()
    {
        // Escape counts only while this is the current modal panel, so closing a panel above it
        // does not close the hall too.
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Close();
        }
    }

    protected override void Update()
    {
        if (project is null || drawing is null)
        {
            return;
        }
        var rect = Theme.RectOf(drawing.sceneObject);
        var size = rect.rect.size;
        // Too small to draw or steer in; the view also stays unchosen, so it is fitted once a
        // usable size is there.
        if (size.X < 8f || size.Y < 8f)
        {
            return;
        }
        if (!viewChosen)
        {
            view = HallView.Fit(ArFramework.current.simulation.site, size);
            viewChosen = true;
        }
        // While another modal panel is current, the drawing still repaints but the pointer and
        // keys are not read.
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Steer(rect.screenRect, size);
        }
        if (!dirty && size == drawnSize)
        {
            return;
        }
        if (picture is null || size != drawnSize)
        {
            picture = new Picture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y));
            // The sprite refers to one picture, so it has to be replaced together with it.
            drawing.sprite = new Sprite("Hall", picture, picture.width, picture.height);
        }
        drawnSize = size;
        dirty = false;
        Render(picture, view);
    }

    private void Render(Picture target, HallView shownView)
    {
        var glyphs = World.current.GetModule<GlyphRasterizers>().current;
        var canvas = new PicturePlanCanvas(target, glyphs);
        // Paint begins by filling the whole surface, so the picture needs no clearing between
        // frames.
        HallPainter.Paint(ArFramework.current.simulation.site, entries, warnings, selected, shownView, canvas, Vector2.Zero,
            new Vector2(target.width, target.height), CultureInfo.CurrentCulture);
        target.Apply();
    }

    /// <summary>The pointer and the keys on the drawing: pan, zoom, click for the plan, drag a location, turn it.</summary>
    private void Steer(Rect screen, Vector2 size)
    {
        var input = InputSnapshot.current;
        var pointer = input.pointerPosition;
        // The surface's y runs down from its top; the screen's up from the bottom.
        var surface = new Vector2(pointer.X - screen.x, screen.y + screen.height - pointer.Y);
        var inside = surface.X >= 0f && surface.Y >= 0f && surface.X <= size.X && surface.Y <= size.Y;
        if (inside && input.wheel != 0f)
        {
            // Each notch multiplies the scale: two give 1.21, one backwards about 0.91. Zooming
            // comes before the press test, so a hit in the same frame uses the new view.
            Zoom(MathF.Pow(WheelZoom, input.wheel), surface, size);
        }

        // A press must begin inside the drawing, but once begun it is followed outside too.
        if (input.GetPointerButtonDown(0) && inside)
        {
            pressed = true;
            dragging = false;
            pressAt = pointer;
            lastPointer = pointer;
            pressedOn = Hit(view.ToHall(surface, Vector2.Zero, size));
            if (pressedOn?.location.pose is { } pose)
            {
                dragFrom = pose;
                dragHallFrom = view.ToHall(surface, Vector2.Zero, size);
            }
        }
        else if (pressed && input.GetPointerButton(0))
        {
            // Once past the slop the press remains a drag, even if the pointer returns to where it
            // began.
            if (!dragging && Vector2.Distance(pointer, pressAt) > ClickSlop)
            {
                dragging = true;
                if (pressedOn is not null)
                {
                    selected = pressedOn.location.key;
                    ShowSelected();
                }
            }
            if (dragging)
            {
                if (pressedOn?.location.pose is not null)
                {
                    // Measured from the start of the press and not added up frame by frame, so the
                    // grasped point stays under the pointer and rounding errors do not build up.
                    // At scale 40, 80 pixels to the right are 2 m east.
                    var moved = view.ToHall(surface, Vector2.Zero, size) - dragHallFrom;
                    // Changes only the entry on screen; Place stores the pose on release, so a
                    // drag does not store each step.
                    pressedOn.location.pose = dragFrom with { x = dragFrom.x + moved.X, z = dragFrom.z + moved.Y };
                }
                else
                {
                    var delta = pointer - lastPointer;
                    // The centre moves against the pointer, so the floor follows it: 100 pixels to
                    // the right at scale 40 move the centre 2.5 m west. Screen y and north both
                    // run up, so no sign is turned.
                    view = view with { centre = view.centre - (new Vector2(delta.X, delta.Y) / view.scale) };
                }
                dirty = true;
            }
            lastPointer = pointer;
        }
        else if (pressed)
        {
            pressed = false;
            // A click opens the location's plan and leaves the selection as it was; only a drag
            // selects.
            if (!dragging && pressedOn is not null)
            {
                PlanPanel.Find()?.Show(pressedOn.record);
            }
            else if (dragging && pressedOn?.location.pose is { } moved)
            {
                selected = pressedOn.location.key;
                Place(moved);
            }
            // Let go here because Place has refreshed the list and this entry may no longer be in
            // it.
            pressedOn = null;
        }

        // With a control focused, such as a text field, the arrows, Home and R belong to it and
        // must not move the hall.
        if (EventSystem.current.focused is not null)
        {
            return;
        }
        // Metres for this frame. A drawing 900 pixels wide at scale 40 shows 22.5 m, so the view
        // pans 13.5 m a second at any frame rate; opposite keys cancel out.
        var pan = KeyPan * size.X / view.scale * Time.unscaledDeltaTime;
        var along = new Vector2((input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f), (input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Down) ? 1f : 0f));
        if (along != Vector2.Zero)
        {
            view = view with { centre = view.centre + (along * pan) };
            dirty = true;
        }
        if (input.GetKeyDown(Key.PageUp))
        {
            // The keys zoom about the middle of the drawing, so its centre stays put.
            Zoom(KeyZoom, size * 0.5f, size);
        }
        if (input.GetKeyDown(Key.PageDown))
        {
            Zoom(1f / KeyZoom, size * 0.5f, size);
        }
        if (input.GetKeyDown(Key.Home))
        {
            FitView();
        }
        // As on the placement screen: R a quarter turn, Shift+R a step.
        if (input.GetKeyDown(Key.R))
        {
            TurnSelected(input.shift ? TurnStep : 90f);
        }
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the hall point under <paramref name="surface"/> where it is.</summary>
    private void Zoom(float factor, Vector2 surface, Vector2 size)
    {
        var fixedPoint = view.ToHall(surface, Vector2.Zero, size);
        var fit = HallView.Fit(ArFramework.current.simulation.site, size).scale;
        // Limits follow the size of hall and drawing: from half the scale that shows the whole
        // floor to 200 times it.
        var scale = Math.Clamp(view.scale * factor, fit * 0.5f, fit * 200f);
        var zoomed = view with { scale = scale };
        // Scaling alone shifts the point under the pointer, and the centre is moved back by that
        // shift. From scale 40 to 44, a point 220 pixels right of the middle goes from 5.5 to 5 m,
        // a drift of -0.5, so the centre moves 0.5 m east.
        var drift = zoomed.ToHall(surface, Vector2.Zero, size) - fixedPoint;
        view = zoomed with { centre = zoomed.centre - drift };
        dirty = true;
    }

    /// <summary>The topmost placed location under the hall point, as drawn (the last drawn lies on top).</summary>
    private HallEntry? Hit(Vector2 hall)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var corners = entries[i].location.Corners();
            // Needs four corners; a location that gives fewer cannot be hit.
            if (corners.Length == 4 && Inside(corners, hall))
            {
                return entries[i];
            }
        }
        return null;
    }

    /// <summary>
    /// The point is inside if it lies on the same side of every edge, whichever way round the
    /// corners run; this holds for convex shapes. In a unit square, (2, 0.5) gives 0.5 for the
    /// bottom edge and -1 for the right one, so it is outside.
    /// </summary>
    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var k = 0; k < quad.Length; k++)
        {
            var a = quad[k];
            var b = quad[(k + 1) % quad.Length];
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            var s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            // Zero means the point lies on the edge's line; it decides nothing, so a point on the
            // outline counts as inside.
            if (s != 0)
            {
                if (sign != 0 && s != sign)
                {
                    return false;
                }
                sign = s;
            }
        }
        return true;
    }
}
