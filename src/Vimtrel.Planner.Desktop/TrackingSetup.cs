using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Desktop;

/// <summary>The simulated tracking's share of the program's start: the site, the device controls, the script commands and the preview.</summary>
internal static class TrackingSetup
{
    /// <summary>Before the world: reads the site file; false (with the reason written) when the site file is faulty.</summary>
    public static bool Configure(DesktopOptions options, TextWriter error, out Site? site)
    {
        site = null;
        if (options.SitePath is { } path)
        {
            try
            {
                site = ArStartup.LoadSiteFile(path);
            }
            catch (SiteFileException e)
            {
                error.WriteLine(e.Message);
                return false;
            }
        }
        return true;
    }

    /// <summary>In the new world, before its scenes: the site read by <see cref="Configure"/> and the device controls.</summary>
    public static void Choose(Site? site)
    {
        ArStartup.site = site;
        ArStartup.deviceControls = true;
    }

    /// <summary>In the new world: the printable marker in the data folder, the tracking noise, and the site preview when asked for.</summary>
    public static void Start(string folder, DesktopOptions options)
    {
        try
        {
            MarkerPrint.WriteIfMissing(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The program works without the print; the planner learns why it is missing.
            Log.Warning($"The printable marker could not be written to {folder}: {e.Message}");
        }
        if (options.NoiseFactor is { } factor)
        {
            ArFramework.current.simulation.noise = TrackingNoise.Scaled(factor);
        }

        if (options.SitePreview)
        {
            SitePreview.Open();
        }
    }
}
