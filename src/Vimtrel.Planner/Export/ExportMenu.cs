using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Export;

/// <summary>
/// "Export…" on the project screen: the formats of the export table that take a whole project, one button each;
/// a press writes the open project in that format and hands it to the share panel. Escape closes it.
/// </summary>
internal sealed class ExportMenu : EnterEscapeBehaviour
{
    public const string PanelName = "ExportMenu";
    internal const string Title = "Export";

    internal bool isOpen => sceneObject.activeSelf;

    internal static ExportMenu? Find() => SceneObject.FindObjectOfType<ExportMenu>(true);

    /// <summary>The name of a format's button: "ExportAs-xlsx".</summary>
    internal static string ButtonName(ExportFormat format) => "ExportAs-" + (format ?? throw new ArgumentNullException(nameof(format))).name;

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var formats = Array.FindAll(Exporters.All, e => e.format.scope.HasFlag(ExportScope.Project));
        var rowHeight = theme.ButtonHeight + theme.SpacingSmall;
        var dialog = PlatformPanels.Dialog(canvas, theme, PanelName, "Export the project as…", 56f + (formats.Length * rowHeight) + theme.ButtonHeight + (2f * theme.Spacing), out var scrim);
        scrim.SetActive(false);
        var menu = scrim.AddBehaviour<ExportMenu>();
        for (var i = 0; i < formats.Length; i++)
        {
            var exporter = formats[i];
            var button = theme.Button(dialog, ButtonName(exporter.format), exporter.format.caption + " (" + exporter.format.extension + ")", ButtonStyle.Secondary);
            Theme.RectOf(button.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -(56f + (i * rowHeight))),
                new Vector2(PlatformPanels.Width - (2f * theme.SpacingLarge), theme.ButtonHeight));
            Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => menu.Choose(exporter)]);
        }
        PlatformPanels.DialogButton(theme, dialog, "ExportMenuClose", "Close", ButtonStyle.Secondary, 0, menu.Close);
    }

    /// <summary>Opens the menu for the open project; a project never saved has nothing to export yet.</summary>
    internal static void ShowForCurrentProject()
    {
        var project = ExportRun.CurrentProject();
        if (project is null || string.IsNullOrEmpty(project.GUID))
        {
            ProjectFeedback.Notification(Title, "Save the project first", 0f, 0f, 3f);
            return;
        }
        if (Find() is { } menu)
        {
            menu.transform.SetAsLastSibling();
            menu.sceneObject.SetActive(true);
        }
    }

    private void Choose(IExporter exporter)
    {
        Close();
        if (ExportRun.CurrentProject() is { } project)
        {
            ExportRun.Share(exporter, ExportSubject.Of(project));
        }
    }

    internal void Close()
    {
        if (sceneObject.activeSelf)
        {
            sceneObject.SetActive(false);
        }
    }

    protected override void Submitted()
    {
    }

    protected override void Cancelled()
    {
        if (ModalPanel.current?.sceneObject == sceneObject)
        {
            Close();
        }
    }
}
