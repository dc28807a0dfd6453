namespace Vimtrel.Planner.Ui;

/// <summary>
/// The state of the in-app file picker: one folder's subfolders and matching files, a path field and a
/// selection. Drawing and input live in the panel; this part decides what a choice means.
/// </summary>
internal sealed class FileBrowser
{
    internal readonly record struct Entry(string Name, string FullPath, bool IsFolder);

    private readonly string[] suffixes;
    private readonly List<Entry> entries = [];

    /// <summary><paramref name="extension"/> is one kind ("csv") or several separated by ';' ("jpg;jpeg;png").</summary>
    internal FileBrowser(string extension, string startFolder)
    {
        ArgumentNullException.ThrowIfNull(extension);
        suffixes = extension.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < suffixes.Length; i++)
        {
            suffixes[i] = "." + suffixes[i].TrimStart('.');
        }
        Folder = startFolder;
        PathText = startFolder;
        Refresh();
    }

    internal string Folder { get; private set; }

    /// <summary>The kind of file offered, without its dot ("jpg or .png" for several).</summary>
    internal string Extension => string.Join(" or ", suffixes)[1..];

    /// <summary>The path field: the selected entry's path, or what the planner typed.</summary>
    internal string PathText { get; set; }

    internal int Selected { get; private set; } = -1;

    internal string? Error { get; private set; }

    internal IReadOnlyList<Entry> Entries => entries;

    internal void Select(int index)
    {
        if (index < 0 || index >= entries.Count)
        {
            return;
        }
        Selected = index;
        PathText = entries[index].FullPath;
        Error = null;
    }

    internal void MoveSelection(int step)
    {
        if (entries.Count > 0)
        {
            Select(Math.Clamp(Selected < 0 ? 0 : Selected + step, 0, entries.Count - 1));
        }
    }

    internal void Up()
    {
        var parent = Directory.GetParent(Folder);
        if (parent is not null)
        {
            Open(parent.FullName);
        }
    }

    /// <summary>
    /// Acts on the path field: a folder is opened, an existing file of the right kind is the choice.
    /// Returns the chosen file, or null when the panel stays open.
    /// </summary>
    internal string? Submit()
    {
        var path = PathText.Trim();
        if (path.Length == 0)
        {
            return null;
        }
        if (path.StartsWith('~'))
        {
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        }
        if (!System.IO.Path.IsPathRooted(path))
        {
            path = System.IO.Path.Combine(Folder, path);
        }
        if (Directory.Exists(path))
        {
            Open(path);
            return null;
        }
        if (!File.Exists(path))
        {
            Error = "No such file or folder: " + path;
            return null;
        }
        if (!Matches(path))
        {
            Error = "Please choose a " + string.Join(" or ", suffixes) + " file";
            return null;
        }
        return System.IO.Path.GetFullPath(path);
    }

    /// <summary>Double click or Enter on an entry.</summary>
    internal string? Activate(int index)
    {
        Select(index);
        return Selected == index ? Submit() : null;
    }

    internal void Open(string folder)
    {
        Folder = System.IO.Path.GetFullPath(folder);
        PathText = Folder;
        Refresh();
    }

    private void Refresh()
    {
        entries.Clear();
        Selected = -1;
        Error = null;
        try
        {
            var folders = Directory.GetDirectories(Folder);
            Array.Sort(folders, StringComparer.OrdinalIgnoreCase);
            foreach (var folder in folders)
            {
                var name = System.IO.Path.GetFileName(folder);
                if (!name.StartsWith('.'))
                {
                    entries.Add(new Entry(name + "/", folder, true));
                }
            }
            // Spreadsheets write .CSV as often as .csv; the file system's case rules must not hide either.
            var files = Directory.GetFiles(Folder);
            Array.Sort(files, StringComparer.OrdinalIgnoreCase);
            foreach (var file in files)
            {
                if (Matches(file))
                {
                    entries.Add(new Entry(System.IO.Path.GetFileName(file), file, false));
                }
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Error = "Cannot read " + Folder + ": " + e.Message;
        }
    }

    private bool Matches(string path)
    {
        foreach (var suffix in suffixes)
        {
            if (path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
