using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// What drawing the last frame allocated, for the script command "expect-steady-draw N": it runs N
/// frames and fails if drawing any of them allocated managed memory (the backend's steady state).
/// </summary>
internal sealed class DrawMeter
{
    public long lastDrawBytes { get; set; }

    public void Register(ScriptCommandRegistry registry) =>
        registry.Register("expect-steady-draw", "expect-steady-draw N", "run N frames; fail if drawing any of them allocated memory", arguments =>
        {
            var frames = arguments.Int("N", min: 1);
            long worst = 0;
            return ScriptCommand.Steps((context, calls) =>
            {
                if (calls > 0)
                {
                    worst = Math.Max(worst, lastDrawBytes);
                }

                if (calls < frames)
                {
                    return false;
                }

                if (worst > 0)
                {
                    context.Fail($"drawing a frame allocated {worst} bytes");
                }

                return true;
            });
        });
}
