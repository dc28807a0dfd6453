using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// The share panel and the in-app file picker, built over every screen, and the dialog parts they share.
/// <see cref="Install"/> makes them the program's share sheet and file picker; they find their panels in
/// the loaded scene when asked.
/// </summary>
public static class PlatformPanels
{
    internal const float Width = 620f;

    /// <summary>The share panel and the in-app picker become the platform's share sheet and file picker.</summary>
    public static void Install(PlatformServices platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        platform.shareSheet = new PanelShareSheet();
        platform.filePicker = new PanelFilePicker();
    }

    /// <summary>The picker's title for a kind of file: "Import CSV file or workbook" for projects, "Open photo" for pictures.</summary>
    public static string PickerTitle(string fileType) => (fileType ?? "").ToLowerInvariant() switch
    {
        "csv" => "Import CSV file",
        "csv;xlsx" => "Import CSV file or workbook",
        _ => "Open photo",
    };

    internal static SharePanel? Share => SceneObject.FindObjectOfType<SharePanel>(true);

    internal static FilePickerPanel? Picker => SceneObject.FindObjectOfType<FilePickerPanel>(true);

    internal static void Build(SceneObject canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        SharePanel.Build(canvas, theme);
        FilePickerPanel.Build(canvas, theme);
    }

    internal static SceneObject Dialog(SceneObject canvas, Theme theme, string name, string title, float height, out SceneObject scrim)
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
    /// A modal dialog over the canvas: a hidden dimming scrim named <paramref name="name"/> and, centred on it, the
    /// window less a margin but no larger than <paramref name="largest"/>; returns the dialog, the scrim in <paramref name="scrim"/>.
    /// </summary>
    internal static SceneObject ModalDialog(Theme theme, SceneObject canvas, string name, Vector2 largest, out SceneObject scrim)
    {
        scrim = theme.Panel(canvas, name, theme.Scrim);
        Theme.RectOf(scrim).Stretch();
        scrim.AddBehaviour<ModalPanel>();
        scrim.SetActive(false);
        var dialog = theme.Panel(scrim, "Dialog", theme.SurfaceRaised);
        var fit = dialog.AddBehaviour<CentredUpTo>();
        fit.box = Theme.RectOf(dialog);
        fit.window = Theme.RectOf(scrim);
        fit.margin = theme.SpacingLarge;
        fit.largest = largest;
        return dialog;
    }

    /// <summary>The dialog's heading across its top, shown as typed (no rich text).</summary>
    internal static Text DialogHeading(Theme theme, SceneObject dialog, string name, string text)
    {
        var heading = theme.Label(dialog, name, text, TextStyle.Heading);
        heading.supportRichText = false;
        var rect = Theme.RectOf(heading.sceneObject);
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(theme.SpacingLarge, -theme.Spacing);
        rect.sizeDelta = new Vector2(-2f * theme.SpacingLarge, 32f);
        return heading;
    }

    internal static Button DialogButton(Theme theme, SceneObject dialog, string name, string caption, ButtonStyle style, int slot, Action action)
    {
        var button = theme.Button(dialog, name, caption, style);
        const float width = 130f;
        Theme.RectOf(button.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge - (slot * (width + theme.SpacingSmall)), theme.Spacing),
            new Vector2(width, theme.ButtonHeight));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [action]);
        return button;
    }

    internal static Text Line(Theme theme, SceneObject dialog, string name, float top, TextStyle style = TextStyle.Body)
    {
        var label = theme.Label(dialog, name, "", style);
        label.wrap = false;
        Theme.RectOf(label.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -top), new Vector2(Width - (2f * theme.SpacingLarge), 24f));
        return label;
    }

    /// <summary>What the panels remember within a run: the folders last used, and how a file is opened (tests record it).</summary>
    internal sealed class Memory
    {
        public string? shareFolder;
        public string? pickerFolder;
        public Action<string> openFile = SharePanel.OpenWithDefaultProgram;
        public Func<string, string> copyName = path => Path.GetFileName(path);

        public static Memory current => World.current.GetModule<Memory>();
    }
}
