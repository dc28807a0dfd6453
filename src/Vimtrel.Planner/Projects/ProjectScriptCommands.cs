/*
 * Registers two script commands that stand in for the user at the file picker and the share panel.
 * Each factory reads its arguments first and returns an action; the panel is looked up only inside
 * that action, so it has to be open when the command runs, not when it is read.
 */
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

/// <summary>Script commands that answer the in-app file picker and the share panel.</summary>
internal static class ProjectScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("pick-file", "pick-file PATH|cancel", "answer the open file picker with PATH, or cancel it", PickFile);
        registry.Register("share", "share save DIR|clipboard|open|cancel", "answer the open share panel: save a copy into DIR, copy the text, open the file, or cancel", Share);
    }

    private static ScriptCommand PickFile(ScriptArguments arguments)
    {
        var target = arguments.Rest("PATH");
        return ScriptCommand.Now(context =>
        {
            var panel = PlatformPanels.Picker;
            if (panel is null || !panel.isOpen)
            {
                // The code below uses panel without another null check, so it relies on Fail
                // ending the command.
                context.Fail("pick-file: the file picker is not open");
            }
            // The word wins over a file of that name in any letter case; such a file can still be
            // given as ./cancel, which is resolved against the working directory.
            if (string.Equals(target, "cancel", StringComparison.OrdinalIgnoreCase))
            {
                panel.Cancel();
            }
            else if (!panel.Choose(Path.GetFullPath(target)))
            {
                // The panel's own reason comes first; the general text serves only when it gives
                // none.
                context.Fail("pick-file: " + (panel.error ?? "not a file to import: " + target));
            }
        });
    }

    private static ScriptCommand Share(ScriptArguments arguments)
    {
        var action = arguments.OneOf("ACTION", "save", "clipboard", "open", "cancel");
        var folder = action == "save" ? arguments.Rest("DIR") : null;
        // Only save carries a folder; the other actions end their arguments here.
        if (folder is null)
        {
            arguments.End();
        }
        return ScriptCommand.Now(context =>
        {
            var panel = PlatformPanels.Share;
            if (panel is null || !panel.isOpen)
            {
                context.Fail("share: the share panel is not open");
            }
            switch (action)
            {
                case "save":
                    if (!panel.Save(Path.GetFullPath(folder!)))
                    {
                        context.Fail("share: cannot save into " + folder);
                    }
                    break;
                case "clipboard":
                    panel.CopyText();
                    break;
                case "open":
                    panel.Open();
                    break;
                // OneOf admits four words, so this branch is cancel. A word added there without
                // its own case would close the panel.
                default:
                    panel.Close();
                    break;
            }
        });
    }
}
