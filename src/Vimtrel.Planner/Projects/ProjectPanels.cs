/*
 * Builds the share dialog and the CSV picker dialog as hidden panels on a canvas, and puts them
 * behind the platform's share sheet and file picker interfaces. Build has to have run on the scene
 * before a request can show a panel; Install replaces the platform services, which look the panel
 * up anew for a request and answer at once when none is found. An open panel holds the caller's
 * callback, and its private Finish method hides it, clears the request and then reports the
 * outcome. Both panels keep the last used folder in a static field, so it outlives a single panel.
 */
using System.Diagnostics;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

/// <summary>
/// The share panel and the in-app file picker, built over every screen. <see cref="Install"/> makes them
/// the program's share sheet and file picker; they find their panels in the loaded scene when asked.
/// </summary>
public static class ProjectPanels
{
    /// <summary>
    /// Width of both dialogs; the lines, fields and button rows inside them are measured from it,
    /// so a narrower value squeezes those too.
    /// </summary>
    private const float Width = 620f;

    /// <summary>The share panel and the in-app picker become the platform's share sheet and file picker.</summary>
    public static void Install(PlatformServices platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        platform.shareSheet = new PanelShareSheet();
        platform.filePicker = new PanelFilePicker();
    }

    /// <summary>
    /// A closed panel is an inactive object, so the search has to include inactive ones. Nothing is
    /// cached, so a panel built into a newly loaded scene is found without another Install.
    /// </summary>
    internal static SharePanel? Share => SceneObject.FindObjectOfType<SharePanel>(true);

    internal static FilePickerPanel? Picker => SceneObject.FindObjectOfType<FilePickerPanel>(true);

    internal static void Build(SceneObject canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        BuildSharePanel(canvas, theme);
        BuildPickerPanel(canvas, theme);
    }

