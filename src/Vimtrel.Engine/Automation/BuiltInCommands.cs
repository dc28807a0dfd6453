/*
 * Supplies the script language's standard commands for driving input, pacing frames and checking
 * what the program shows. A factory reads its line's arguments while the script is parsed, so a
 * malformed line fails before a frame runs, and returns a command whose closure keeps the parsed
 * values. The work happens later, when the runner steps that command with a context: checks finish
 * in one call, while input and pacing commands use the call count to spread their work over
 * frames. Failures at that stage go through the context's Fail, which throws and so ends the step.
 * Leftover words are rejected by Script.Parse after the factory returns.
 */
using System.Globalization;
using System.Numerics;

namespace Vimtrel.Engine.Automation;

/// <summary>The commands every script has. Commands that touch the pointer or keys let frames run so that
/// a press and its release never fall into the same frame.</summary>
internal static class BuiltInCommands
{
    // Frames a screenshot may take to reach the disk before the line fails.
    private const int ScreenshotFrameLimit = 10;

    /// <summary>
    /// The registry refuses a name it already holds, so a second call on the same registry throws,
    /// as does a later command that reuses one of these names. Order here does not matter, because
    /// the registry sorts names when it lists them.
    /// </summary>
    public static void RegisterAll(ScriptCommandRegistry registry)
    {
        registry.Register("frames", "frames N", "run N frames", Frames);
        registry.Register("wait", "wait SECONDS", "run frames for SECONDS of program time", Wait);
        registry.Register("tap", "tap NAME [within TEXT]", "press and release the visible element NAME (in the list item showing TEXT, scrolled into view when it is not)", Tap);
        registry.Register("tap-text", "tap-text TEXT", "press and release the topmost visible label showing TEXT (a list row showing it is scrolled into view first)", TapText);
        registry.Register("type", "type NAME TEXT", "replace the text of the input NAME by typing TEXT", TypeText);
        registry.Register("key", "key KEY", "press and release a key (Enter, Escape, Tab, F1, A, …), with Ctrl+, Shift+ or Alt+ before it held meanwhile (Ctrl+Z, Shift+R)", Key);
        registry.Register("pointer", "pointer down|move|up X Y [BUTTON]", "move the pointer to pixel X Y (from the top left), pressing or releasing BUTTON", Pointer);
        registry.Register("wheel", "wheel DY", "turn the mouse wheel by DY notches (positive scrolls up)", Wheel);
        registry.Register("touch", "touch FINGER began|moved|stationary|ended|canceled X Y",
            "put finger FINGER down, move it or lift it at X Y (screen pixels from the bottom left); it stays down until a later line ends it", Touch);
        registry.Register("screenshot", "screenshot FILE", "save the window as a PNG file (needs a window)", Screenshot);
        registry.Register("expect-text", "expect-text NAME TEXT", "fail unless the visible element NAME shows exactly TEXT", ExpectText);
        registry.Register("expect-visible", "expect-visible NAME", "fail unless an element NAME is visible", a => ExpectVisible(a, visible: true));
        registry.Register("expect-hidden", "expect-hidden NAME", "fail if an element NAME is visible", a => ExpectVisible(a, visible: false));
        registry.Register("expect-log", "expect-log TEXT", "fail unless a log line so far contains TEXT", ExpectLog);
        // The factory ignores its arguments because the parser itself rejects extra words. Output
        // goes to the context's writer, which a caller can replace to capture the list.
        registry.Register("list-elements", "list-elements", "print the visible buttons and inputs of the screen, one a line: kind, name, text; then, for a list longer than its view, which items its rows show", _ =>
            ScriptCommand.Now(context => ScriptUi.ListElements(context.output)));
        registry.Register("expect-steady-frames", "expect-steady-frames N",
            "run N frames and fail unless they allocated nothing on the frame thread, counted where no garbage collection can run", ExpectSteadyFrames);
        registry.Register("quit", "quit", "end the script (exit 0)", _ => ScriptCommand.Now(context => context.Quit()));
    }

    /// <summary>
    /// Calls count from 0 and each false lets one frame run: for N = 3, calls 0, 1 and 2 return
    /// false and call 3 ends the line. N = 0 ends on the first call, with no frame.
    /// </summary>
    private static ScriptCommand Frames(ScriptArguments arguments)
    {
        var count = arguments.Int("N", min: 0);
        return ScriptCommand.Steps((_, calls) => calls >= count);
    }

    /// <summary>
    /// N must be at least 1 because the first call only opens the measurement and always lets a
    /// frame run. With N = 2, Begin runs on call 0, one frame passes before call 1 and another
    /// before call 2, where End takes the count.
    /// </summary>
    private static ScriptCommand ExpectSteadyFrames(ScriptArguments arguments)
    {
        var count = arguments.Int("N", min: 1);
        var proof = new AllocationProof();
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls == 0)
            {
                proof.Begin();
                return false;
            }

            if (calls < count)
            {
                return false;
            }

