/*
 * Turns one project into a report page. A single HallSnapshot supplies the text lines, which are
 * built at once, and the drawing, which is a callback painted only when it is given a canvas,
 * origin and size. The callback holds on to that snapshot and culture, so the painted warnings are
 * the same ones listed as text.
 */
using System.Globalization;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Hall;

/// <summary>The report's page of the hall: the drawing of every placed location in its hall and the clearance warnings below it.</summary>
internal static class HallReport
{
    public static readonly Func<ProjectJson, ReportDrawing?> Page = Of;

    /// <summary>The page of <paramref name="project"/>, or null when none of its locations lies in the hall.</summary>
    public static ReportDrawing? Of(ProjectJson project)
    {
        ArgumentNullException.ThrowIfNull(project);
        var culture = CultureInfo.CurrentCulture;
        var snapshot = HallSnapshot.Of(project, culture);
        // A project without locations has zero entries; one with three locations and no poses has
        // notPlaced 3 of 3. Both give no page, while a single placed location is enough for one.
        if (snapshot.entries.Count == 0 || snapshot.notPlaced == snapshot.entries.Count)
        {
            return null;
        }
        var lines = new List<string>
        {
            snapshot.warnings.Count switch
            {
                0 => "No clearance warnings (narrowest aisle " + HallClearance.Width(snapshot.aisleWidth, culture) + ")",
                1 => "1 clearance warning (narrowest aisle " + HallClearance.Width(snapshot.aisleWidth, culture) + ")",
                _ => snapshot.warnings.Count.ToString(culture) + " clearance warnings (narrowest aisle " + HallClearance.Width(snapshot.aisleWidth, culture) + ")",
            },
        };
        foreach (var warning in snapshot.warnings)
        {
            lines.Add(warning.text);
        }
        var unplaced = snapshot.entries.Where(e => e.location.pose is null).Select(e => e.location.id.Length > 0 ? e.location.id : "(no ID)").ToList();
        if (unplaced.Count > 0)
        {
            lines.Add(string.Join(", ", unplaced) + (unplaced.Count == 1 ? " is " : " are ") + HallPanel.NotPlacedText);
        }
        // The view is fitted inside the callback because the size is known only there.
        return new ReportDrawing("Hall · " + snapshot.site.name, lines, (canvas, origin, size) =>
            HallPainter.Paint(snapshot.site, snapshot.entries, snapshot.warnings, null, HallView.Fit(snapshot.site, size), canvas, origin, size, culture));
    }
}