    /// <summary>
    /// Lays a full-size scrim over the canvas with a centred dialog on it and returns the dialog
    /// for its content. The panel behaviour belongs on the scrim: switching the scrim off hides the
    /// dialog with it.
    /// </summary>
    private static SceneObject Dialog(SceneObject canvas, Theme theme, string name, string title, float height, out SceneObject scrim)
    {
        scrim = theme.Panel(canvas, name, theme.Scrim);
        Theme.RectOf(scrim).Stretch();
        scrim.AddBehaviour<ModalPanel>();
        var dialog = theme.Panel(scrim, "Dialog", theme.SurfaceRaised);
        Theme.RectOf(dialog).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, height));
        var heading = theme.Label(dialog, "Heading", title, TextStyle.Heading);
        Theme.RectOf(heading.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -theme.Spacing), new Vector2(Width - (2f * theme.SpacingLarge), 32f));
        return dialog;
    }

    /// <summary>
    /// Places a button in the bottom row, counting slots from the right edge. Four slots take 4 ×
    /// 130 = 520 of the 620 width and leave 100 for the margins and gaps; a fifth would need 650
    /// and run out of the dialog.
    /// </summary>
    private static Button DialogButton(Theme theme, SceneObject dialog, string name, string caption, ButtonStyle style, int slot, Action action)
    {
        var button = theme.Button(dialog, name, caption, style);
        const float width = 130f;
        Theme.RectOf(button.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge - (slot * (width + theme.SpacingSmall)), theme.Spacing),
            new Vector2(width, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
        return button;
    }

    /// <summary>
    /// Adds an empty one-line label whose upper edge lies top units below the dialog's upper edge;
    /// the offset is negated because y grows upwards.
    /// </summary>
    private static Text Line(Theme theme, SceneObject dialog, string name, float top, TextStyle style = TextStyle.Body)
    {
        var label = theme.Label(dialog, name, "", style);
        label.wrap = false;
        Theme.RectOf(label.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -top), new Vector2(Width - (2f * theme.SpacingLarge), 24f));
        return label;
    }

    private static void BuildSharePanel(SceneObject canvas, Theme theme)
    {
        var dialog = Dialog(canvas, theme, "SharePanel", "Share project", 300f, out var scrim);
        // Hidden from the start, because isOpen reads the scrim's active state: a panel left
        // active would count as open before Show had given it a request.
        scrim.SetActive(false);
        var panel = scrim.AddBehaviour<SharePanel>();
        panel.subject = Line(theme, dialog, "ShareSubject", 56f);
        panel.file = Line(theme, dialog, "ShareFile", 84f, TextStyle.Small);
        var caption = Line(theme, dialog, "ShareFolderLabel", 120f, TextStyle.Small);
        caption.text = "Save a copy into this folder:";
        panel.folder = theme.Input(dialog, "ShareFolder", "Folder");
        Theme.RectOf(panel.folder.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -146f), new Vector2(Width - (2f * theme.SpacingLarge), theme.InputHeight));
        panel.message = Line(theme, dialog, "ShareMessage", 192f, TextStyle.Small);
        panel.message.color = theme.Danger;
        // One line, cut to the dialog's width: a wrapped error would run under the buttons.
        panel.message.wrap = false;
        // Slots run from right to left, so Close sits at the right edge and Save copy is the
        // leftmost button.
        DialogButton(theme, dialog, "ShareClose", "Close", ButtonStyle.Secondary, 0, panel.Close);
        DialogButton(theme, dialog, "ShareOpen", "Open file", ButtonStyle.Secondary, 1, panel.Open);
        DialogButton(theme, dialog, "ShareClipboard", "Copy text", ButtonStyle.Secondary, 2, panel.CopyText);
        DialogButton(theme, dialog, "ShareSave", "Save copy", ButtonStyle.Primary, 3, panel.SaveFromField);
    }

    private static void BuildPickerPanel(SceneObject canvas, Theme theme)
    {
        var dialog = Dialog(canvas, theme, "FilePickerPanel", "Import CSV file", 560f, out var scrim);
        scrim.SetActive(false);
        var panel = scrim.AddBehaviour<FilePickerPanel>();
        // Refresh builds rows long after this method has returned, so the panel needs the theme
        // for itself.
        panel.theme = theme;
        panel.folderLabel = Line(theme, dialog, "PickerFolder", 52f, TextStyle.Small);
        var listTop = 82f;
        // Height kept free under the list, counted from the bottom: button row with its spacing,
        // 22 for the message, the path field and a small gap. The path field and the message below
        // repeat parts of this sum, so change them together. The message starts 2 lower than the
        // sum's 22 band and is 22 high, which leaves 2 between it and the path field.
        var listBottom = theme.ButtonHeight + (2f * theme.Spacing) + theme.InputHeight + theme.SpacingSmall + 22f;
        var frame = theme.Panel(dialog, "PickerListFrame", theme.Surface);
        Theme.RectOf(frame).Stretch(theme.SpacingLarge, listBottom, theme.SpacingLarge, listTop);
        panel.list = ProjectScreens.ScrollList(theme, frame, "PickerList", "PickerEntries", 4f, 4f);
        panel.path = theme.Input(dialog, "PickerPath", "Path of a .csv file or folder");
        Theme.RectOf(panel.path.sceneObject).Place(Vector2.Zero, new Vector2(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing) + 22f),
            new Vector2(Width - (2f * theme.SpacingLarge), theme.InputHeight));
        panel.message = theme.Label(dialog, "PickerMessage", "", TextStyle.Small);
        panel.message.color = theme.Danger;
        Theme.RectOf(panel.message.sceneObject).Place(Vector2.Zero, new Vector2(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing) - 2f),
            new Vector2(Width - (2f * theme.SpacingLarge), 22f));
        DialogButton(theme, dialog, "PickerCancel", "Cancel", ButtonStyle.Secondary, 0, panel.Cancel);
        DialogButton(theme, dialog, "PickerChoose", "Open", ButtonStyle.Primary, 1, panel.Submit);
        DialogButton(theme, dialog, "PickerUp", "Up a folder", ButtonStyle.Secondary, 2, panel.Up);
    }

    /// <summary>Opens the file in the desktop's default program for its kind.</summary>
    internal static void OpenWithDefaultProgram(string path)
    {
        // Each desktop has its own command that hands a file to the program registered for it;
        // whatever is neither Windows nor macOS gets xdg-open.
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        // Passed as a list entry, so a path with spaces stays one argument without quoting by
        // hand.
        start.ArgumentList.Add(path);
        // Disposing releases the handle to the started process; it neither waits for that program
        // nor ends it.
        using var process = Process.Start(start);
    }
}

