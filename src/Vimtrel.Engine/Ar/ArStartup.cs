namespace Vimtrel.Engine.Ar;

/// <summary>
/// What the program chose at start for the running world's tracking framework: the site (from
/// "--site FILE", or the built-in hall) and whether the planner walks the device from the keyboard and
/// mouse. Set in the new world before its framework starts; tests leave it alone and set up their own
/// simulation. The choice dies with the world.
/// </summary>
public static class ArStartup
{
    /// <summary>The site the running world's framework looks at; null means the built-in hall.</summary>
    public static Site? site
    {
        get => World.current.GetModule<Choice>().site;
        set => World.current.GetModule<Choice>().site = value;
    }

    /// <summary>True in an interactive window run: the device follows W/A/S/D, Q/E, the arrows and the middle mouse button.</summary>
    public static bool deviceControls
    {
        get => World.current.GetModule<Choice>().deviceControls;
        set => World.current.GetModule<Choice>().deviceControls = value;
    }

    /// <summary>
    /// Hands the running world's framework a simulation of <see cref="site"/> built ahead of it (on a
    /// worker, say, while a loading screen shows), so that its first use does not build one. It is taken
    /// only while the site is still the one it was built for and no framework exists yet.
    /// </summary>
    public static void OfferSimulation(Site? builtFor, ArSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        var choice = World.current.GetModule<Choice>();
        choice.offered = (builtFor, simulation);
    }

    /// <summary>Reads the site file (throws <see cref="SiteFileException"/> with a message for the planner).</summary>
    public static Site LoadSiteFile(string path) => SiteFile.Load(path);

    internal static ArSimulation CreateSimulation()
    {
        var choice = World.current.GetModule<Choice>();
        var offered = choice.offered;
        choice.offered = null;
        return offered is { } ready && ReferenceEquals(ready.builtFor, choice.site) ? ready.simulation : new(choice.site ?? Site.CreateDefault());
    }

    /// <summary>The choice, per world.</summary>
    internal sealed class Choice
    {
        public Site? site;
        public bool deviceControls;
        public (Site? builtFor, ArSimulation simulation)? offered;
    }
}
