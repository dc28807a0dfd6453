using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Reports;

/// <summary>
/// The plan of one location over the project screen: the drawing, its utilisation figures and its
/// warnings, with a way to save the drawing as PNG through the share panel. Escape closes it.
/// </summary>
internal sealed class PlanPanel : EnterEscapeBehaviour
{
    public const string PanelName = "PlanPanel";

    private const float FiguresWidth = 300f;

    public Text? heading;
    public Image? plan;
    public Text? figuresText;
    public Text? warningsText;
    public Theme theme = Theme.Default;
    public SceneObject? addModelButton;

    /// <summary>
    /// Set by Show and cleared by Close. The figures and the picture are kept after closing, so
    /// shownFigures and shownPicture still return the last ones.
    /// </summary>
    private LocationJson? location;
    private LocationFigures? figures;
    private Picture? picture;
    /// <summary>
    /// The image area's size at the last drawing. Zero means a drawing is due, since Update ignores
    /// areas smaller than 8 in either direction and zero can't match one it accepts.
    /// </summary>
    private Vector2 drawnSize;

    internal bool isOpen => sceneObject.activeSelf;

    internal LocationFigures? shownFigures => figures;

    internal Picture? shownPicture => picture;

    private Action<string, LocationJson>? save;

    /// <summary>
    /// The argument includes inactive objects; without it the panel could not be found while
    /// closed.
    /// </summary>
    internal static PlanPanel? Find() => SceneObject.FindObjectOfType<PlanPanel>(true);

    /// <summary>The panel over <paramref name="canvas"/>; saving hands the format and the shown location to <paramref name="save"/>.</summary>
    internal static void Build(SceneObject canvas, Theme theme, Action<string, LocationJson> save)
    {
        // The window less a margin, but no larger than a plan and its figures read well at.
        var dialog = PlatformPanels.ModalDialog(theme, canvas, PanelName, new Vector2(1240f, 820f), out var scrim);
        var panel = scrim.AddBehaviour<PlanPanel>();
        panel.theme = theme;
        panel.save = save;
        panel.heading = PlatformPanels.DialogHeading(theme, dialog, "PlanHeading", "Plan");

        var planObject = Theme.Element("PlanDrawing", dialog);
        panel.plan = planObject.AddBehaviour<Image>();
        panel.plan.color = Color.white;
        Theme.RectOf(planObject).Stretch(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing), FiguresWidth + (2f * theme.SpacingLarge), 64f);

