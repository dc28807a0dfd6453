/*
 * Lets the planner pick a file inside the application and reports the result through a callback,
 * with null meaning cancelled. PanelFilePicker forwards a request to the panel's Open, which
 * creates a FileBrowser that lives for that one pick. Rows, keys, buttons and the path field all
 * act on the browser, after which Refresh rebuilds the list or ShowSelection updates just the
 * highlight, path and message. Each pick ends in Finish, which clears the state, hides the panel
 * and calls the callback.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>The file picker backed by the scene's picker panel; without one, every pick is cancelled.</summary>
internal sealed class PanelFilePicker : IFilePicker
{
    public bool isBusy => PlatformPanels.Picker is { isOpen: true };

    /// <summary>
    /// Turns ".CSV" into "csv"; FileBrowser puts the dot back when it builds its suffixes.
    /// </summary>
    public string ConvertExtensionToFileType(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        return extension.TrimStart('.').ToLowerInvariant();
    }

    /// <summary>
    /// Returns without waiting for the choice: the callback runs when the panel finishes, or before
    /// this returns when there is no panel.
    /// </summary>
    public Permission PickFile(Action<string?> onPicked, string fileType)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (PlatformPanels.Picker is { } panel)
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

    private FileBrowser? browser;
    /// <summary>
    /// Set together with browser in Open and cleared together in Finish; a non-null value marks a
    /// pick still owed an answer.
    /// </summary>
    private Action<string?>? onPicked;
    /// <summary>
    /// Row i shows browser.Entries[i], which ShowSelection relies on. The label for an empty folder
    /// is not added here.
    /// </summary>
    private readonly List<Image> rows = [];

    /// <summary>Where the next pick starts: the last folder used, else the home folder.</summary>
    internal static string? lastFolder
    {
        get => PlatformPanels.Memory.current.pickerFolder;
        set => PlatformPanels.Memory.current.pickerFolder = value;
    }

    internal bool isOpen => sceneObject.activeSelf && onPicked is not null;

    internal FileBrowser? Browser => browser;

    internal void Open(string fileType, Action<string?> picked)
    {
        // The earlier caller gets its null before its callback is replaced, so it is not left
        // waiting.
        if (isOpen)
        {
            Finish(null);
        }
        onPicked = picked;
        // The remembered folder may have been deleted or unmounted since the last pick.
        var start = lastFolder is { } last && Directory.Exists(last) ? last : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        browser = new FileBrowser(fileType, start);
        if (transform.FindInDescendants("Heading")?.sceneObject.GetBehaviour<Text>() is { } heading)
        {
            heading.text = PlatformPanels.PickerTitle(fileType);
        }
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
        // Typing changes only the input field, so its text is copied to the browser before the
        // browser acts on it.
        if (path is not null)
        {
            browser.PathText = path.text;
        }
        var chosen = browser.Submit();
        if (chosen is not null)
        {
            lastFolder = Path.GetDirectoryName(chosen);
            Finish(chosen);
            return;
        }
        // No file was chosen: a folder was opened, the path was empty or an error was set.
        // Redrawing covers all three.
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
        // During an open pick, Submit closes the panel only when a file is accepted. A folder path
        // opens that folder and so gives false as well.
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
        // Down moves one entry further and wins if both keys are pressed. With nothing selected,
        // either key selects the first entry, and MoveSelection stops at both ends.
        var step = input.GetKeyDown(Key.Down) ? 1 : input.GetKeyDown(Key.Up) ? -1 : 0;
        if (step != 0)
        {
            browser.MoveSelection(step);
            ShowSelection();
        }
    }

    protected override void Cancelled() => Cancel();

    /// <summary>
    /// Enter acts on the path field, yet still opens or chooses the highlighted row, because
    /// ShowSelection writes that row's path into the field.
    /// </summary>
    protected override void Submitted() => Submit();

    private void Activate(int index)
    {
        if (browser is null)
        {
            return;
        }
        // A folder opens on the first press, while a file needs two: with row 1 selected, pressing
        // file row 3 only selects it, and pressing row 3 again chooses it.
        if (browser.Entries[index].IsFolder || browser.Selected == index)
        {
            var chosen = browser.Activate(index);
            if (chosen is not null)
            {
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
        TextFit.SetFittedText(folderLabel, browser.Folder, "Folder: ", keepEnd: true);
        var content = list.transform;
        // Runs backwards because each immediate destruction shortens the child list; going
        // forwards would skip children.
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
            // A for loop has one variable shared by its lambdas, so without this copy each row
            // would call Activate with the final count.
            var index = i;
            var image = row.GetBehaviour<Image>()!;
            Global.Utils.AddAndAssignOnTouchDownEventListeners(image, [() => Activate(index)]);
            rows.Add(image);
        }
        if (browser.Entries.Count == 0)
        {
            // Extension lacks only its first dot, so "jpg;png" reads "No folders or .jpg or .png
            // files here".
            var empty = theme.Label(list, "PickerEmpty", "No folders or ." + browser.Extension + " files here", TextStyle.Muted);
            Theme.RectOf(empty.sceneObject).sizeDelta = new Vector2(0f, 34f);
        }
        ShowSelection();
    }

    /// <summary>
    /// Enough by itself when only the selection changes, as the rows are kept. A Selected of -1
    /// highlights none. After a failed Submit the browser still holds the typed text, so the field
    /// keeps it beside the error.
    /// </summary>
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
        path?.SetTextWithoutNotify(browser.PathText);
        TextFit.SetFittedText(message, browser.Error);
    }

    private void Finish(string? chosen)
    {
        // The callback is taken and the state cleared before it is invoked, so a callback may open
        // a new pick without this method wiping it. A second Finish finds no handler and reports
        // nothing.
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

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var dialog = PlatformPanels.Dialog(canvas, theme, "FilePickerPanel", "Import CSV file", 560f, out var scrim);
        scrim.SetActive(false);
        // The behaviour sits on the scrim, so showing or hiding its scene object does the same to
        // the whole dialog.
        var panel = scrim.AddBehaviour<FilePickerPanel>();
        panel.theme = theme;
        panel.folderLabel = PlatformPanels.Line(theme, dialog, "PickerFolder", 52f, TextStyle.Small);
        var listTop = 82f;
        // Stacks buttons, message, path field and list from the bottom up. If ButtonHeight were
        // 40, Spacing 10, InputHeight 36 and SpacingSmall 6, the message would span 58 to 80, the
        // field 82 to 118, and the list would begin at 124. Change this sum together with the two
        // Place calls below.
        var listBottom = theme.ButtonHeight + (2f * theme.Spacing) + theme.InputHeight + theme.SpacingSmall + 22f;
        var frame = theme.Panel(dialog, "PickerListFrame", theme.Surface);
        Theme.RectOf(frame).Stretch(theme.SpacingLarge, listBottom, theme.SpacingLarge, listTop);
        panel.list = ScreenParts.ScrollList(theme, frame, "PickerList", "PickerEntries", 4f, 4f);
        panel.path = theme.Input(dialog, "PickerPath", "Path of a .csv file or folder");
        Theme.RectOf(panel.path.sceneObject).Place(Vector2.Zero, new Vector2(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing) + 22f),
            new Vector2(PlatformPanels.Width - (2f * theme.SpacingLarge), theme.InputHeight));
        panel.message = theme.Label(dialog, "PickerMessage", "", TextStyle.Small);
        panel.message.color = theme.Danger;
        Theme.RectOf(panel.message.sceneObject).Place(Vector2.Zero, new Vector2(theme.SpacingLarge, theme.ButtonHeight + (2f * theme.Spacing) - 2f),
            new Vector2(PlatformPanels.Width - (2f * theme.SpacingLarge), 22f));
        // Cancel and Open run the same methods as Escape and Enter.
        PlatformPanels.DialogButton(theme, dialog, "PickerCancel", "Cancel", ButtonStyle.Secondary, 0, panel.Cancel);
        PlatformPanels.DialogButton(theme, dialog, "PickerChoose", "Open", ButtonStyle.Primary, 1, panel.Submit);
        PlatformPanels.DialogButton(theme, dialog, "PickerUp", "Up a folder", ButtonStyle.Secondary, 2, panel.Up);
    }
}
