/*
 * Runs a short script frame by frame against a host without a window and checks how its
 * steady-frames step judges allocations. Each turn of the loop is one frame: the runner advances,
 * the test allocates an array or nothing, and the input snapshot closes the frame. The runner's
 * failure text and exit code are then compared with the case.
 */
using System.Numerics;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests.Automation;

[Collection(AllocationProofs.Name)]
public sealed class SteadyFramesCommandTests
{
    private sealed class Headless : IScriptHost
    {
        public bool hasWindow => false;

        public Vector2 pixelSize => new(1280, 800);

        public void RequestScreenshot(string path, Action<string?> done) => done("headless");
    }

    public static TheoryData<int, string?> Frames => new()
    {
        { 0, null },
        // A 16-byte array is 40 bytes with its header; five frames of it.
        { 16, "script:2: 5 steady frames allocated 200 bytes" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Expect_steady_frames_fails_on_any_byte_the_frames_between_allocate(int arrayLength, string? failure)
    {
        var input = new InputSnapshot();
        var context = new ScriptContext(new Headless(), input, 1f / 60);
        var runner = new ScriptRunner(Script.Parse("frames 2\nexpect-steady-frames 5\nframes 2", ScriptCommandRegistry.CreateDefault()), context);
        // Has room for 16 arrays up front: growing during the counted frames would add the list's
        // own bytes to the 200.
        var kept = new List<byte[]>(16);
        for (var frame = 0; frame < 20 && !runner.finished; frame++)
        {
            runner.BeforeFrame();
            if (arrayLength > 0)
            {
                kept.Add(new byte[arrayLength]);
            }

            input.EndFrame();
        }

        Assert.True(runner.finished);
        Assert.Equal(failure, runner.failure);
        Assert.Equal(failure is null ? 0 : 1, runner.exitCode);
    }
}
