using System.Collections;
using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// A large import is announced before it starts: a notice over the screen is drawn in the frame the file was
/// picked, the import runs in the next one, and the notice goes once the save and the reload it raised are
/// done. Small files import at once, as before.
/// </summary>
internal static class ImportBusy
{
    /// <summary>From this size on (some fifty thousand locations, a tenth of a second and more) an import is announced.</summary>
    internal const int AnnouncedBytes = 1024 * 1024;

    internal const string PanelName = "importBusyPanel";

    // A save that fails leaves its request in place; the notice does not wait for it longer than this.
    private const int MostFramesAfter = 30;

    /// <summary>Shows the notice and starts the import in the next frame; false when there is no screen to show it on.</summary>
    internal static bool ImportLater(string fileName, int bytes, string text) => ImportLater(fileName, bytes, () => ProjectUtils.ImportProject(text));

    /// <summary>The same for any kind of file: <paramref name="import"/> runs in the next frame.</summary>
    internal static bool ImportLater(string fileName, int bytes, Action import)
    {
        var panel = Panel();
        if (panel is null)
        {
            return false;
        }
        var label = panel.GetBehaviourInChildren<Text>(true);
        if (label is not null)
        {
            // A long name would run out of the card: its start and its end say which file it is.
            var name = fileName.Length <= 40 ? fileName : fileName[..24] + "…" + fileName[^15..];
            label.text = "Importing " + name + " (" + (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.CurrentCulture) +
                " MB)…\nThe project is read and saved; this takes a moment.";
        }
        panel.transform.SetAsLastSibling();
        panel.SetActive(true);
        Contexts.sharedInstance.core.CreateEntity().AddCoroutine(Run(panel, import));
        return true;
    }

    private static IEnumerator Run(SceneObject panel, Action import)
    {
        // Started from the picker within this frame: the frame ends drawn with the notice.
        yield return null;
        var failed = true;
        try
        {
            import();
            failed = false;
        }
        finally
        {
            // An import that failed leaves nothing to wait for; its error goes on to the log.
            if (failed)
            {
                Hide(panel);
            }
        }
        for (var frames = 0; frames < MostFramesAfter && Pending(); frames++)
        {
            yield return null;
        }
        Hide(panel);
    }

    private static void Hide(SceneObject panel)
    {
        if (!panel.isDestroyed)
        {
            panel.SetActive(false);
        }
    }

    private static bool Pending()
    {
        var core = Contexts.sharedInstance.core;
        return core.GetGroup(CoreMatcher.ARSaveProjectRequest).count > 0 || core.GetGroup(CoreMatcher.ARSaveProjectListRequest).count > 0 ||
            core.GetGroup(CoreMatcher.ARLoadProjectListRequest).count > 0 || core.GetGroup(CoreMatcher.ARLoadLocationListRequest).count > 0;
    }

    private static SceneObject? Panel()
    {
        var canvas = ApplicationController.instance?.uiCanvas?.sceneObject;
        if (canvas is null)
        {
            return null;
        }
        var transform = canvas.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.name == PanelName && !child.isDestroyed)
            {
                return child;
            }
        }
        return Build(canvas, Theme.Default);
    }

    // A scrim that takes every press while the import runs, with the notice in a card at the centre.
    private static SceneObject Build(SceneObject canvas, Theme theme)
    {
        var panel = theme.Panel(canvas, PanelName, theme.Scrim);
        Theme.RectOf(panel).Stretch();
        panel.AddBehaviour<ModalPanel>();
        var card = theme.Panel(panel, "Card", theme.SurfaceRaised);
        Theme.RectOf(card).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 120f));
        var label = theme.Label(card, "importBusyText", string.Empty, TextStyle.Body, TextAnchor.MiddleCenter);
        Theme.RectOf(label.sceneObject).Stretch(theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge);
        panel.SetActive(false);
        return panel;
    }
}
