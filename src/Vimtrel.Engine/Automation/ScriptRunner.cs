using System.Globalization;

namespace Vimtrel.Engine.Automation;

/// <summary>
/// Walks a script alongside the frames: the host calls <see cref="BeforeFrame"/> before each frame and
/// stops when <see cref="finished"/> is set. The end of the script counts as <c>quit</c>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script script;
    private readonly ScriptContext context;
    private int index;
    private int framesWaitedForStart;

    /// <summary>How long a command waits for the program's first screen before the run fails.</summary>
    public const int StartWaitFrames = 60 * 60;

    public ScriptRunner(Script script, ScriptContext context)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(context);
        this.script = script;
        this.context = context;
    }

    public bool finished { get; private set; }

    /// <summary>0 when the script ran to its end or to quit, 1 when a command failed.</summary>
    public int exitCode { get; private set; }

    /// <summary>"script:LINE: message" for the failed command, null otherwise.</summary>
    public string? failure { get; private set; }

    /// <summary>The failed command's message alone, for a script the program wrote itself.</summary>
    public string? failureMessage { get; private set; }

    public void BeforeFrame()
    {
        while (!finished)
        {
            if (index >= script.commands.Count)
            {
                finished = true;
                return;
            }
            var command = script.commands[index];
            if (context.startingUp is { } startingUp && !context.runWhileStarting.Contains(command.name) && startingUp())
            {
                if (++framesWaitedForStart > StartWaitFrames)
                {
                    Fail(command, "the program did not reach its first screen");
                }
                return;
            }
            bool done;
            try
            {
                done = command.Step(context);
            }
            catch (ScriptFailedException e)
            {
                Fail(command, e.Message);
                return;
            }
#pragma warning disable CA1031 // A fault inside a command is that line's failure, reported with its number.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Fail(command, $"{command.name} failed: {e.GetType().Name}: {e.Message}");
                return;
            }
            if (!done)
            {
                // A frame runs now: it reports the fingers the script holds.
                context.touches.Feed(context.input);
                return;
            }
            index++;
            if (context.quitRequested)
            {
                finished = true;
            }
        }
    }

    private void Fail(ScriptCommand command, string message)
    {
        failure = string.Create(CultureInfo.InvariantCulture, $"script:{command.line}: {message}");
        failureMessage = message;
        exitCode = 1;
        finished = true;
    }
}
