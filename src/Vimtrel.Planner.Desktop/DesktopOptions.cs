using System.Globalization;
using Vimtrel.Planner.Export;

namespace Vimtrel.Planner.Desktop;

/// <summary>What the command line asked for, already validated.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;

    /// <summary>The smallest window every screen works in: the side panel and the toasts beside it, the 3D view, the dialogs.</summary>
    public const int MinimumWidth = 800;
    public const int MinimumHeight = 600;

    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }

    /// <summary>The site file of the simulated hall; null is the built-in one.</summary>
    public string? SitePath { get; init; }

    /// <summary>Show the site through the live device camera instead of the application's screens.</summary>
    public bool SitePreview { get; init; }

    /// <summary>Scales the tracking noise: 0 exact poses, 1 the default figures; null keeps the default.</summary>
    public float? NoiseFactor { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The project whose report is written headless to <see cref="ReportPath"/>; null runs the program.</summary>
    public string? ReportProject { get; init; }

    public string? ReportPath { get; init; }

    /// <summary>The format --export writes (a name of the export table); null runs no export.</summary>
    public string? ExportFormat { get; init; }

    /// <summary>The project --export writes: its GUID, or "all" for the formats that take every project.</summary>
    public string? ExportProject { get; init; }

    /// <summary>The one location --export draws (its Location_ID), for the formats of a single location.</summary>
    public string? ExportLocation { get; init; }

    /// <summary>The file --export writes.</summary>
    public string? ExportPath { get; init; }

    /// <summary>The file of models --import-catalog takes into the catalog; null imports none.</summary>
    public string? ImportCatalog { get; init; }

    /// <summary>Whether the run writes a file for the command line (--report, --export or --import-catalog) and ends.</summary>
    public bool WritesFile => ReportProject is not null || ExportFormat is not null || ImportCatalog is not null;

    /// <summary>The window's frame cap: null is the display's refresh rate (60 when unknown), 0 none.</summary>
    public int? FramesPerSecond { get; init; }

    /// <summary>Frames to measure after the script (or from the start) before printing their mean time and exiting; null measures none.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>The PostgreSQL store the projects are kept on (its address, password and all: never shown); null keeps them in the data folder.</summary>
    public string? Store { get; init; }

    /// <summary>Copy the projects from the first to the second (data folder or store) and exit.</summary>
    public (string From, string To)? CopyProjects { get; init; }

    /// <summary>With <see cref="CopyProjects"/>: only these projects' GUIDs; null copies all.</summary>
    public IReadOnlyList<string>? CopyOnly { get; init; }

    /// <summary>The culture to run in; null keeps the machine's own.</summary>
    public CultureInfo? Culture { get; init; }
}

public static class ExitCodes
{
    public const int Done = 0;
    public const int ExpectationFailed = 1;
    public const int Usage = 64;
}