/// <summary>The share sheet backed by the scene's share panel; without one, nothing is shared.</summary>
internal sealed class PanelShareSheet : IShareSheet
{
    public void Share(string? filePath, string? subject, string? text, string? link, Action<ShareResult, string?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (ProjectPanels.Share is { } panel)
        {
            panel.Show(filePath, subject, ShareText.Combine(text, link), onResult);
        }
        else
        {
            // The caller is answered here too, so code waiting for the result does not hang when
            // the scene has no panel.
            Callbacks.Invoke(onResult, ShareResult.NotShared, null);
        }
    }
}

/// <summary>The file picker backed by the scene's picker panel; without one, every pick is cancelled.</summary>
internal sealed class PanelFilePicker : IFilePicker
{
    /// <summary>
    /// A missing panel does not match the pattern, so it counts as not busy.
    /// </summary>
    public bool isBusy => ProjectPanels.Picker is { isOpen: true };

    public string ConvertExtensionToFileType(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        // ".CSV" becomes "csv": leading dots go and the case is levelled, independent of the
        // user's culture.
        return extension.TrimStart('.').ToLowerInvariant();
    }

    /// <summary>
    /// Returns before the user has chosen; the path arrives later through onPicked, where null
    /// stands for a cancelled pick.
    /// </summary>
    public Permission PickFile(Action<string?> onPicked, string fileType)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (ProjectPanels.Picker is { } panel)
        {
            panel.Open(fileType, onPicked);
        }
        else
        {
            Callbacks.Invoke(onPicked, null);
        }
        // The program reads what the planner points it to; the desktop asks no permission for that.
        return Permission.Granted;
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

    /// <summary>
    /// Null while the panel is closed and also when the request came without a file; Save and Open
    /// do nothing then, while CopyText still works.
    /// </summary>
    private string? filePath;
    private string sharedText = "";
    private Action<ShareResult, string?>? onResult;

    /// <summary>Opens files in their default program; tests put a recorder here.</summary>
    internal static Action<string> openFile = ProjectPanels.OpenWithDefaultProgram;

    /// <summary>The folder offered for copies: the last one used, else the documents folder.</summary>
    internal static string? lastFolder;

    internal bool isOpen => sceneObject.activeSelf;

    internal string sharedTextForTests => sharedText;

    internal void Show(string? path, string? title, string text, Action<ShareResult, string?> result)
    {
        // A second request while open closes the first as not shared, so every caller hears back once.
        Finish(ShareResult.NotShared, null);
        // The new request is stored after Finish, which clears filePath and onResult; in the other
        // order it would wipe what was just set.
        filePath = path;
        sharedText = text;
        onResult = result;
        ProjectUIItem.SetFittedText(subject, title);
        ProjectUIItem.SetText(file, path is null ? "No file" : "File: " + Path.GetFileName(path));
        ProjectUIItem.SetText(message, "");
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
        // Returns true when a copy was written and the panel closed, false when nothing was saved.
        if (filePath is null || !isOpen)
        {
            return false;
        }
        directory = directory.Trim();
        if (directory.Length == 0 || !Directory.Exists(directory))
        {
            // A blank entry is refused like a missing folder. The request stays pending, so the
            // user can correct the field and try again.
            ProjectUIItem.SetFittedText(message, directory, "No such folder: ", keepEnd: true);
            return false;
        }
        var destination = ShareText.CopyPath(filePath, directory);
        SafeFile.WriteAllBytes(destination, File.ReadAllBytes(filePath));
        // Remembered after the write has succeeded, so a folder that could not be written to is
        // not offered next time. The full path keeps a relative entry pointing to the same place
        // if the working directory changes.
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
        // Needs no file, so the check above looks at isOpen alone. The caller gets "clipboard" as
        // the target where Save reports a path.
        PlatformServices.current.clipboard.SetText(sharedText);
        Finish(ShareResult.Shared, "clipboard");
    }

