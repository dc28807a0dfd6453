namespace Vimtrel.Planner;

/// <summary>The per-user data folder: VIMTREL_DATA_DIR when set, else the platform's data folder.</summary>
internal static class StorageFolder
{
    /// <summary>Set by the desktop program's --data-dir and by tests; wins over the environment.</summary>
    public static string? overridePath;

    public static string path
    {
        get
        {
            if (!string.IsNullOrEmpty(overridePath))
            {
                return overridePath;
            }

            var fromEnvironment = Environment.GetEnvironmentVariable("VIMTREL_DATA_DIR");
            if (!string.IsNullOrEmpty(fromEnvironment))
            {
                return fromEnvironment;
            }

            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(root, "VimtrelPlanner");
        }
    }
}
