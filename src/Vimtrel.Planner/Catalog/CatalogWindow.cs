/*
 * Shows the catalog's models in a list beside a form, and adds, changes, copies and removes the
 * planner's own ones. Build makes the hidden window and wires its buttons; Open fills the list and
 * then goes to Select or New. The field holding the selected model decides what Save does: null
 * means a draft to add, an own model is changed, a built-in one is refused. The inputs and error
 * labels run parallel to ModelFields.All, and list rows are matched to catalog entries by index,
 * so the list is refilled after the catalog changes. FieldGrid places the form's cells whenever
 * its width changes.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// The "Catalog" window, over every screen: the models in catalog order with their thumbnails at the left,
/// the fields of the one chosen at the right, each field's error beside it. New, Copy, Save and Remove act on
/// the planner's own models; a built-in model is copied, never changed or removed.
/// </summary>
internal sealed class CatalogWindow : EnterEscapeBehaviour
{
    public const string OpenButtonName = "OpenCatalogWindow";
    public const string Title = "Catalog";

    public RectTransform? list;
    public Image? preview;
    public Text? previewCaption;
    public Text? message;
    public Image? swatch;
    /// <summary>
    /// Entry i here and in errors belongs to ModelFields.All[i]. Both arrays are empty until Build
    /// fills them, hence the length checks in OnEnable and OnDisable.
    /// </summary>
    public InputField?[] fields = [];
    public Text?[] errors = [];
    public SceneObject? rowTemplate;
    public SceneObject? removeButton;
    public ScrollRect? scroll;

    /// <summary>
    /// Null for a new draft and for a copy not yet saved. It has to be set before Mark, which
    /// compares each row's entry with it.
    /// </summary>
    private WarehouseObject? selected;

    // Frames until the rows changed are laid out and measured; 0 when nothing waits.
    private int measure;

    /// <summary>
    /// A closed window is an inactive object, so the search has to take in inactive ones.
    /// </summary>
    internal static CatalogWindow? Current => SceneObject.FindObjectOfType<CatalogWindow>(true);

    internal bool isOpen => sceneObject.activeSelf;

    /// <summary>The model whose fields show; null while a new one is drafted.</summary>
    internal WarehouseObject? chosen => selected;

    /// <summary>
    /// Read afresh at each use, so a catalog replaced since the last call is picked up.
    /// </summary>
    private static List<WarehouseObject> Catalog => ApplicationController.instance?.placeModelsTemplates ?? [];

    /// <summary>Opens the window on the first model of the planner's own, else on a new one.</summary>
    public static void Show() => Current?.Open(null);

    /// <summary>Opens the window on a new model named <paramref name="name"/>: a location names a model this catalog lacks.</summary>
    public static void ShowNew(string name) => Current?.Open(name);

    internal void Open(string? newName)
    {
        // Not raised over the toasts: a refusal's notice must show over the window.
        sceneObject.SetActive(true);
        // The rows must exist before New or Select runs, because both call Mark, which colours
        // them by index.
        FillList();
        var own = Catalog.Find(e => !e.builtIn);
        // A name that is given, even an empty one, starts a draft. Without a name, a catalog of
        // built-in models only starts a draft with an empty name.
        if (newName is not null || own is null)
        {
            New(newName ?? string.Empty);
        }
        else
        {
            Select(own);
        }
    }

    /// <summary>
    /// Only hides the window. Texts not saved are dropped at the next Open, when Select or New
    /// writes the fields again.
    /// </summary>
    internal void Close() => sceneObject.SetActive(false);

    protected override void Cancelled() => Close();

    protected override void Submitted() => Save();

    /// <summary>Shows <paramref name="entry"/>'s fields.</summary>
    internal void Select(WarehouseObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        selected = entry;
        Mark();
        Show(OwnModelRecord.Of(entry));
        ShowPreview(entry);
        removeButton?.SetActive(!entry.builtIn);
        // Replaces whatever message stood before, so a caller with its own message, such as Save,
        // has to set it after Select.
        Say(entry.builtIn ? "Built in: Copy makes a model of your own from it." : string.Empty);
    }

    /// <summary>A new model, not saved yet: the carrier shape at the size of the common carrier, or the fields of a copy.</summary>
    internal void New(string name)
    {
        // With nothing selected, Save adds a model instead of changing the one shown before. The
        // draft itself is not in the catalog until then.
        selected = null;
        Mark();
        // The word must stay in the shape table: the result is used without a null check.
        var shape = ModelShapes.Find("carrier")!;
        Show(new OwnModelRecord
        {
            Name = name,
            Kind = ModelKinds.Of(shape.Kind).Word,
            Shape = shape.Word,
            LengthMm = 600f,
            WidthMm = 400f,
            HeightMm = 280f,
            Colour = ModelColours.Text(shape.Main),
        });
        ShowPreview(null);
        removeButton?.SetActive(false);
        Say("A new model: fill in its fields and press Save.");
    }

    internal void Copy()
    {
        if (selected is not { } from)
        {
            Say("Choose a model to copy.");
            return;
        }

        // The copy is taken from the stored model, not from the inputs, so edits not yet saved are
        // not carried over.
        var record = OwnModelRecord.Of(from);
        // Save turns down a name the catalog already holds, so the copy cannot simply keep its
        // source's name.
        record.Name = OwnCatalog.CopyName(Catalog, from.name ?? string.Empty);
        // Cleared so that Save adds the copy and leaves the source as it is. This also gets the
        // copy of a built-in model past the check at the top of Save.
        selected = null;
        Show(record);
        removeButton?.SetActive(false);
        Say("A copy of " + from.name + ": change it and press Save.");
    }

    internal void Save()
    {
        // Enter reaches Save as well as the button does, so the refusal is made here and not by
        // hiding a button.
        if (selected is { builtIn: true })
        {
            Say("A built-in model is not changed: Copy it, then change the copy.");
            return;
        }

        var texts = new string[ModelFields.All.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            // The texts go in the order of ModelFields.All, as ModelRules.Apply expects them. A
            // field without an input counts as empty.
            texts[i] = fields[i]?.text ?? string.Empty;
        }

        // The texts are applied to a fresh record, so a failed check leaves the catalog's model
        // untouched.
        var record = new OwnModelRecord();
        var editing = selected;
        // The model being edited is handed to the name check so that it may keep its own name; for
        // a draft this is null.
        var found = ModelRules.Apply(record, texts, CultureInfo.CurrentCulture, name => OwnCatalog.Named(Catalog, name, editing) is not null);
        // Each label is written, not just those with an error, so that errors put right since the
        // last try disappear.
        for (var i = 0; i < errors.Length; i++)
        {
            Theme.SetText(errors[i], found[i] ?? string.Empty);
        }

        if (!ModelRules.AllFine(found))
        {
            Say("Not saved: see the fields marked in red.");
            return;
        }

        var saved = editing is null ? OwnCatalog.Add(Catalog, record) : OwnCatalog.Change(Catalog, editing, record);
        // The rows are rebuilt first, since a model may be new or renamed; Select then marks the
        // saved one and shows its stored values. The message comes last because Select sets its
        // own.
        FillList();
        Select(saved);
        Say("Saved: " + saved.name + " is in the catalog.");
    }

    internal void Remove()
    {
        // Stops both for a draft, where nothing is selected, and for a built-in model.
        if (selected is not { builtIn: false } own)
        {
            return;
        }

        if (OwnCatalog.Remove(Catalog, own))
        {
            // Refilled before New, whose Mark pairs rows with catalog entries by index and would
            // be one off after the removed model.
            FillList();
            New(string.Empty);
            Say("Removed: " + own.name + ".");
        }
        else
        {
            Say("Not removed: a location uses it (see the notice).");
        }
    }

    /// <summary>The next kind or shape of the table into its field.</summary>
    internal void Next(ModelField field)
    {
        var at = Array.IndexOf(ModelFields.All, field);
        if (fields[at] is not { } input)
        {
            return;
        }

        if (field == ModelFields.Kind)
        {
            var kind = ModelKinds.Find(input.text.Trim());
            // Steps to the next entry and wraps at the end: in a table of three, index 2 gives (2
            // + 1) % 3 = 0. A text that names no kind starts at the first.
            var i = kind is null ? 0 : (Array.IndexOf(ModelKinds.All, kind) + 1) % ModelKinds.All.Length;
            input.text = ModelKinds.All[i].Label;
        }
        else
        {
            // Any field other than Kind is treated as the shape, so call this with Kind or Shape
            // only.
            var shape = ModelShapes.Find(input.text.Trim());
            var i = shape is null ? 0 : (Array.IndexOf(ModelShapes.All, shape) + 1) % ModelShapes.All.Length;
            input.text = ModelShapes.All[i].Label;
            // A shape of the other kind brings its kind along.
            if (fields[Array.IndexOf(ModelFields.All, ModelFields.Kind)] is { } kindInput)
            {
                kindInput.text = ModelKinds.Of(ModelShapes.All[i].Kind).Label;
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var colour = fields.Length > 0 ? fields[Array.IndexOf(ModelFields.All, ModelFields.Colour)] : null;
        // Added on enabling and removed on disabling, so that opening the window again does not
        // stack up listeners.
        colour?.onValueChanged.AddListener(ShowSwatch);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var colour = fields.Length > 0 ? fields[Array.IndexOf(ModelFields.All, ModelFields.Colour)] : null;
        colour?.onValueChanged.RemoveListener(ShowSwatch);
    }

    private void ShowSwatch(string text)
    {
        if (swatch is not null)
        {
            // A text that does not read as a colour, such as one half typed, leaves the swatch
            // transparent.
            swatch.color = ModelColours.TryRead(text, out var color) ? color : Color.clear;
        }
    }

    private void Show(OwnModelRecord record)
    {
        // Save reads the texts with the same culture, so numbers are read back by the rules they
        // were written with.
        var culture = CultureInfo.CurrentCulture;
        for (var i = 0; i < ModelFields.All.Length; i++)
        {
            if (fields[i] is { } input)
            {
                input.text = ModelFields.All[i].Show(record, culture);
            }

            // Errors left from an earlier Save belong to the previous texts, so they go when a
            // record is shown.
            Theme.SetText(errors[i], string.Empty);
        }

        // Called directly as well, so the swatch is right even if setting the text raises no
        // change event.
        ShowSwatch(record.Colour ?? string.Empty);
    }

    private void ShowPreview(WarehouseObject? entry)
    {
        if (preview is not null)
        {
            preview.sprite = entry?.sprite;
            // White leaves the picture's colours as they are; without a picture the area is a
            // plain light grey.
            preview.color = entry?.sprite is null ? new Color(0.91f, 0.92f, 0.94f) : Color.white;
        }

        Theme.SetText(previewCaption, entry is null ? string.Empty : ModelText.Caption(entry.sizeBounds));
    }

    private void Say(string text) => Theme.SetText(message, text);

    // Rows are measured once laid out: the names cut to fit, the chosen row scrolled into view.
    protected override void LateUpdate()
    {
        // Mark sets the count to 2: the first pass lowers it to 1 and returns, the second reaches
        // 0 and goes on, and later passes stop at once. Without a list the count is not lowered.
        if (measure == 0 || list is null || --measure > 0)
        {
            return;
        }

        var catalog = Catalog;
        for (var i = 0; i < list.transform.childCount && i < catalog.Count; i++)
        {
            // The cut starts from the full name in the catalog, not from the text shown, so
            // repeated passes do not shorten it further.
            TextFit.SetFittedText(list.transform.GetChild(i).Find("Name")?.sceneObject.GetBehaviour<Text>(), catalog[i].name ?? string.Empty);
        }

        var at = selected is null ? -1 : catalog.IndexOf(selected);
        if (at >= 0 && scroll?.viewport is { } view)
        {
            // Scrolls no further than needed. In a view 300 high at offset 0, row 10 spans 480 to
            // 528, so the offset becomes 228. Row 2 then starts at 96, above the view, and the
            // offset becomes 96.
            var top = at * RowPitch;
            var height = view.rect.height;
            if (top < scroll.scrollOffset)
            {
                scroll.scrollOffset = top;
            }
            else if (top + RowPitch > scroll.scrollOffset + height)
            {
                scroll.scrollOffset = top + RowPitch - height;
            }
        }
    }

    // The chosen model's row stands out; rows follow the catalog's order.
    private void Mark()
    {
        if (list is null)
        {
            return;
        }

        // Starts the countdown in LateUpdate, so each change of selection also fits the names and
        // scrolls to the row.
        measure = 2;
        var catalog = Catalog;
        for (var i = 0; i < list.transform.childCount && i < catalog.Count; i++)
        {
            if (list.transform.GetChild(i).sceneObject.GetBehaviour<Image>() is { } fill)
            {
                fill.color = ReferenceEquals(catalog[i], selected) ? Chosen : Theme.Default.SurfaceRaised;
            }
        }
    }

    /// <summary>
    /// FillList places the rows by this and LateUpdate works out the scroll position from it, so
    /// both have to use the same value.
    /// </summary>
    private const float RowPitch = 48f;

    private static readonly Color Chosen = Theme.Hex(0xDBEAFE);

    private void FillList()
    {
        if (list is null || rowTemplate is null)
        {
            return;
        }

        // Goes backwards because each removal shifts the later children. The rows are destroyed at
        // once, since Mark counts the children in the same frame and would otherwise meet old
        // rows.
        for (var i = list.transform.childCount - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(list.transform.GetChild(i).sceneObject);
        }

        var catalog = Catalog;
        const float pitch = RowPitch;
        for (var i = 0; i < catalog.Count; i++)
        {
            var entry = catalog[i];
            var row = SceneObject.Instantiate(rowTemplate, list.transform);
            row.name = rowTemplate.name;
            var rect = Theme.RectOf(row);
            rect.anchorMin = new Vector2(0f, 1f);
            rect.anchorMax = Vector2.One;
            rect.pivot = new Vector2(0.5f, 1f);
            rect.anchoredPosition = new Vector2(0f, -i * pitch);
            // The row spans the list's width and is 44 high, leaving a gap of 4. Row 3 starts 144
            // below the top.
            rect.sizeDelta = new Vector2(0f, pitch - 4f);
            if (row.transform.Find("Thumb")?.sceneObject.GetBehaviour<Image>() is { } thumb)
            {
                thumb.sprite = entry.sprite;
            }

            Theme.SetText(row.transform.Find("Name")?.sceneObject.GetBehaviour<Text>(), entry.name ?? string.Empty);
            Theme.SetText(row.transform.Find("Kind")?.sceneObject.GetBehaviour<Text>(), entry.builtIn ? "built-in" : "own");
            // The template is inactive, so its copy has to be switched on.
            row.SetActive(true);
            // The listener holds the entry itself, not its index.
            Global.Utils.AddAndAssignOnTouchDownEventListeners(row.GetBehaviour<Button>()!, [() => Select(entry)]);
        }

        // The content's height sets how far the list scrolls: 20 models make 960.
        list.sizeDelta = new Vector2(list.sizeDelta.X, catalog.Count * pitch);
    }

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var scrim = theme.Panel(canvas, "CatalogWindow", theme.Scrim);
        Theme.RectOf(scrim).Stretch();
        scrim.AddBehaviour<ModalPanel>();
        // Stays inactive while its parts are put together; Open switches it on.
        scrim.SetActive(false);
        var dialog = theme.Panel(scrim, "Dialog", theme.SurfaceRaised);
        const float margin = 16f;
        Theme.RectOf(dialog).Stretch(margin, margin, margin, margin);
        var window = scrim.AddBehaviour<CatalogWindow>();

        var pad = theme.SpacingLarge;
        var heading = theme.Label(dialog, "Heading", Title, TextStyle.Heading);
        Top(Theme.RectOf(heading.sceneObject), pad, theme.Spacing, pad, 32f);

        // Left: the picture of the chosen model, its size, and every model below.
        const float left = 250f;
        var picture = Theme.Element("CatalogPreview", dialog);
        window.preview = picture.AddBehaviour<Image>();
        window.preview.raycastTarget = false;
        // Centres the 120 wide picture over the 250 wide list by moving it in by 65.
        Theme.RectOf(picture).Place(new Vector2(0f, 1f), new Vector2(pad + ((left - 120f) / 2f), -56f), new Vector2(120f, 120f));
        window.previewCaption = theme.Label(dialog, "CatalogPreviewSize", string.Empty, TextStyle.Small, TextAnchor.MiddleCenter);
        window.previewCaption.wrap = false;
        Theme.RectOf(window.previewCaption.sceneObject).Place(new Vector2(0f, 1f), new Vector2(pad, -180f), new Vector2(left, 20f));

        var view = Theme.Element("CatalogModels", dialog);
        var viewRect = Theme.RectOf(view);
        viewRect.anchorMin = Vector2.Zero;
        viewRect.anchorMax = new Vector2(0f, 1f);
        viewRect.pivot = new Vector2(0f, 1f);
        // Above the buttons, which reach under the list in a narrow window.
        viewRect.offsetMin = new Vector2(pad, theme.Spacing + theme.ButtonHeight + theme.SpacingSmall);
        // The picture and its caption reach down to 200 from the dialog's top, so the list starts
        // 6 below them.
        viewRect.offsetMax = new Vector2(pad + left, -206f);
        view.AddBehaviour<RectMask>();
        view.AddBehaviour<Image>().color = theme.Surface;
        var scroll = view.AddBehaviour<ScrollRect>();
        var content = Theme.Element("CatalogModelList", view);
        var contentRect = Theme.RectOf(content);
        contentRect.anchorMin = new Vector2(0f, 1f);
        contentRect.anchorMax = Vector2.One;
        contentRect.pivot = new Vector2(0.5f, 1f);
        contentRect.anchoredPosition = Vector2.Zero;
        contentRect.sizeDelta = Vector2.Zero;
        scroll.content = contentRect;
        scroll.viewport = viewRect;
        scroll.scrollSensitivity = 48f;
        ScrollBar.Add(theme, view, scroll, primary: false);
        window.list = contentRect;
        window.scroll = scroll;
        window.rowTemplate = Row(theme, ScreenParts.Templates(scrim));

        // Right: the fields in three columns, each error under its field.
        var fields = ModelFields.All;
        window.fields = new InputField?[fields.Length];
        window.errors = new Text?[fields.Length];
        var area = Theme.Element("CatalogFields", dialog);
        var areaRect = Theme.RectOf(area);
        areaRect.Stretch(pad + left + pad, 120f, pad, 56f);
        var grid = area.AddBehaviour<FieldGrid>();
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var cell = Theme.Element("Cell", area);
            var caption = theme.Label(cell, ElementName(field) + "Label", field.Label, TextStyle.Small);
            caption.wrap = false;
            Top(Theme.RectOf(caption.sceneObject), 0f, 0f, 0f, 18f);
            // These three fields leave 44 free at the right of the input for a button or swatch 38
            // wide, with a gap of 6.
            var choice = field == ModelFields.Kind || field == ModelFields.Shape || field == ModelFields.Colour;
            var input = theme.Input(cell, ElementName(field), field.Label);
            Top(Theme.RectOf(input.sceneObject), 0f, 20f, choice ? 44f : 0f, theme.InputHeight - 4f);
            window.fields[i] = input;
            if (field == ModelFields.Kind || field == ModelFields.Shape)
            {
                var next = theme.Button(cell, ElementName(field) + "Next", ">", ButtonStyle.Secondary);
                Theme.RectOf(next.sceneObject).Place(Vector2.One, new Vector2(0f, -20f), new Vector2(38f, theme.InputHeight - 4f));
                var which = field;
                Global.Utils.AddAndAssignOnTouchDownEventListeners(next, [() => window.Next(which)]);
            }
            else if (field == ModelFields.Colour)
            {
                var swatch = theme.Panel(cell, "ModelColourSwatch", Color.white);
                Theme.RectOf(swatch).Place(Vector2.One, new Vector2(0f, -20f), new Vector2(38f, theme.InputHeight - 4f));
                window.swatch = swatch.GetBehaviour<Image>();
                window.swatch!.raycastTarget = false;
            }

            var error = theme.Label(cell, ElementName(field) + "Error", string.Empty, TextStyle.Small);
            error.color = theme.Danger;
            error.fontSize = theme.SmallSize - 1f;
            error.wrap = false;
            // Starts 2 below the input, which ends at 20 + InputHeight - 4.
            Top(Theme.RectOf(error.sceneObject), 0f, 20f + theme.InputHeight - 2f, 0f, 18f);
            window.errors[i] = error;
            // Added in field order, which is the order in which the grid fills its rows.
            grid.cells.Add(Theme.RectOf(cell));
        }

        window.message = theme.Label(dialog, "CatalogMessage", string.Empty, TextStyle.Small);
        window.message.wrap = false;
        var messageRect = Theme.RectOf(window.message.sceneObject);
        messageRect.anchorMin = Vector2.Zero;
        messageRect.anchorMax = new Vector2(1f, 0f);
        messageRect.pivot = Vector2.Zero;
        messageRect.offsetMin = new Vector2(pad + left + pad, theme.Spacing + theme.ButtonHeight + theme.SpacingSmall);
        messageRect.offsetMax = new Vector2(-pad, theme.Spacing + theme.ButtonHeight + theme.SpacingSmall + 22f);

        Button(theme, dialog, "CatalogClose", "Close", ButtonStyle.Secondary, 0, window.Close);
        // Kept so that Select, New and Copy can hide it. The other buttons have fixed slots and do
        // not move up.
        window.removeButton = Button(theme, dialog, "CatalogRemove", "Remove", ButtonStyle.Danger, 1, window.Remove).sceneObject;
        Button(theme, dialog, "CatalogCopy", "Copy", ButtonStyle.Secondary, 2, window.Copy);
        Button(theme, dialog, "CatalogNew", "New", ButtonStyle.Secondary, 3, () => window.New(string.Empty));
        Button(theme, dialog, "CatalogSave", "Save", ButtonStyle.Primary, 4, window.Save);
    }

    /// <summary>"ModelName", "ModelLengthmm", …: the field's element, by which scripts type into it.</summary>
    internal static string ElementName(ModelField field) => "Model" + string.Concat(field.Label.Where(char.IsLetterOrDigit));

    private static void Top(RectTransform rect, float left, float top, float right, float height)
    {
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1f);
        // With left 0, top 20, right 44 and height 30 the corners are (0, -50) and (-44, -20). The
        // width follows the parent, so a cell's contents adapt when the grid resizes it.
        rect.offsetMin = new Vector2(left, -top - height);
        rect.offsetMax = new Vector2(-right, -top);
    }

    private static Button Button(Theme theme, SceneObject dialog, string name, string caption, ButtonStyle style, int slot, Action action)
    {
        var button = theme.Button(dialog, name, caption, style);
        const float width = 110f;
        // Slots count from the right edge: slot 0 is the rightmost, and each further one moves
        // left by the button's width plus the small spacing.
        Theme.RectOf(button.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge - (slot * (width + theme.SpacingSmall)), theme.Spacing),
            new Vector2(width, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
        return button;
    }

    /// <summary>One row of the list: the thumbnail, the name and whether it is built in.</summary>
    private static SceneObject Row(Theme theme, SceneObject templates)
    {
        // FillList and LateUpdate look up "Thumb", "Name" and "Kind" by these names and skip a
        // part they do not find, so a renamed part stays blank without an error.
        var row = theme.Panel(templates, "CatalogModelRow", theme.SurfaceRaised);
        row.AddBehaviour<Button>();
        row.SetActive(false);
        var thumb = Theme.Element("Thumb", row);
        thumb.AddBehaviour<Image>().raycastTarget = false;
        Theme.RectOf(thumb).Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(40f, 40f));
        var name = theme.Label(row, "Name", string.Empty, TextStyle.Small);
        name.wrap = false;
        // Names are typed by users, so anything in them that looks like markup is shown as
        // written.
        name.supportRichText = false;
        name.color = theme.TextColor;
        // Clear of the list's scroll bar.
        Theme.RectOf(name.sceneObject).Stretch(52f, 14f, 20f, 2f);
        var kind = theme.Label(row, "Kind", string.Empty, TextStyle.Small);
        kind.fontSize = theme.SmallSize - 2f;
        Theme.RectOf(kind.sceneObject).Stretch(52f, 0f, 8f, 26f);
        return row;
    }
}

/// <summary>Lays the field cells out in three columns across the element's width, at a fixed pitch; again only when the width changes.</summary>
internal sealed class FieldGrid : Behaviour
{
    public const int Columns = 3;
    public const float Pitch = 80f;
    public const float Gap = 16f;

    /// <summary>
    /// Cells added after a layout are not placed until the width changes again, so fill this before
    /// the first one.
    /// </summary>
    public readonly List<RectTransform> cells = [];

    /// <summary>
    /// No real width is negative, so the first LateUpdate does lay the cells out.
    /// </summary>
    private float laidOut = -1f;
    private RectTransform? own;

    protected override void Awake() => own = GetBehaviour<RectTransform>();

    protected override void LateUpdate()
    {
        if (own is null || own.rect.width == laidOut)
        {
            return;
        }

        laidOut = own.rect.width;
        // At a width of 632 each column gets (632 - 32) / 3 = 200. Cell 4 falls in the second
        // column of the second row, at x 216 and y -80.
        var width = (laidOut - ((Columns - 1) * Gap)) / Columns;
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].Place(new Vector2(0f, 1f), new Vector2((i % Columns) * (width + Gap), -(i / Columns) * Pitch), new Vector2(width, Pitch - 4f));
        }
    }
}
