namespace Vimtrel.Engine.Platform;

/// <summary>Whether the program may read the files a picker offers.</summary>
public enum Permission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>The device's file picker.</summary>
public interface IFilePicker
{
    /// <summary>True while a pick is open; a new pick is refused then.</summary>
    bool isBusy { get; }

    /// <summary>The picker's file type for an extension such as "csv".</summary>
    string ConvertExtensionToFileType(string extension);

    /// <summary>
    /// Opens the picker for one file of <paramref name="fileType"/>; <paramref name="onPicked"/> gets the
    /// chosen path, or null when the planner cancelled. Returns the permission state.
    /// </summary>
    Permission PickFile(Action<string?> onPicked, string fileType);
}

/// <summary>A file picker for tests and headless runs: it answers with <see cref="nextPath"/>, at once or on <see cref="Complete"/>.</summary>
public sealed class HeadlessFilePicker : IFilePicker
{
    private Action<string?>? pending;

    public string? nextPath { get; set; }

    public Permission permission { get; set; } = Permission.Granted;

    public bool answerAtOnce { get; set; } = true;

    public string? lastFileType { get; private set; }

    public int pickCount { get; private set; }

    public bool isBusy => pending is not null;

    /// <summary>The content type of each kind; several kinds ("csv;xlsx") give their types in the same order, separated by ';'.</summary>
    public string ConvertExtensionToFileType(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        var kinds = extension.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(";", Array.ConvertAll(kinds, kind => kind.TrimStart('.').ToLowerInvariant() switch
        {
            "csv" => "text/csv",
            "json" => "application/json",
            "png" => "image/png",
            "txt" => "text/plain",
            "xlsx" => "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet",
            _ => "application/octet-stream",
        }));
    }

    public Permission PickFile(Action<string?> onPicked, string fileType)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (isBusy)
        {
            throw new InvalidOperationException("The file picker is already open.");
        }

        pickCount++;
        lastFileType = fileType;
        if (permission == Permission.Denied)
        {
            Callbacks.Invoke(onPicked, null);
            return permission;
        }

        if (answerAtOnce)
        {
            Callbacks.Invoke(onPicked, nextPath);
        }
        else
        {
            pending = onPicked;
        }

        return permission;
    }

    /// <summary>Closes the open picker with <paramref name="path"/> (null: cancelled).</summary>
    public void Complete(string? path)
    {
        var handler = pending ?? throw new InvalidOperationException("No file picker is open.");
        pending = null;
        Callbacks.Invoke(handler, path);
    }
}
