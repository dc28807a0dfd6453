/*
 * Adds script commands that tap, drag and check the placed objects. Register ties each command
 * name to a factory method, which reads its arguments while the command is built and returns a
 * ScriptCommand whose callback looks at the scene when it runs. The callbacks find objects through
 * Shown, which lists the active children of the placement container afresh on each call, so an
 * index means a position among the objects visible at that moment. Checks report a mismatch
 * through context.Fail, while the pointer commands aim with ScreenPointOf and act through the
 * input.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// Script commands for the laid-out objects. Objects are numbered from 0 in the placement container's
/// order: 0 is the one picked from the catalog, the copies follow in layout order.
/// </summary>
internal static class PlacementScriptCommands
{
    /// <summary>
    /// Number of calls over which a drag spreads its movement; the press before and the release
    /// after take calls of their own.
    /// </summary>
    private const int DragFrames = 6;

    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("expect-placed", "expect-placed N", "fail unless N placed objects are shown in the room", ExpectPlaced);
        registry.Register("expect-placed-at", "expect-placed-at INDEX ACROSS ALONG UP",
            "fail unless placed object INDEX stands ACROSS, ALONG and UP metres from the marker along its right, forward and up (to 1 cm)", ExpectPlacedAt);
        registry.Register("tap-placed", "tap-placed INDEX", "click placed object INDEX (0 = the one picked from the catalog) in the device view", TapPlaced);
        registry.Register("drag-placed", "drag-placed INDEX DX", "press on placed object INDEX and drag DX pixels sideways (negative: left)", DragPlaced);
        registry.Register("expect-selected", "expect-selected INDEX|none", "fail unless placed object INDEX (or none) is selected", ExpectSelected);
        registry.Register("expect-turned", "expect-turned INDEX DEGREES [within TOLERANCE]", "fail unless placed object INDEX is turned DEGREES about the vertical from the marker's heading", ExpectTurned);
    }

    private static ScriptCommand ExpectPlaced(ScriptArguments arguments)
    {
        var expected = arguments.Int("N", min: 0);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var shown = Shown().Count;
            if (shown != expected)
            {
                context.Fail("expected " + expected + " placed objects, found " + shown);
            }
        });
    }

    private static ScriptCommand ExpectPlacedAt(ScriptArguments arguments)
    {
        var index = arguments.Int("INDEX", min: 0);
        var across = arguments.Number("ACROSS");
        var along = arguments.Number("ALONG");
        var up = arguments.Number("UP");
        // The script gives across, along, up, but the vector holds up in Y and along in Z. The
        // failure message prints X, Z, Y to return to the script's order.
        var expected = new Vector3(across, up, along);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var view = Placed(context, index);
            // Shown yields nothing without a container, so once Placed has returned an object the
            // container is known to exist.
            var frame = ApplicationController.instance!.projectsContainer!.transform;
            var offset = view.transform.position - frame.position;
            // Projecting on the container's right and forward gives distances along its own axes
            // however it is turned; height is the plain world Y difference.
            var actual = new Vector3(Vector3.Dot(offset, frame.right), offset.Y, Vector3.Dot(offset, frame.forward));
            // The limit applies to the combined distance, not to each axis: 0.008 off on two axes
            // is about 0.0113 and fails.
            if (Vector3.Distance(actual, expected) > 0.01f)
            {
                context.Fail(string.Create(CultureInfo.InvariantCulture,
                    $"expected object {index} at {expected.X:0.###} {expected.Z:0.###} {expected.Y:0.###}, found {actual.X:0.###} {actual.Z:0.###} {actual.Y:0.###}"));
            }
        });
    }

    /// <summary>The left button down on the object's middle for one frame, up for the next.</summary>
    private static ScriptCommand TapPlaced(ScriptArguments arguments)
    {
        var index = arguments.Int("INDEX", min: 0);
        arguments.End();
        // The point is worked out when the tap runs, so it follows an object that has moved since
        // the script was read.
        return ScriptCommand.Tap(context => ScreenPointOf(context, index));
    }

    /// <summary>Down on the object, sideways by <c>DX</c> pixels over a few frames (positive to the right), then up.</summary>
    private static ScriptCommand DragPlaced(ScriptArguments arguments)
    {
        var index = arguments.Int("INDEX", min: 0);
        var dx = arguments.Number("DX");
        arguments.End();
        // Kept between calls, so every move is measured from the press point even if the object
        // turns or shifts under the pointer.
        var start = Vector2.Zero;
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls == 0)
            {
                start = ScreenPointOf(context, index);
                context.input.MovePointerTo(start);
                context.input.PressPointer(0);
                return false;
            }
            if (calls <= DragFrames)
            {
                // With DX 60 the pointer stands 10 pixels from the start on call 1 and the full 60
                // on call 6. Multiplying before dividing keeps the fraction for small drags.
                context.input.MovePointerTo(start + new Vector2(dx * calls / DragFrames, 0f));
                return false;
            }
            // Release waits for call 7, after the last move on call 6; call 8 then reports the
            // command as done.
            if (calls == DragFrames + 1)
            {
                context.input.ReleasePointer(0);
                return false;
            }
            return true;
        });
    }

    private static ScriptCommand ExpectSelected(ScriptArguments arguments)
    {
        var word = arguments.Word("INDEX|none");
        // The match is case-sensitive, so "None" goes on to ParseIndex and is refused there. Null
        // stands for no selection and equals the null left when the search below finds nothing.
        int? expected = string.Equals(word, "none", StringComparison.Ordinal) ? null : ParseIndex(arguments, word);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var shown = Shown();
            int? actual = null;
            for (var i = 0; i < shown.Count; i++)
            {
                // A child without a linked CoreEntity counts as not selected. The first selected
                // one in container order decides the result.
                if (EntityOf(shown[i]) is { isARSelected: true })
                {
                    actual = i;
                    break;
                }
            }
            if (actual != expected)
            {
                context.Fail("expected the selected object to be " + (expected?.ToString(CultureInfo.InvariantCulture) ?? "none") +
                    ", found " + (actual?.ToString(CultureInfo.InvariantCulture) ?? "none"));
            }
        });
    }

    /// <summary>The object's heading about the vertical, relative to the container's, in degrees (0.5 either way unless told).</summary>
    private static ScriptCommand ExpectTurned(ScriptArguments arguments)
    {
        var index = arguments.Int("INDEX", min: 0);
        var degrees = arguments.Number("DEGREES");
        var tolerance = arguments.TryKeyword("within") ? arguments.Number("TOLERANCE", min: 0) : 0.5f;
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            var view = Placed(context, index);
            var container = ApplicationController.instance!.projectsContainer!.transform;
            // Two headings from -180 to 180 can differ by up to 360 either way, so the raw
            // difference may name the same turn by another number.
            var turned = Heading(view.transform.forward) - Heading(container.forward);
            // Wraps the error into -180 up to 180, so equal turns compare as equal. Found -179.8
            // against 180 gives -359.8, then 180.2 after adding 540, and 0.2 at the end, within
            // the default tolerance. The 540 keeps the second remainder from being negative.
            var difference = ((turned - degrees) % 360f + 540f) % 360f - 180f;
            if (MathF.Abs(difference) > tolerance)
            {
                context.Fail(string.Create(CultureInfo.InvariantCulture, $"expected object {index} turned by {degrees:0.#} degrees, found {turned:0.#}"));
            }
        });
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so a sign, a space or a number too large for an int
    /// raises the script error.
    /// </summary>
    private static int ParseIndex(ScriptArguments arguments, string word) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? index
            : throw arguments.Error("INDEX|none must be a number or none, not " + word);

    /// <summary>
    /// Zero along +Z and 90 along +X; Y is left out, so tilt does not count as turning.
    /// </summary>
    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>The shown objects under the placement container, in its order.</summary>
    private static List<SceneObject> Shown()
    {
        var shown = new List<SceneObject>();
        var container = ApplicationController.instance?.projectsContainer?.transform;
        // A missing controller or container gives an empty list, which lets "expect-placed 0" and
        // "expect-selected none" pass.
        for (var i = 0; container is not null && i < container.childCount; i++)
        {
            // Skipped children take no number: if the second of three is hidden, the third becomes
            // index 1.
            var child = container.GetChild(i).sceneObject;
            if (!child.isDestroyed && child.activeInHierarchy)
            {
                shown.Add(child);
            }
        }
        return shown;
    }

    private static SceneObject Placed(ScriptContext context, int index)
    {
        var shown = Shown();
        if (index >= shown.Count)
        {
            context.Fail("there is no placed object " + index + " (" + shown.Count + " shown)");
        }
        return shown[index];
    }

    private static CoreEntity? EntityOf(SceneObject view) => view.GetEntityLink()?.entity as CoreEntity;

    /// <summary>Where the middle of the object's box appears in the device view.</summary>
    private static Vector2 ScreenPointOf(ScriptContext context, int index)
    {
        var view = Placed(context, index);
        if (ApplicationController.instance?.aRCamera is not { } camera)
        {
            context.Fail("the device camera is off");
            return default;
        }
        var middle = view.transform.position;
        if (view.GetBehaviour<BoxCollider>() is { } box)
        {
            // The box centre is in the object's local space and must be brought into the world;
            // without a box the object's own position serves.
            middle = view.transform.TransformPoint(box.center);
        }
        var point = camera.WorldToScreenPoint(middle);
        // Z is tested because X and Y alone do not tell whether the point lies in front of the
        // camera.
        if (point.Z <= 0f)
        {
            context.Fail("placed object " + index + " is behind the device camera");
        }
        return new Vector2(point.X, point.Y);
    }
}
