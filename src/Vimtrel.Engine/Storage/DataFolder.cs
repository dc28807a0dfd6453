namespace Vimtrel.Engine.Storage;

/// <summary>
/// A program's per-user data folder. In order: the program's option (--data-dir), then the program's
/// environment variable, then on Linux $XDG_DATA_HOME/<see cref="folderName"/> when XDG_DATA_HOME is an
/// absolute path, else ~/.local/share/<see cref="folderName"/> (the XDG rule: an unset, empty or relative
/// value is ignored); elsewhere the local application data folder plus <see cref="folderName"/>.
/// Overrides are made absolute. The program names both; the engine knows no product.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string folderName, string environmentVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(environmentVariable);
        this.folderName = folderName;
        this.environmentVariable = environmentVariable;
    }

    public string folderName { get; }

    public string environmentVariable { get; }

    /// <summary>Resolves the folder from the real environment.</summary>
    public string Resolve(string? overridePath = null) => Resolve(
        overridePath,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>Resolves the folder from the given environment (for tests and tools).</summary>
    public string Resolve(string? overridePath, Func<string, string?> environment, string home, bool isLinux, string localApplicationData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        var fromVariable = environment(environmentVariable);
        if (!string.IsNullOrEmpty(fromVariable))
        {
            return Path.GetFullPath(fromVariable);
        }

        if (!isLinux)
        {
            return Path.Combine(localApplicationData, folderName);
        }

        var xdg = environment("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, folderName);
    }
}
