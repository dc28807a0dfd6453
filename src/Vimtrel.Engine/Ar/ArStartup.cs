namespace Vimtrel.Engine.Ar;

/// <summary>
/// What the program chose at start for the tracking framework of the worlds it makes: the site (from
/// "--site FILE", or the built-in hall) and whether the planner walks the device from the keyboard and
/// mouse. Set once before the world is made; tests leave it alone and set up their own simulation.
/// </summary>
public static class ArStartup
{
    /// <summary>The site new frameworks look at; null means the built-in hall.</summary>
    public static Site? site { get; set; }

    /// <summary>True in an interactive window run: the device follows W/A/S/D, Q/E, the arrows and the middle mouse button.</summary>
    public static bool deviceControls { get; set; }

    /// <summary>Reads the site file (throws <see cref="SiteFileException"/> with a message for the planner) and keeps it for new worlds.</summary>
    public static Site UseSiteFile(string path)
    {
        var loaded = SiteFile.Load(path);
        site = loaded;
        return loaded;
    }

    internal static ArSimulation CreateSimulation() => new(site ?? Site.CreateDefault());
}