            // End comes before any message is built, so the text of a failure is not counted. It
            // also leaves the no-collection region, so it must run once the frames are done. Null
            // means there is no usable count, which is different from a count of 0.
            if (proof.End() is not { } allocated)
            {
                context.Fail("a garbage collection ran during the frames, so what they allocated is unknown");
            }
            else if (allocated != 0)
            {
                context.Fail(count.ToString(CultureInfo.InvariantCulture) + " steady frames allocated " + allocated.ToString(CultureInfo.InvariantCulture) + " bytes");
            }

            return true;
        });
    }

    /// <summary>
    /// The frame count is worked out while running, since the frame duration is known only from the
    /// context. At 1/60 s a frame, 0.51 s is about 30.6 frames and rounds up to 31; 0 s gives 0 and
    /// ends at once.
    /// </summary>
    private static ScriptCommand Wait(ScriptArguments arguments)
    {
        var seconds = arguments.Number("SECONDS", min: 0);
        return ScriptCommand.Steps((context, calls) => calls >= FramesFor(seconds, context.deltaTime));
    }

    /// <summary>Whole frames covering <paramref name="seconds"/>; a hair of tolerance keeps 0.5 s at 30 frames, not 31.</summary>
    internal static int FramesFor(float seconds, float deltaTime) =>
        (int)MathF.Ceiling(seconds / deltaTime - 1e-3f);

    /// <summary>
    /// The element is looked up on the command's first step, not at parsing, so it may be one that
    /// earlier lines brought up. The unquoted word "within" takes the rest of the line, so the
    /// item's text needs no quotes around its spaces.
    /// </summary>
    private static ScriptCommand Tap(ScriptArguments arguments)
    {
        var name = arguments.Word("NAME");
        var within = arguments.TryKeyword("within") ? arguments.Rest("TEXT") : null;
        return ScriptCommand.Tap(context => ScriptUi.CentreOfNamed(context, name, within));
    }

    private static ScriptCommand TapText(ScriptArguments arguments)
    {
        var text = arguments.Rest("TEXT");
        return ScriptCommand.Tap(context => ScriptUi.CentreOfText(context, text));
    }

    /// <summary>
    /// The text may be left out or given as "", which leaves the input with nothing typed. Typing
    /// happens on the first call, then one frame runs before the next line.
    /// </summary>
    private static ScriptCommand TypeText(ScriptArguments arguments)
    {
        var name = arguments.Word("NAME");
        var text = arguments.Rest("TEXT", allowEmpty: true);
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls == 0)
            {
                ScriptUi.Type(context, name, text);
                return false;
            }
            return true;
        });
    }

    /// <summary>
    /// The chord is parsed here, so an unknown key stops the script before it starts. The step
    /// takes two frames: one with the keys down, one after their release.
    /// </summary>
    private static ScriptCommand Key(ScriptArguments arguments)
    {
        var word = arguments.Word("KEY");
        if (!ScriptChord.TryParse(word, out var chord))
        {
            throw arguments.Error($"unknown key '{word}'; use {string.Join(", ", ScriptKey.namedKeys)} or one character, after {string.Join("+, ", ScriptChord.modifierNames)}+ if held");
        }

        var modifiers = chord.modifiers;
        return ScriptCommand.Steps((context, calls) =>
        {
            switch (calls)
            {
                case 0:
                    // Modifiers go down before the main key and come up after it, in reverse
                    // order, so the key is never pressed or released without them.
                    for (var i = 0; i < modifiers.Count; i++)
                    {
                        context.input.PressKey(modifiers[i]);
                    }

                    context.input.PressKey(chord.key.key);
                    // '\0' marks a chord that types no character; otherwise the character arrives
                    // in the same frame as the key press.
                    if (chord.typed != '\0')
                    {
                        context.input.TypeCharacter(chord.typed);
                    }

                    return false;
                case 1:
                    context.input.ReleaseKey(chord.key.key);
                    for (var i = modifiers.Count - 1; i >= 0; i--)
                    {
                        context.input.ReleaseKey(modifiers[i]);
                    }

                    return false;
                default:
                    return true;
            }
        });
    }

    /// <summary>
    /// BUTTON is 0 or 1 and defaults to 0; a move accepts it but does not use it. One frame runs
    /// after the action, so "down" and "up" on successive lines reach different frames.
    /// </summary>
    private static ScriptCommand Pointer(ScriptArguments arguments)
    {
        var action = arguments.OneOf("the pointer action", "down", "move", "up");
        var x = arguments.Number("X");
        var y = arguments.Number("Y");
        var button = arguments.atEnd ? 0 : arguments.Int("BUTTON", 0, 1);
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls > 0)
            {
                return true;
            }

            // Moving first puts the press or release at the new position. The conversion flips the
            // y axis and removes the window scale: at 2 pixels a unit and a screen height of 400,
            // pixel (100, 200) becomes point (50, 300).
            context.input.MovePointerTo(context.ScreenPointOfPixel(new Vector2(x, y)));
            if (action == "down")
            {
                context.input.PressPointer(button);
            }
            else if (action == "up")
            {
                context.input.ReleasePointer(button);
            }

            return false;
        });
    }

    /// <summary>
    /// One finger for the next frame, at screen pixels from the bottom-left. Lines for other fingers go
    /// into the same frame; a second line for the same finger waits for a frame to report the first.
    /// </summary>
    private static ScriptCommand Touch(ScriptArguments arguments)
    {
        var finger = arguments.Int("FINGER", 0, 99);
        // OneOf has already refused other words and returns its own spelling, so the last arm is
        // reached only for "canceled".
        var phase = arguments.OneOf("PHASE", "began", "moved", "stationary", "ended", "canceled") switch
        {
            "began" => Input.TouchPhase.Began,
            "moved" => Input.TouchPhase.Moved,
            "stationary" => Input.TouchPhase.Stationary,
            "ended" => Input.TouchPhase.Ended,
            _ => Input.TouchPhase.Canceled,
        };
        var x = arguments.Number("X");
        var y = arguments.Number("Y");
        arguments.End();
        return ScriptCommand.Steps((context, calls) =>
        {
            // The wait depends on the finger's state and not on the call count: false lets a frame
            // run, then the same check is made again. Ending without a frame after Set is what
            // lets the next line's finger join the same frame.
            if (context.touches.IsPending(finger))
            {
                return false;
            }

            if (!context.touches.Set(finger, phase, new Vector2(x, y)))
            {
                context.Fail($"touch: at most {Input.InputSnapshot.MaxTouches} fingers can touch at once");
            }

            return true;
        });
    }

    /// <summary>
    /// The turn is added once, and the frame that follows keeps two wheel lines from merging into
    /// one turn.
    /// </summary>
    private static ScriptCommand Wheel(ScriptArguments arguments)
    {
        var delta = arguments.Number("DY");
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls > 0)
            {
                return true;
            }

            context.input.AddWheel(delta);
            return false;
        });
    }

    /// <summary>
    /// The first call asks the host for the picture and later calls poll for its answer, which
    /// arrives through the callback into the two captured variables. Calls 1 to 10 may find no
    /// answer and let another frame run; call 11 fails the line.
    /// </summary>
    private static ScriptCommand Screenshot(ScriptArguments arguments)
    {
        var file = arguments.Rest("FILE");
        var saved = false;
        string? problem = null;
        return ScriptCommand.Steps((context, calls) =>
        {
            if (calls == 0)
            {
                if (!context.host.hasWindow)
                {
                    context.Fail("screenshot needs a window, and this run is headless");
                }

                // A relative name is resolved against the working directory when the line runs,
                // and missing folders are created first.
                var path = Path.GetFullPath(file);
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                context.host.RequestScreenshot(path, result =>
                {
                    // This records that the host has answered, even when saving failed; a null
                    // problem is what tells success.
                    saved = true;
                    problem = result;
                });
                return false;
            }
            if (!saved)
            {
                if (calls > ScreenshotFrameLimit)
                {
                    context.Fail($"the screenshot {file} was not taken");
                }

                return false;
            }
            if (problem is not null)
            {
                context.Fail($"could not save the screenshot {file}: {problem}");
            }

            return true;
        });
    }

    /// <summary>
    /// The comparison is exact, including case, and is made once without waiting, so a change that
    /// needs frames must be given them by an earlier line. An empty TEXT is allowed, to check that
    /// an element shows nothing.
    /// </summary>
    private static ScriptCommand ExpectText(ScriptArguments arguments)
    {
        var name = arguments.Word("NAME");
        var text = arguments.Rest("TEXT", allowEmpty: true);
        return ScriptCommand.Now(context =>
        {
            var shown = ScriptUi.TextOfNamed(context, name);
            if (shown != text)
            {
                context.Fail($"{name} shows \"{shown}\", expected \"{text}\"");
            }
        });
    }

    /// <summary>
    /// Serves both expect-visible and expect-hidden; the flag is the state wanted. It looks once,
    /// between frames.
    /// </summary>
    private static ScriptCommand ExpectVisible(ScriptArguments arguments, bool visible)
    {
        var name = arguments.Word("NAME");
        return ScriptCommand.Now(context =>
        {
            var isVisible = ScriptUi.IsVisible(name);
            if (isVisible != visible)
            {
                context.Fail(visible ? $"{name} is not visible" : $"{name} is visible");
            }
        });
    }

    /// <summary>
    /// Searches the log from the start of the run, so a line written long before this command also
    /// counts. Case matters. An empty TEXT is refused at parsing, since it would match any line.
    /// </summary>
    private static ScriptCommand ExpectLog(ScriptArguments arguments)
    {
        var text = arguments.Rest("TEXT");
        return ScriptCommand.Now(context =>
        {
            foreach (var line in context.log)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }
            context.Fail($"no log line contains \"{text}\"");
        });
    }
}
