namespace Vimtrel.Engine.Storage;

/// <summary>
/// The per-user data folder. In order: the program's option (--data-dir), then VIMTREL_DATA_DIR,
/// then on Linux $XDG_DATA_HOME/VimtrelPlanner when XDG_DATA_HOME is an absolute path, else
/// ~/.local/share/VimtrelPlanner (the XDG rule: an unset, empty or relative value is ignored);
/// elsewhere the local application data folder plus VimtrelPlanner. Overrides are made absolute.
/// </summary>
public static class DataFolder
{
    public const string FolderName = "VimtrelPlanner";
    public const string EnvironmentVariable = "VIMTREL_DATA_DIR";

    /// <summary>Resolves the folder from the real environment.</summary>
    public static string Resolve(string? overridePath = null) => Resolve(
        overridePath,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>Resolves the folder from the given environment (for tests and tools).</summary>
    public static string Resolve(string? overridePath, Func<string, string?> environment, string home, bool isLinux, string localApplicationData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        string? fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromVariable))
        {
            return Path.GetFullPath(fromVariable);
        }

        if (!isLinux)
        {
            return Path.Combine(localApplicationData, FolderName);
        }

        string? xdg = environment("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, FolderName);
    }
}
