using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Desktop;

/// <summary>The simulated tracking's share of the program's start: the site, the device controls, the script commands and the preview.</summary>
internal static class TrackingSetup
{
    /// <summary>Before the world: reads the site file of --site; the reason, for the planner, when the file is faulty.</summary>
    public static string? ReadSite(DesktopOptions options, out Site? site)
    {
        site = null;
        if (options.SitePath is not { } path)
        {
            return null;
        }

        try
        {
            site = ArStartup.LoadSiteFile(path);
            return null;
        }
        catch (SiteFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>In the new world, before its scenes: the site read by <see cref="Configure"/> and the device controls.</summary>
    public static void Choose(Site? site)
    {
        ArStartup.site = site;
        ArStartup.deviceControls = true;
    }

    /// <summary>
    /// In the new world: the tracking noise, the site preview when asked for, and the printable marker in
    /// the data folder, which is encoded and written on a worker, as the first frame does not need it.
    /// </summary>
    public static MarkerPrintJob Start(string folder, DesktopOptions options)
    {
        if (options.NoiseFactor is { } factor)
        {
            ArFramework.current.simulation.noise = TrackingNoise.Scaled(factor);
        }

        if (options.SitePreview)
        {
            SitePreview.Open();
        }

        return new MarkerPrintJob(folder);
    }
}

/// <summary>The printable marker written beside the frames; the planner learns, in the log, why it is missing.</summary>
internal sealed class MarkerPrintJob
{
    private readonly string folder;
    private readonly Task<string?> writing;
    private bool reported;

    public MarkerPrintJob(string folder)
    {
        this.folder = folder;
        writing = File.Exists(Path.Combine(folder, MarkerPrint.FileName)) ? Task.FromResult<string?>(null) : Task.Run(Write);
    }

    /// <summary>On the frames' thread: logs the failure once the writing has ended.</summary>
    public void ReportWhenDone()
    {
        if (reported || !writing.IsCompleted)
        {
            return;
        }

        reported = true;
        var failure = writing.IsCompletedSuccessfully ? writing.Result : writing.Exception?.GetBaseException().Message;
        if (failure is not null)
        {
            // The program works without the print.
            Log.Warning($"The printable marker could not be written to {folder}: {failure}");
        }
    }

    /// <summary>At the end of the run: the print is whole in the folder (or its failure logged).</summary>
    public void Finish()
    {
        ((IAsyncResult)writing).AsyncWaitHandle.WaitOne();
        ReportWhenDone();
    }

    private string? Write()
    {
        try
        {
            MarkerPrint.WriteIfMissing(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
