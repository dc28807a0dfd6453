/*
 * Adds two assertions to the script registry, then lets ProjectScriptCommands add its own. Each
 * assertion works in two stages: its arguments are parsed first, and the returned command reads
 * the shared core context when it runs, failing the script on a mismatch. Nothing here changes
 * application state.
 */
using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner;

/// <summary>Script commands that check the application's state: the screen shown and the notifications alive.</summary>
internal static class PlannerScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("expect-screen", "expect-screen MODE|none", "fail unless the screen shown is MODE (MainScreen, ProjectScreen, …)", ExpectScreen);
        registry.Register("expect-notification", "expect-notification TITLE", "fail unless a notification titled TITLE is on screen", ExpectNotification);
        ProjectScriptCommands.Register(registry);
    }

    private static ScriptCommand ExpectScreen(ScriptArguments arguments)
    {
        // The choices come from the enum, so a new ScreenMode is accepted without a change here;
        // "none" goes first, the same word CurrentScreen returns while no mode is set.
        var names = Enum.GetNames<ScreenMode>();
        var choices = new string[names.Length + 1];
        choices[0] = "none";
        names.CopyTo(choices, 1);
        var expected = arguments.OneOf("MODE", choices);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            // Read inside the lambda, so the check sees the screen at the time the command runs,
            // not at parsing.
            var actual = CurrentScreen();
            if (!string.Equals(actual, expected, StringComparison.Ordinal))
            {
                context.Fail("expected screen " + expected + ", found " + actual);
            }
        });
    }

    private static ScriptCommand ExpectNotification(ScriptArguments arguments)
    {
        var title = arguments.Rest("TITLE").Trim();
        return ScriptCommand.Now(context =>
        {
            if (!HasNotification(title))
            {
                context.Fail("expected a notification titled \"" + title + "\", found " + DescribeNotifications());
            }
        });
    }

    /// <summary>The mode's name, or "none" while no mode is set (the loader is showing).</summary>
    internal static string CurrentScreen()
    {
        var core = Contexts.sharedInstance.core;
        return core.hasScreenMode ? core.screenMode.value.ToString() : "none";
    }

    internal static bool HasNotification(string title)
    {
        var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARNotification);
        for (var i = 0; i < entities.Length; i++)
        {
            // Both sides are trimmed and case counts: a stored " Saved " matches "Saved" but not
            // "saved". A null title compares as empty.
            if (string.Equals((entities[i].aRNotification.title ?? string.Empty).Trim(), title, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static string DescribeNotifications()
    {
        var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARNotification);
        if (entities.Length == 0)
        {
            return "none";
        }

        var titles = new string[entities.Length];
        for (var i = 0; i < entities.Length; i++)
        {
            // Titles are quoted untrimmed, so stray spaces show in the failure message; a null
            // title prints as "".
            titles[i] = "\"" + entities[i].aRNotification.title + "\"";
        }

        return string.Join(", ", titles);
    }
}
