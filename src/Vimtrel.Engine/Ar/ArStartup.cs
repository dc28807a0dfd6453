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

    /// <summary>Reads the site file (throws <see cref="SiteFileException"/> with a message for the planner).</summary>
    public static Site LoadSiteFile(string path) => SiteFile.Load(path);

    internal static ArSimulation CreateSimulation() => new(site ?? Site.CreateDefault());

    /// <summary>The choice, per world.</summary>
    internal sealed class Choice
    {
        public Site? site;
        public bool deviceControls;
    }
}
