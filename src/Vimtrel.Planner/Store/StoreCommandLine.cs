namespace Vimtrel.Planner.Store;

/// <summary>What the command line needs of the store: which one the run uses, and the copy between two places.</summary>
public static class StoreCommandLine
{
    public const string FileName = "settings.txt";

    public const string EnvironmentVariable = StoreAddress.EnvironmentVariable;

    /// <summary>The --copy-projects run: a line per project and a total on <paramref name="output"/>; 0, or 1 when one was not copied.</summary>
    public static int CopyProjects(string from, string to, IReadOnlyCollection<string>? only, TextWriter output, TextWriter error) =>
        ProjectCopy.Run(from, to, only, output, error);

    /// <summary>Which store the run uses: --store, else the environment, else the "store = …" line of the data folder's settings.txt.</summary>
    /// <summary>The address to run on; null with no <paramref name="problem"/> for the data folder.</summary>
    public static string? Choose(string? commandLine, string folder, out string? problem)
    {
        problem = null;
        var settingsLine = SettingsLine(folder);
        var chosen = StoreAddress.Choose(commandLine, settingsLine);
        if (chosen is null)
        {
            return null;
        }
        var address = StoreAddress.TryParse(chosen, out var why);
        if (address is null)
        {
            problem = "--store: " + why + ".";
            return null;
        }
        if (ReferenceEquals(chosen, settingsLine) && !string.IsNullOrEmpty(address.connection.Password))
        {
            // A password in a plain settings file is one any reader of the folder has.
            problem = "The store line of " + Path.Combine(folder, FileName) + " holds a password: keep it in a PGPASSFILE (or PGPASSWORD) instead.";
            return null;
        }
        return chosen;
    }

    private static string? SettingsLine(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        foreach (var line in File.ReadLines(path))
        {
            var text = line.Trim();
            var equals = text.IndexOf('=', StringComparison.Ordinal);
            if (text.StartsWith('#') || equals < 0 || !text[..equals].Trim().Equals("store", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            return text[(equals + 1)..].Trim();
        }
        return null;
    }
}