    internal void Open()
    {
        if (filePath is null || !isOpen)
        {
            return;
        }
        // Opens the stored file itself, not a copy, and has to come before Finish, which sets
        // filePath to null.
        openFile(filePath);
        Finish(ShareResult.Shared, "open");
    }

    internal void Close() => Finish(ShareResult.NotShared, null);


    protected override void Cancelled() => Close();

    /// <summary>
    /// Same path as the Save copy button, so a refused folder leaves the panel open here as well.
    /// </summary>
    protected override void Submitted() => SaveFromField();

    private void Finish(ShareResult result, string? target)
    {
        // The callback is taken out and the request cleared before it is invoked. A callback that
        // calls Show again therefore finds a closed panel and its new request is not wiped, and a
        // second Finish finds no handler and reports nothing.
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
        // Falls back to the user's profile folder when the system names no documents folder or the
        // named one does not exist.
        return Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}

/// <summary>
/// The in-app file picker: folders and files of the asked kind, a path field, the mouse and the keyboard
/// (arrows move, Enter opens or chooses, Escape cancels, the wheel scrolls).
/// </summary>
internal sealed class FilePickerPanel : EnterEscapeBehaviour
{
    public Theme theme = Theme.Default;
    public Text? folderLabel;
    public SceneObject? list;
    public InputField? path;
    public Text? message;

    /// <summary>
    /// Lives from Open to Finish; the null checks in the methods below cover the time outside a
    /// pick.
    /// </summary>
    private FileBrowser? browser;
    private Action<string?>? onPicked;
    /// <summary>
    /// Row backgrounds in the order of browser.Entries: rows[i] belongs to Entries[i].
    /// ShowSelection relies on this, so a change of the entries must be followed by Refresh.
    /// </summary>
    private readonly List<Image> rows = [];

    /// <summary>Where the next pick starts: the last folder used, else the home folder.</summary>
    internal static string? lastFolder;

    internal bool isOpen => sceneObject.activeSelf && onPicked is not null;

    internal FileBrowser? Browser => browser;

    internal void Open(string fileType, Action<string?> picked)
    {
        // A pick that is still open is answered with null before the new one takes its place, so
        // the first caller is not left waiting.
        if (isOpen)
        {
            Finish(null);
        }
        onPicked = picked;
        // The remembered folder may have been deleted or unmounted since the last pick, so it is
        // checked again. It changes when a file is chosen, not while browsing, so a cancelled pick
        // leaves it as it was.
        var start = lastFolder is { } last && Directory.Exists(last) ? last : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        browser = new FileBrowser(fileType, start);
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
        Refresh();
        path?.ActivateInputField();
    }

    /// <summary>Acts on the path field: opens a folder, or chooses the file.</summary>
    internal void Submit()
    {
        if (browser is null || !isOpen)
        {
            return;
        }
        if (path is not null)
        {
            // The browser acts on its own PathText, so what the user typed must be handed over
            // before Submit.
            browser.PathText = path.text;
        }
        var chosen = browser.Submit();
        if (chosen is not null)
        {
            lastFolder = Path.GetDirectoryName(chosen);
            Finish(chosen);
            return;
        }
        // No file was chosen: the browser has moved to a folder or holds an error, and the redraw
        // shows either one.
        Refresh();
    }

    /// <summary>Chooses <paramref name="file"/> as if typed into the path field; false with the reason shown when it is not one.</summary>
    internal bool Choose(string file)
    {
        if (path is not null)
        {
            path.text = file;
        }
        Submit();
        // Success is read from the panel having closed, so call this while a pick is open. A
        // folder or a refused path leaves the panel open and gives false.
        return !isOpen;
    }

    internal void Up()
    {
        browser?.Up();
        Refresh();
    }

