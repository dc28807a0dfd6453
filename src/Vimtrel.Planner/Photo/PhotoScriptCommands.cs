/*
 * Registers four script commands that open a floor photo, click in it and check what was measured
 * and drawn. Each factory reads its arguments first and returns a command whose callback does the
 * work later. The callbacks share no state here: they look up the photo panel when they run, so a
 * script has to open a photo before it clicks or checks. Opening spans several steps, while the
 * other commands finish in one.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Photo;

/// <summary>Script commands that drive "Measure from photo" without the file picker or window pixels.</summary>
internal static class PhotoScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("photo-open", "photo-open PATH", "open the floor photo PATH in \"Measure from photo\" (answering an open file picker) and wait while it is read (fails when it cannot be measured)", Open);
        registry.Register("photo-click", "photo-click X Y", "click the shown photo at photo pixel X Y (from its top left); PhotoInfoText says why a click did not measure", Click);
        registry.Register("expect-photo-stacks", "expect-photo-stacks COUNT", "fail unless the layout drawn into the photo shows COUNT stacks", ExpectStacks);
        registry.Register("expect-photo-size", "expect-photo-size WIDTH DEPTH TOLERANCE", "fail unless the photo measured WIDTH x DEPTH metres, each within TOLERANCE", ExpectSize);
    }

    private static ScriptCommand Open(ScriptArguments arguments)
    {
        // The path takes the rest of the line, so one with spaces needs no quoting.
        var path = arguments.Rest("PATH").Trim();
        // Frames run while the photo is read, as they do for a planner.
        return ScriptCommand.Steps((context, calls) =>
        {
            // Looked up again on every step, so a panel that disappears during the read ends the
            // command with a failure instead of leaving it waiting.
            if (PhotoMeasurePanel.Find() is not { } panel)
            {
                context.Fail("there is no photo measurement in this scene");
                return true;
            }

            // Only the first step opens the photo; later ones get past this block and poll the
            // panel until it is no longer busy.
            if (calls == 0)
            {
                // The photo answers a picker that "Open photo" or "From photo" left open, as a planner's choice there would.
                if (PlatformPanels.Picker is { isOpen: true } picker)
                {
                    picker.Cancel();
                }
                panel.Show(pick: false);
                panel.Open(path);
                return false;
            }

            if (panel.isBusy)
            {
                return false;
            }

            if (panel.lastOpenFailed)
            {
                context.Fail("the photo was not measured: " + panel.infoText?.text);
            }

            return true;
        });
    }

    private static ScriptCommand Click(ScriptArguments arguments)
    {
        var x = arguments.Number("X");
        var y = arguments.Number("Y");
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            if (PhotoMeasurePanel.Find() is not { Photo: not null } panel)
            {
                context.Fail("no photo is open");
                return;
            }

            // As a planner's click: one that does not measure says why in PhotoInfoText.
            panel.ClickAt(new Vector2(x, y));
        });
    }

    private static ScriptCommand ExpectSize(ScriptArguments arguments)
    {
        var width = arguments.Number("WIDTH", 0f);
        var depth = arguments.Number("DEPTH", 0f);
        var tolerance = arguments.Number("TOLERANCE", 0f);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var size = PhotoMeasurePanel.Find()?.MeasuredSize;
            // X is compared with the width and Y with the depth. The limit is inclusive: for a
            // width of 4 and a tolerance of 0.5, 4.5 passes and 4.75 fails. With no measured size
            // the check fails whatever the tolerance.
            if (size is not { } s || MathF.Abs(s.X - width) > tolerance || MathF.Abs(s.Y - depth) > tolerance)
            {
                context.Fail(string.Format(CultureInfo.InvariantCulture, "expected a photo size of {0} x {1}, found {2}", width, depth, size?.ToString() ?? "none"));
            }
        });
    }

    private static ScriptCommand ExpectStacks(ScriptArguments arguments)
    {
        var count = arguments.Int("COUNT", 0);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var panel = PhotoMeasurePanel.Find();
            // A missing panel or layout fails even when COUNT is 0, so zero stacks means a layout
            // that shows none; the message then reads "no layout" instead of a number.
            if (panel?.LayoutOf is null || panel.StackLabelCount != count)
            {
                context.Fail(string.Format(CultureInfo.InvariantCulture, "expected {0} stacks drawn into the photo, found {1}", count, panel?.LayoutOf is null ? "no layout" : panel.StackLabelCount));
            }
        });
    }
}