        var side = Theme.Element("PlanFigures", dialog);
        Theme.RectOf(side).anchorMin = Vector2.UnitX;
        Theme.RectOf(side).anchorMax = Vector2.One;
        Theme.RectOf(side).pivot = Vector2.One;
        Theme.RectOf(side).anchoredPosition = new Vector2(-theme.SpacingLarge, -64f);
        Theme.RectOf(side).sizeDelta = new Vector2(FiguresWidth, -(64f + theme.ButtonHeight + (2f * theme.Spacing)));
        panel.figuresText = theme.Label(side, "PlanFiguresText", "", TextStyle.Small, TextAnchor.UpperLeft);
        Theme.RectOf(panel.figuresText.sceneObject).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(FiguresWidth, 240f));
        panel.warningsText = theme.Label(side, "PlanWarnings", "", TextStyle.Small, TextAnchor.UpperLeft);
        panel.warningsText.color = theme.Danger;
        Theme.RectOf(panel.warningsText.sceneObject).Place(new Vector2(0f, 1f), new Vector2(0f, -252f), new Vector2(FiguresWidth, 120f));

        PlatformPanels.DialogButton(theme, dialog, "PlanClose", "Close", ButtonStyle.Secondary, 0, panel.Close);
        PlatformPanels.DialogButton(theme, dialog, "PlanSavePng", "Save as PNG", ButtonStyle.Primary, 1, panel.SavePicture);
        // The same location for CAD and for a 3D viewer.
        PlatformPanels.DialogButton(theme, dialog, "PlanSaveDxf", "Save as DXF", ButtonStyle.Secondary, 2, () => panel.Save("dxf"));
        PlatformPanels.DialogButton(theme, dialog, "PlanSaveGlb", "Save as glTF", ButtonStyle.Secondary, 3, () => panel.Save("glb"));
        // A location from another plant names a model this catalog lacks: it is made here, under that name.
        panel.addModelButton = PlatformPanels.DialogButton(theme, dialog, "PlanAddModel", "Add to catalog", ButtonStyle.Secondary, 4, panel.AddModel).sceneObject;
        panel.addModelButton.SetActive(false);
    }

    /// <summary>Closes the plan and opens the Catalog window on a new model of the name the location stores.</summary>
    internal void AddModel()
    {
        var name = location?.PlacedObject ?? string.Empty;
        Close();
        CatalogWindow.ShowNew(name);
    }

    /// <summary>Opens the plan of <paramref name="shown"/>, one of the open project's locations.</summary>
    internal void Show(LocationJson shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        location = shown;
        var culture = CultureInfo.CurrentCulture;
        figures = LocationFigures.Of(shown, CatalogSizes.Of(shown.PlacedObject), culture);
        TextFit.SetFittedText(heading, "Plan · " + (shown.Location_ID ?? ""));
        var demand = FitSource.current.of(Contexts.sharedInstance.core.aRCurrentProjectEntity is { hasARProject: true } open ? open.aRProject.value?.GUID : null, shown, culture)
            ?? new LocationFit(null, null, 0f, []);
        var text = FiguresText(shown, figures, culture);
        if (demand.Need is { } need)
        {
            text += "\nContainers needed: " + need.Working + (demand.Fit is { } fitting ? "\n" + fitting.Text(culture) : string.Empty)
                + (demand.AlternativesText(culture) is { } other ? "\n" + other : string.Empty);
        }

        Theme.SetText(figuresText, text);
        Theme.SetText(warningsText, string.Join("\n", figures.warnings.Concat(demand.Warnings)));
        addModelButton?.SetActive(figures.warnings.Contains(LocationFigures.UnknownObjectWarning));
        drawnSize = Vector2.Zero;
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
    }

    internal void Close()
    {
        if (sceneObject.activeSelf)
        {
            sceneObject.SetActive(false);
        }
        location = null;
    }

    /// <summary>Writes the plan as PNG into the data folder and offers it through the share panel.</summary>
    internal void SavePicture() => Save("png");

    /// <summary>Writes the shown location in <paramref name="format"/> (a name of the export table) and offers it through the share panel.</summary>
    internal void Save(string format)
    {
        if (!isOpen || location is null || figures is null)
        {
            return;
        }
        save?.Invoke(format, location);
    }

    /// <summary>
    /// Submitting has no action here; closing and saving have their own buttons.
    /// </summary>
    protected override void Submitted()
    {
    }

    protected override void Cancelled()
    {
        // Reacts only while this is the current modal, so cancelling a dialog opened above it
        // doesn't close the plan as well.
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Close();
        }
    }

    protected override void Update()
    {
        if (figures is null || plan is null)
        {
            return;
        }
        // Drawn again only when the panel's size changed (a resized window), at its pixel size.
        var rect = Theme.RectOf(plan.sceneObject).rect.size;
        if (rect.X < 8f || rect.Y < 8f || rect == drawnSize)
        {
            return;
        }
        drawnSize = rect;
        picture = new Picture(Math.Max(1, (int)rect.X), Math.Max(1, (int)rect.Y));
        Render(picture, figures, CultureInfo.CurrentCulture);
        plan.sprite = new Sprite("Plan", picture, picture.width, picture.height);
    }

    internal static void Render(Picture target, LocationFigures shown, CultureInfo culture)
    {
        var glyphs = World.current.GetModule<GlyphRasterizers>().current;
        var canvas = new PicturePlanCanvas(target, glyphs);
        PlanPainter.Paint(shown, canvas, Vector2.Zero, new Vector2(target.width, target.height), culture);
        target.Apply();
    }

    internal static string FiguresText(LocationJson shown, LocationFigures figures, CultureInfo culture)
    {
        var lines = ProjectReport.FigureLines(shown, figures, culture);
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            text.Append(lines[i].label).Append(": ").Append(lines[i].value).Append('\n');
        }
        // Each entry ends with a line break, so the last one is trimmed; with no lines the result
        // is empty.
        return text.ToString().TrimEnd('\n');
    }
}