    internal void Cancel() => Finish(null);

    internal string? error => browser?.Error;


    protected override void Update()
    {
        if (browser is null || !isOpen)
        {
            return;
        }
        var input = InputSnapshot.current;
        // Down wins if both keys go down in the same frame; 0 means no move. The entries stay the
        // same, so recolouring the rows is enough and no rebuild is needed.
        var step = input.GetKeyDown(Key.Down) ? 1 : input.GetKeyDown(Key.Up) ? -1 : 0;
        if (step != 0)
        {
            browser.MoveSelection(step);
            ShowSelection();
        }
    }

    protected override void Cancelled() => Cancel();

    protected override void Submitted() => Submit();

    private void Activate(int index)
    {
        if (browser is null)
        {
            return;
        }
        // A folder opens at the first press, a file takes two. With row 1 selected, pressing file
        // row 3 selects it and shows its path; pressing row 3 again finds Selected == 3 and
        // chooses it. A file already reached with the arrow keys needs one press.
        if (browser.Entries[index].IsFolder || browser.Selected == index)
        {
            var chosen = browser.Activate(index);
            if (chosen is not null)
            {
                // Set before Finish, so a pick started from the callback already begins in this
                // folder.
                lastFolder = Path.GetDirectoryName(chosen);
                Finish(chosen);
                return;
            }
            Refresh();
            return;
        }
        browser.Select(index);
        ShowSelection();
    }

    private void Refresh()
    {
        if (browser is null || list is null)
        {
            return;
        }
        ProjectUIItem.SetFittedText(folderLabel, browser.Folder, "Folder: ", keepEnd: true);
        var content = list.transform;
        // Runs backwards so that removing a child does not shift those still to be visited. The
        // rows go immediately, before new ones are added to the same list.
        for (var i = content.childCount - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(content.GetChild(i).sceneObject);
        }
        rows.Clear();
        for (var i = 0; i < browser.Entries.Count; i++)
        {
            var entry = browser.Entries[i];
            var row = theme.Panel(list, "PickerEntry", theme.SurfaceRaised);
            Theme.RectOf(row).sizeDelta = new Vector2(0f, 34f);
            var label = theme.Label(row, "Text", (entry.IsFolder ? "[folder] " : "") + entry.Name, TextStyle.Body);
            label.wrap = false;
            Theme.RectOf(label.sceneObject).Stretch(theme.SpacingSmall, 0f, theme.SpacingSmall, 0f);
            // Each handler needs its own copy. The loop variable is shared by the lambdas, so with
            // three entries every row would call Activate(3), which is past the end.
            var index = i;
            var image = row.GetBehaviour<Image>()!;
            Global.Utils.AddAndAssignOnTouchDownEventListeners(image, [() => Activate(index)]);
            rows.Add(image);
        }
        if (browser.Entries.Count == 0)
        {
            // This label is not added to rows, so it cannot be coloured or chosen as an entry.
            var empty = theme.Label(list, "PickerEmpty", "No folders or ." + browser.Extension + " files here", TextStyle.Muted);
            Theme.RectOf(empty.sceneObject).sizeDelta = new Vector2(0f, 34f);
        }
        ShowSelection();
    }

    private void ShowSelection()
    {
        if (browser is null)
        {
            return;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].color = i == browser.Selected ? theme.SecondaryFill : theme.SurfaceRaised;
        }
        // Follows the selection without raising the field's change notification, since the text
        // comes from the browser and not from typing.
        path?.SetTextWithoutNotify(browser.PathText);
        ProjectUIItem.SetFittedText(message, browser.Error);
    }

    private void Finish(string? chosen)
    {
        // State is cleared before the callback runs, so the callback may open another pick without
        // losing it, and a repeated Finish or a late key press finds nothing left to act on.
        var handler = onPicked;
        onPicked = null;
        browser = null;
        if (sceneObject.activeSelf)
        {
            sceneObject.SetActive(false);
        }
        if (handler is not null)
        {
            Callbacks.Invoke(handler, chosen);
        }
    }
}
