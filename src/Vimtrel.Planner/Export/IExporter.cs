using System.Globalization;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Export;

/// <summary>What a format can take away: one project, a selection of projects, one location of a project.</summary>
[Flags]
internal enum ExportScope
{
    Project = 1,
    Projects = 2,
    Location = 4,
}

/// <summary>
/// A format's row of the export table: its word in the menu, the script and the command line, its caption,
/// its file extension, what it can take away, the title its notifications carry, and whether the save already
/// keeps its file in the data folder (the project CSV), so an export shares that file as it stands.
/// </summary>
internal sealed record ExportFormat(string name, string caption, string extension, ExportScope scope, string title, bool stored = false);

/// <summary>What an export takes away: the projects, and the one location when the format draws a single location.</summary>
internal sealed class ExportSubject
{
    public ExportSubject(IReadOnlyList<ProjectJson> projects, LocationJson? location = null)
    {
        ArgumentNullException.ThrowIfNull(projects);
        if (projects.Count == 0)
        {
            throw new ArgumentException("An export needs a project", nameof(projects));
        }
        this.projects = projects;
        this.location = location;
    }

    public static ExportSubject Of(ProjectJson project, LocationJson? location = null) => new([project], location);

    public IReadOnlyList<ProjectJson> projects { get; }

    /// <summary>The first (or only) project.</summary>
    public ProjectJson project => projects[0];

    public LocationJson? location { get; }

    /// <summary>Numbers and dates that a reader shows as text (a plan's sizes, a report) follow this culture.</summary>
    public CultureInfo culture { get; init; } = CultureInfo.CurrentCulture;

    public ExportScope scope => location is not null ? ExportScope.Location : projects.Count > 1 ? ExportScope.Projects : ExportScope.Project;

    /// <summary>The location alone, or every location of the first project (absent entries left out).</summary>
    public IReadOnlyList<LocationJson> locations
    {
        get
        {
            if (location is not null)
            {
                return [location];
            }
            var all = new List<LocationJson>();
            foreach (var l in project.Locations ?? [])
            {
                if (l is not null)
                {
                    all.Add(l);
                }
            }
            return all;
        }
    }

    /// <summary>
    /// Lays the locations out side by side along x: <paramref name="place"/> draws a location with its figures at
    /// the x it is given, in units of which <paramref name="metre"/> make a metre, and returns the width it took; the
    /// next one follows a quarter of that width on (a metre at least), so no texts touch.
    /// </summary>
    public void SideBySide(float metre, Func<LocationJson, LocationFigures, float, float> place)
    {
        ArgumentNullException.ThrowIfNull(place);
        var x = 0f;
        foreach (var location in locations)
        {
            var width = place(location, LocationFigures.Of(location, CatalogSizes.Of(location.PlacedObject), culture), x);
            x += width + MathF.Max(metre, width * 0.25f);
        }
    }

    /// <summary>"L12-Brackets-WS4", or "L12-Brackets-WS4-A-01" for one location: safe in any file system.</summary>
    public string FileStem()
    {
        var name = ShareText.SafeFileName(project.Line_ID + "-" + project.PFEP_Name + "-" + project.WorkStation_Name, "project");
        if (projects.Count > 1)
        {
            return "Projects";
        }
        var stem = location is null ? name : name + "-" + ShareText.SafeFileName(location.Location_ID, "location");
        return ShareText.NotADevice(LongText.CutToBytes(stem, ShareText.StemBytes).TrimEnd('.', ' '));
    }
}

/// <summary>
/// One file a planner can take away. The table in <see cref="Exporters"/> lists every one; the project screen's
/// "Export…" menu, the script's <c>export</c> command and the command line's <c>--export</c> reach each through
/// <see cref="ExportRun"/>, which writes through the crash-safe writer and offers the result in the share panel.
/// </summary>
internal interface IExporter
{
    ExportFormat format { get; }

    /// <summary>The file's name in the data folder, and of the copy the share panel saves.</summary>
    string FileName(ExportSubject subject);

    /// <summary>Writes the whole file; a subject the format cannot take throws <see cref="ExportException"/>.</summary>
    void Write(ExportSubject subject, Stream output);

    /// <summary>Offers the file at <paramref name="path"/> in the share panel and tells the planner how it went.</summary>
    void Offer(ExportSubject subject, string path) => ExportRun.Offer(format, subject, path);
}

/// <summary>A subject a format cannot take (a plan without a location, a location never measured); the message is for the planner.</summary>
public sealed class ExportException : Exception
{
    public ExportException()
    {
    }

    public ExportException(string message)
        : base(message)
    {
    }

    public ExportException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
