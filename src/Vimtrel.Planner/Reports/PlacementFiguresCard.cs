/*
 * Shows layout figures for the current location in a card that takes no pointer hits. Build
 * creates the card and its two labels once and hands them to the behaviour, which must happen
 * before Update first writes to them. From then on Update polls the shared context each frame,
 * compares the location with the one last shown, and on a difference recomputes the figures and
 * rewrites both labels.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Reports;

/// <summary>
/// The utilisation figures of the location being laid out, in a small card on the placement screen:
/// computed from the record, as the plan and the report compute them, and again only when the record's
/// settings change.
/// </summary>
internal sealed class PlacementFiguresCard : Behaviour
{
    public Text? summary;
    public Text? warnings;

    private LocationJson? shown;
    /// <summary>
    /// Values copied at the last computation. The record can be edited in place, so comparing its
    /// reference alone would miss a changed margin or count.
    /// </summary>
    private (int, int, int, decimal, decimal, decimal, decimal, decimal, string?) shownSettings;

    internal static void Build(SceneObject screenRoot, Theme theme)
    {
        var card = theme.Panel(screenRoot, "PlacementFigures", theme.Header.WithAlpha(0.85f));
        Theme.RectOf(card).Place(new Vector2(0f, 1f), new Vector2(theme.Spacing, -theme.HeaderHeight - theme.Spacing), new Vector2(340f, 96f));
        card.GetBehaviour<Image>()!.raycastTarget = false;
        var behaviour = card.AddBehaviour<PlacementFiguresCard>();
        behaviour.summary = theme.Label(card, "PlacementFiguresText", "", TextStyle.Small, TextAnchor.UpperLeft);
        behaviour.summary.color = theme.HeaderText;
        behaviour.summary.raycastTarget = false;
        Theme.RectOf(behaviour.summary.sceneObject).Stretch(theme.SpacingSmall, 30f, theme.SpacingSmall, theme.SpacingSmall);
        behaviour.warnings = theme.Label(card, "PlacementFiguresWarnings", "", TextStyle.Small, TextAnchor.LowerLeft);
        behaviour.warnings.color = new Color(1f, 0.72f, 0.45f);
        behaviour.warnings.raycastTarget = false;
        Theme.RectOf(behaviour.warnings.sceneObject).Stretch(theme.SpacingSmall, theme.SpacingSmall, theme.SpacingSmall, 60f);
    }

    /// <summary>"3 × 2 per layer · 8 objects in 2 layers" and the floor covered, as one short text.</summary>
    internal static string Summary(LocationFigures figures, CultureInfo culture)
    {
        // Without stacks there is no grid or height to report, so one object with no known fill
        // order reads "1 object · Not laid out".
        if (figures.stacks.Count == 0)
        {
            return Count(figures.asked, "object", culture) + " · " + ProjectReport.ModeName(figures.mode);
        }
        return figures.maxOnX.ToString(culture) + " × " + figures.maxOnZ.ToString(culture) + " per layer · "
            + Count(figures.asked, "object", culture) + " in " + Count(figures.layers, "layer", culture)
            + "\nFloor covered " + figures.coveredShare.ToString("P0", culture) + " · stack " + PlanPainter.Metres(figures.stackHeight, culture);
    }

    /// <summary>
    /// Only exactly 1 is singular: 0 gives "0 objects".
    /// </summary>
    private static string Count(int n, string noun, CultureInfo culture) => n.ToString(culture) + " " + noun + (n == 1 ? "" : "s");

    /// <summary>
    /// Forgetting the record forces the next Update to recompute, which also picks up changes
    /// outside the compared settings, such as catalog sizes or the culture.
    /// </summary>
    protected override void OnEnable() => shown = null;

    protected override void Update()
    {
        var current = Contexts.sharedInstance.core.aRCurrentLocationEntity;
        var location = current is { hasARLocation: true } ? current.aRLocation.value : null;
        // With no current location the labels keep their last text.
        if (location is null)
        {
            return;
        }
        // A setting that should refresh the card must be added here and to the field's type, in
        // the same order.
        var settings = (location.Fill, location.Empty, location.Position, location.Border, location.LeftRightMargin,
            location.TopBottomMargin, location.LocationWidth, location.LocationHeight, location.PlacedObject);
        if (ReferenceEquals(location, shown) && settings == shownSettings)
        {
            return;
        }
        shown = location;
        shownSettings = settings;
        var culture = CultureInfo.CurrentCulture;
        var figures = LocationFigures.Of(location, CatalogSizes.Of(location.PlacedObject), culture);
        summary!.text = Summary(figures, culture);
        // Only the first warning is shown; the empty text clears one left from earlier settings.
        warnings!.text = figures.warnings.Count > 0 ? figures.warnings[0] : "";
    }
}
