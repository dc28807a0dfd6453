/*
 * Registers two script commands that check the touch state UpdateTouchComponentsSystem leaves
 * behind. Each factory parses and validates its arguments when the command is built, then returns
 * a lambda that reads the shared input context when the command runs. A mismatch is reported
 * through context.Fail with numbers in the invariant culture, so messages don't vary with the
 * machine's locale.
 */
using System.Globalization;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Input;

/// <summary>Script commands that check the touch state between frames: what lasts beyond the frame of a gesture.</summary>
internal static class TouchScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("expect-touch-zoom", "expect-touch-zoom RATIO", "fail unless the last two-finger zoom ratio is RATIO (to 0.005)", ExpectZoom);
        registry.Register("expect-touch-drag", "expect-touch-drag INDEX left|right|up|down",
            "fail unless the last drag of touch INDEX (0 the first finger or the left button, 1 the second or the right) went that way", ExpectDrag);
    }

    private static ScriptCommand ExpectZoom(ScriptArguments arguments)
    {
        var expected = arguments.Number("RATIO", min: 0f);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var input = Contexts.sharedInstance.input;
            // With no ratio stored the check uses 1, the same neutral value that Initialize of the
            // touch system sets. RATIO 1.5 passes for 1.497 and fails for 1.49.
            var actual = input.hasTouchZoomRatio ? input.touchZoomRatio.ZoomRatio : 1f;
            if (MathF.Abs(actual - expected) > 0.005f)
            {
                context.Fail("expected the zoom ratio " + expected.ToString(CultureInfo.InvariantCulture) + ", found " + actual.ToString(CultureInfo.InvariantCulture));
            }
        });
    }

    private static ScriptCommand ExpectDrag(ScriptArguments arguments)
    {
        var index = arguments.Int("INDEX", 0, 1);
        // Enum.Parse is case-sensitive, so these words must stay spelled exactly like the
        // Direction members.
        var expected = Enum.Parse<Direction>(arguments.OneOf("DIRECTION", "left", "right", "up", "down"));
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var input = Contexts.sharedInstance.input;
            var touch = index == 0 ? input.firstTouchTypeEntity : input.secondTouchTypeEntity;
            // Cleanup strips TouchDrag but not TouchDragDirection, so the direction can still be
            // read here after the gesture's frame.
            if (touch is not { hasTouchDragDirection: true })
            {
                context.Fail("expected a drag of touch " + index.ToString(CultureInfo.InvariantCulture) + " " + expected + ", found none");
            }

            var actual = touch.touchDragDirection;
            if (actual.DragDirection != expected)
            {
                context.Fail("expected a drag of touch " + index.ToString(CultureInfo.InvariantCulture) + " " + expected + ", found " + actual.DragDirection);
            }
        });
    }
}
