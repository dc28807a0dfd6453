using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>The share sheet backed by the scene's share panel; without one, nothing is shared.</summary>
internal sealed class PanelShareSheet : IShareSheet
{
    public void Share(string? filePath, string? subject, string? text, string? link, Action<ShareResult, string?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (PlatformPanels.Share is { } panel)
        {
            panel.Show(filePath, subject, ShareText.Combine(text, link), onResult);
        }
        else
        {
            Callbacks.Invoke(onResult, ShareResult.NotShared, null);
        }
    }
}

/// <summary>
/// The program's share panel: save a copy of the file into a folder, copy the shared text to the
/// clipboard, or open the file in its default program. Closing it shares nothing.
/// </summary>
internal sealed class SharePanel : EnterEscapeBehaviour
{
    public Text? subject;
    public Text? file;
    public InputField? folder;
    public Text? message;

    private string? filePath;
    private string sharedText = "";
    private Action<ShareResult, string?>? onResult;

    /// <summary>Opens files in their default program; tests put a recorder here.</summary>
    internal static Action<string> openFile
    {
        get => PlatformPanels.Memory.current.openFile;
        set => PlatformPanels.Memory.current.openFile = value;
    }

    /// <summary>The name a copy of a file takes outside the data folder; the projects' names, once the shell sets it.</summary>
    internal static Func<string, string> copyName
    {
        get => PlatformPanels.Memory.current.copyName;
        set => PlatformPanels.Memory.current.copyName = value;
    }

    /// <summary>The folder offered for copies: the last one used, else the documents folder.</summary>
    internal static string? lastFolder
    {
        get => PlatformPanels.Memory.current.shareFolder;
        set => PlatformPanels.Memory.current.shareFolder = value;
    }

    internal bool isOpen => sceneObject.activeSelf;

    internal string sharedTextForTests => sharedText;

    internal void Show(string? path, string? title, string text, Action<ShareResult, string?> result)
    {
        // A second request while open closes the first as not shared, so every caller hears back once.
        Finish(ShareResult.NotShared, null);
        filePath = path;
        sharedText = text;
        onResult = result;
        TextFit.SetFittedText(subject, title);
        Theme.SetText(file, path is null ? "No file" : "File: " + copyName(path));
        Theme.SetText(message, "");
        if (folder is not null)
        {
            folder.text = lastFolder ?? DefaultFolder();
        }
        // Drawn over the screens and the toasts, whatever was built after it.
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
        folder?.ActivateInputField();
    }

    internal void SaveFromField() => Save(folder?.text ?? "");

    /// <summary>Saves a copy into <paramref name="directory"/>; a folder that does not exist keeps the panel open.</summary>
    internal bool Save(string directory)
    {
        if (filePath is null || !isOpen)
        {
            return false;
        }
        directory = directory.Trim();
        if (directory.Length == 0 || !Directory.Exists(directory))
        {
            TextFit.SetFittedText(message, directory, "No such folder: ", keepEnd: true);
            return false;
        }
        var content = File.ReadAllBytes(filePath);
        var destination = ShareText.FreeCopyPath(copyName(filePath), directory, content);
        try
        {
            SafeFile.WriteAllBytes(destination, content);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            // The panel stays open: another folder may take it.
            Log.Warning("Shared copy not saved to " + destination + ": " + e.Message);
            TextFit.SetFittedText(message, StorageErrors.Describe(e), "Could not save the copy: ");
            return false;
        }
        lastFolder = Path.GetFullPath(directory);
        Log.Message("Shared copy saved to " + destination);
        Finish(ShareResult.Shared, destination);
        return true;
    }

    internal void CopyText()
    {
        if (!isOpen)
        {
            return;
        }
        PlatformServices.current.clipboard.SetText(sharedText);
        Finish(ShareResult.Shared, "clipboard");
    }

    internal void Open()
    {
        if (filePath is null || !isOpen)
        {
            return;
        }
        try
        {
            openFile(filePath);
        }
        catch (Win32Exception e)
        {
            // No opener on this desktop: the panel stays, so the planner can save a copy or copy the text instead.
            Log.Warning("The file cannot be opened: " + e.Message);
            Theme.SetText(message, "No program to open files is set up on this desktop; save a copy instead.");
            return;
        }
        Finish(ShareResult.Shared, "open");
    }

    internal void Close() => Finish(ShareResult.NotShared, null);


    protected override void Cancelled() => Close();

    protected override void Submitted() => SaveFromField();

    private void Finish(ShareResult result, string? target)
    {
        var handler = onResult;
        onResult = null;
        filePath = null;
        if (sceneObject.activeSelf)
        {
            sceneObject.SetActive(false);
        }
        if (handler is not null)
        {
            Callbacks.Invoke(handler, result, target);
        }
    }

    private static string DefaultFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var dialog = PlatformPanels.Dialog(canvas, theme, "SharePanel", "Share", 300f, out var scrim);
        scrim.SetActive(false);
        var panel = scrim.AddBehaviour<SharePanel>();
        panel.subject = PlatformPanels.Line(theme, dialog, "ShareSubject", 56f);
        panel.file = PlatformPanels.Line(theme, dialog, "ShareFile", 84f, TextStyle.Small);
        var caption = PlatformPanels.Line(theme, dialog, "ShareFolderLabel", 120f, TextStyle.Small);
        caption.text = "Save a copy into this folder:";
        panel.folder = theme.Input(dialog, "ShareFolder", "Folder");
        Theme.RectOf(panel.folder.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -146f), new Vector2(PlatformPanels.Width - (2f * theme.SpacingLarge), theme.InputHeight));
        panel.message = PlatformPanels.Line(theme, dialog, "ShareMessage", 192f, TextStyle.Small);
        panel.message.color = theme.Danger;
        // One line, cut to the dialog's width: a wrapped error would run under the buttons.
        panel.message.wrap = false;
        PlatformPanels.DialogButton(theme, dialog, "ShareClose", "Close", ButtonStyle.Secondary, 0, panel.Close);
        PlatformPanels.DialogButton(theme, dialog, "ShareOpen", "Open file", ButtonStyle.Secondary, 1, panel.Open);
        PlatformPanels.DialogButton(theme, dialog, "ShareClipboard", "Copy text", ButtonStyle.Secondary, 2, panel.CopyText);
        PlatformPanels.DialogButton(theme, dialog, "ShareSave", "Save copy", ButtonStyle.Primary, 3, panel.SaveFromField);
    }

    /// <summary>Opens the file in the desktop's default program for its kind.</summary>
    internal static void OpenWithDefaultProgram(string path)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(path);
        using var process = Process.Start(start);
    }
}
