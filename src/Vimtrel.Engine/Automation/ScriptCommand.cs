namespace Vimtrel.Engine.Automation;

/// <summary>
/// One parsed script line. The runner calls <see cref="Step"/> before each frame until it returns true;
/// returning false lets one frame run first. A command that finishes at once returns true on its first
/// call, and the runner goes straight on to the next line in the same frame.
/// </summary>
public abstract class ScriptCommand
{
    /// <summary>1-based line in the script file.</summary>
    public int line { get; internal set; }

    /// <summary>The command's name as registered.</summary>
    public string name { get; internal set; } = "";

    /// <summary>Throw <see cref="ScriptFailedException"/> (or call <see cref="ScriptContext.Fail"/>) to fail the run.</summary>
    public abstract bool Step(ScriptContext context);

    /// <summary>A command that does its work at once, between two frames.</summary>
    public static ScriptCommand Now(Action<ScriptContext> action) => new ImmediateCommand(action);

    /// <summary>
    /// A command that runs <paramref name="step"/> before each frame until it returns true; the
    /// argument counts the calls from 0.
    /// </summary>
    public static ScriptCommand Steps(Func<ScriptContext, int, bool> step) => new SteppedCommand(step);

    /// <summary>Pointer down at the found screen point for one frame, up for the next, as a tap is.</summary>
    public static ScriptCommand Tap(Func<ScriptContext, System.Numerics.Vector2> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        return Steps((context, calls) =>
        {
            switch (calls)
            {
                case 0:
                    context.input.MovePointerTo(find(context));
                    context.input.PressPointer(0);
                    return false;
                case 1:
                    context.input.ReleasePointer(0);
                    return false;
                default:
                    return true;
            }
        });
    }

    private sealed class ImmediateCommand(Action<ScriptContext> action) : ScriptCommand
    {
        public override bool Step(ScriptContext context)
        {
            action(context);
            return true;
        }
    }

    private sealed class SteppedCommand(Func<ScriptContext, int, bool> step) : ScriptCommand
    {
        private int calls;

        public override bool Step(ScriptContext context) => step(context, calls++);
    }
}

/// <summary>Builds a command from its line's arguments; throws <see cref="ScriptSyntaxException"/> (via <see cref="ScriptArguments.Error"/>) for a bad line.</summary>
public delegate ScriptCommand ScriptCommandFactory(ScriptArguments arguments);
