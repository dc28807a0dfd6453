/*
 * Registers the script commands that check the planner's state, then lets the feature classes add
 * theirs to the same registry. Each check defined here has two stages: the outer method parses the
 * script's arguments, and the lambda it hands to ScriptCommand.Now reads the state and calls
 * context.Fail on a mismatch. The state comes from Contexts.sharedInstance, or from
 * ApplicationController.instance for the AR camera. The lambdas look these up when they run,
 * because installing the application replaces the shared contexts. The checks change nothing in
 * the state they read.
 */
using System.Globalization;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Hall;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Shell;

/// <summary>Script commands that check the application's state: the screen shown and the notifications alive.</summary>
internal static class PlannerScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("expect-screen", "expect-screen MODE|none", "fail unless the screen shown is MODE (MainScreen, ProjectScreen, …)", ExpectScreen);
        registry.Register("expect-notification", "expect-notification TITLE", "fail unless a notification titled TITLE is on screen", ExpectNotification);
        registry.Register("expect-toasts", "expect-toasts N", "fail unless N notifications are visible now (folded ones, under \"+N more\", do not count)", ExpectToasts);
        registry.Register("expect-ar-camera", "expect-ar-camera on|off", "fail unless the AR camera is switched on (on) or off (off)", ExpectARCamera);
        registry.Register("expect-marker-at", "expect-marker-at X Z YAW", "fail unless the tracked marker lies at X Z turned YAW degrees", ExpectMarkerAt);
        registry.Register("expect-location-size", "expect-location-size WIDTH DEPTH", "fail unless the location being edited stores WIDTH x DEPTH metres", ExpectLocationSize);
        ProjectScriptCommands.Register(registry);
        PlacementScriptCommands.Register(registry);
        CatalogScriptCommands.Register(registry);
        Demand.DemandScriptCommands.Register(registry);
        TouchScriptCommands.Register(registry);
        ReportExport.RegisterScriptCommands(registry);
        Export.ExportCommands.Register(registry);
        PhotoScriptCommands.Register(registry);
        // The contexts go in as a function, so the hall commands can ask for the current instance
        // instead of holding on to one that a later install replaces.
        Hall.HallScriptCommands.Register(registry, () => Contexts.sharedInstance);
    }

    /// <summary>
    /// The accepted words are built from the ScreenMode names, so a new mode becomes a valid
    /// argument without a change here.
    /// </summary>
    private static ScriptCommand ExpectScreen(ScriptArguments arguments)
    {
        var names = Enum.GetNames<ScreenMode>();
        var choices = new string[names.Length + 1];
        choices[0] = "none";
        names.CopyTo(choices, 1);
        var expected = arguments.OneOf("MODE", choices);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            // Both sides use the same spelling: CurrentScreen returns the enum's own name or
            // "none", the very words offered as choices, so an ordinal comparison is enough.
            var actual = CurrentScreen();
            if (!string.Equals(actual, expected, StringComparison.Ordinal))
            {
                context.Fail("expected screen " + expected + ", found " + actual);
            }
        });
    }

    /// <summary>
    /// The title is taken as the rest of the line, so it may contain spaces. It is trimmed because
    /// HasNotification trims only the stored title and expects its argument trimmed already.
    /// </summary>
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

    /// <summary>
    /// Counts views rather than entities: a notification entity without a view, or whose view is
    /// destroyed or inactive in the hierarchy, is left out. That makes this check stricter than
    /// expect-notification, which looks at titles alone.
    /// </summary>
    private static ScriptCommand ExpectToasts(ScriptArguments arguments)
    {
        var expected = arguments.Int("N", min: 0);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var shown = new List<string>();
            var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARNotification);
            for (var i = 0; i < entities.Length; i++)
            {
                if (entities[i].hasView && entities[i].view.value is { isDestroyed: false, activeInHierarchy: true })
                {
                    // Titles are collected instead of a bare count so that the failure message can
                    // list them; two notifications with the same title count as two.
                    shown.Add("\"" + entities[i].aRNotification.title + "\"");
                }
            }

            if (shown.Count != expected)
            {
                context.Fail("expected " + expected + " notifications visible, found " + shown.Count + (shown.Count > 0 ? ": " + string.Join(", ", shown) : ""));
            }
        });
    }

    /// <summary>
    /// The camera consists of two objects, the rig and the session, and both must match the
    /// expected state. With only one of them live, "on" and "off" both fail, and the message tells
    /// which one is gone.
    /// </summary>
    private static ScriptCommand ExpectARCamera(ScriptArguments arguments)
    {
        var expected = arguments.OneOf("on|off", "on", "off") == "on";
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var controller = ApplicationController.instance;
            // Without a controller the comparison yields false, so a missing controller counts as
            // a camera that is off.
            var rig = controller?.aRCameraObject is { isDestroyed: false };
            var session = controller?.aRCameraSessionObject is { isDestroyed: false };
            if (rig != expected || session != expected)
            {
                context.Fail("expected the AR camera " + (expected ? "on" : "off") + ", found the rig " + (rig ? "live" : "gone") + " and the session " + (session ? "live" : "gone"));
            }
        });
    }

    /// <summary>The tracked marker corner within a millimetre and a hundredth of a degree (exact tracking only).</summary>
    private static ScriptCommand ExpectMarkerAt(ScriptArguments arguments)
    {
        var x = arguments.Number("X");
        var z = arguments.Number("Z");
        var yaw = arguments.Number("YAW");
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var core = Contexts.sharedInstance.core;
            if (!core.hasARFloorTrackableCorner || core.aRFloorTrackableCorner.value is not { } marker)
            {
                context.Fail("expect-marker-at: no marker is tracked");
                return;
            }

            var p = marker.position;
            // The difference is wrapped into -180 to 180 before its size is taken, so angles on
            // either side of north compare as close. With the marker at 359.995 and YAW 0: 359.995
            // + 540 = 899.995, modulo 360 gives 179.995, less 180 gives -0.005, a turn of 0.005
            // that passes. The added 540 also keeps the second remainder positive when the
            // difference is negative.
            var turn = MathF.Abs(((marker.eulerAngles.Y - yaw) % 360f + 540f) % 360f - 180f);
            // Only X, Z and the turn about Y are compared; the marker's height is not checked.
            if (MathF.Abs(p.X - x) > 1e-3f || MathF.Abs(p.Z - z) > 1e-3f || turn > 0.01f)
            {
                context.Fail(string.Create(CultureInfo.InvariantCulture, $"expect-marker-at: the marker is tracked at {p.X:0.####} {p.Z:0.####} {marker.eulerAngles.Y:0.###}"));
            }
        });
    }

    /// <summary>The measured size stored in the location being edited, in metres as the record keeps it.</summary>
    private static ScriptCommand ExpectLocationSize(ScriptArguments arguments)
    {
        var width = arguments.Number("WIDTH");
        var depth = arguments.Number("DEPTH");
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var entity = Contexts.sharedInstance.core.aRCurrentLocationEntity;
            if (entity is null || !entity.hasARLocation || entity.aRLocation.value is not { } location)
            {
                context.Fail("expect-location-size: no location is being edited");
                return;
            }

            // The comparison is exact, with no tolerance. Converting a float to decimal rounds to
            // about seven significant digits, so 2.4 in the script becomes 2.4 and not 2.4000001,
            // and trailing zeros do not matter to decimal equality. DEPTH is held in
            // LocationHeight.
            if (location.LocationWidth != (decimal)width || location.LocationHeight != (decimal)depth)
            {
                context.Fail(string.Create(CultureInfo.InvariantCulture, $"expect-location-size: the location holds {location.LocationWidth} x {location.LocationHeight}"));
            }
        });
    }

    /// <summary>The mode's name, or "none" while no mode is set (the loader is showing).</summary>
    internal static string CurrentScreen()
    {
        var core = Contexts.sharedInstance.core;
        return core.hasScreenMode ? core.screenMode.value.ToString() : "none";
    }

    /// <summary>
    /// Compares ordinally, so case matters, and treats a missing title as empty. The caller passes
    /// the title already trimmed.
    /// </summary>
    internal static bool HasNotification(string title)
    {
        var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARNotification);
        for (var i = 0; i < entities.Length; i++)
        {
            if (string.Equals((entities[i].aRNotification.title ?? string.Empty).Trim(), title, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Lists the titles untrimmed and in quotes, so stray spaces show up in the failure message.
    /// </summary>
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
            titles[i] = "\"" + entities[i].aRNotification.title + "\"";
        }

        return string.Join(", ", titles);
    }
}
