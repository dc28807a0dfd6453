using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Script time follows from this step and not from a clock, so wait 0.5 is 30 frames on a
    /// machine of any speed.
    /// </summary>
    private const float FrameTime = 1f / 60;

    private sealed class FakeHost(bool window) : IScriptHost
    {
        public bool hasWindow => window;
        public Vector2 pixelSize => new(1280, 800);
        public List<string> screenshots { get; } = [];

        /// <summary>
        /// Completes at once and passes null, meaning no error, so the screenshot command succeeds
        /// without a file being written.
        /// </summary>
        public void RequestScreenshot(string path, Action<string?> done)
        {
            screenshots.Add(path);
            done(null);
        }
    }

    /// <summary>Runs the script as the program does and describes what each frame saw.</summary>
    private static (ScriptRunner runner, List<string> frames) Run(string text, IScriptHost? host = null, ScriptCommandRegistry? registry = null)
    {
        var input = new InputSnapshot { multiTouchEnabled = true };
        // The height matters to the expected texts: script positions count from the top and the
        // snapshot's from the bottom, so y 50 is seen as 750.
        input.SetScreen(1280, 800, 96);
        var context = new ScriptContext(host ?? new FakeHost(window: false), input, FrameTime);
        var runner = new ScriptRunner(Script.Parse(text, registry ?? ScriptCommandRegistry.CreateDefault()), context);
        var frames = new List<string>();
        // The limit ends the loop for a script that never finishes, so the test fails on its
        // assertions instead of hanging.
        for (var frame = 0; frame < 1000; frame++)
        {
            runner.BeforeFrame();
            // Checked between BeforeFrame and the recording, so the call in which the script ends
            // adds no frame and frames 0 yields an empty list.
            if (runner.finished)
            {
                break;
            }

            // The snapshot must be read before EndFrame, which moves it on to the next frame and
            // drops presses, movement and typed text.
            frames.Add(Describe(input));
            input.EndFrame();
        }
        return (runner, frames);
    }

    /// <summary>
    /// Builds the text in a fixed order: buttons, movement, wheel, keys, typed text, fingers. The
    /// expected strings depend on that order and on the invariant culture, which keeps the decimal
    /// point in wheel-2.5. A frame without input gives an empty string.
    /// </summary>
    private static string Describe(InputSnapshot input)
    {
        var parts = new List<string>();
        if (input.GetPointerButtonDown(0))
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"down0@{input.pointerPosition.X},{input.pointerPosition.Y}"));
        }

        if (input.GetPointerButtonUp(0))
        {
            parts.Add("up0");
        }

        if (input.GetPointerButtonDown(1))
        {
            parts.Add("down1");
        }

        if (input.GetPointerButtonUp(1))
        {
            parts.Add("up1");
        }

        // Goes by the change in position, so a button released where the pointer already is shows
        // up0 alone, while the first press also shows a move from the starting position.
        if (input.pointerDelta != Vector2.Zero)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"moved@{input.pointerPosition.X},{input.pointerPosition.Y}"));
        }

        if (input.wheel != 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"wheel{input.wheel}"));
        }

        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.GetKeyDown(key))
            {
                parts.Add($"press{key}");
            }

            if (input.GetKeyUp(key))
            {
                parts.Add($"release{key}");
            }
        }
        if (input.typedCharacters.Length > 0)
        {
            parts.Add($"typed'{input.typedCharacters}'");
        }

        foreach (var touch in input.touches)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"finger{touch.fingerId}:{touch.phase}@{touch.position.X},{touch.position.Y}"));
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// A wait shorter than a frame still takes one, as 0.01 shows. Waits add to earlier frames: 2
    /// and then 60 make 62.
    /// </summary>
    [Theory]
    [InlineData("frames 0", 0)]
    [InlineData("frames 3", 3)]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0.01", 1)]
    [InlineData("frames 2\nwait 1", 62)]
    public void Frames_and_wait_run_that_many_frames(string text, int frames)
    {
        var (runner, seen) = Run(text);

        Assert.Equal(frames, seen.Count);
        Assert.Equal(0, runner.exitCode);
        Assert.Null(runner.failure);
    }

    /// <summary>
    /// A touch line shares its frame with what follows: began falls on the first of the three
    /// frames, leaving two stationary ones. Lines for different fingers can share a frame, but
    /// moved and ended for the same finger need one each. A finger that ended or was cancelled is
    /// gone from the next frame on.
    /// </summary>
    [Theory]
    [InlineData("touch 0 began 100 50\nframes 3\ntouch 0 moved 120 50\ntouch 0 ended 120 50\nframes 2",
        new[] { "finger0:Began@100,50", "finger0:Stationary@100,50", "finger0:Stationary@100,50", "finger0:Moved@120,50", "finger0:Ended@120,50", "" })]
    [InlineData("touch 0 began 100 100\ntouch 1 began 300 100\nframes 1\ntouch 1 moved 320 100\nframes 1\ntouch 0 canceled 100 100\nframes 2",
        new[] { "finger0:Began@100,100 finger1:Began@300,100", "finger0:Stationary@100,100 finger1:Moved@320,100", "finger0:Canceled@100,100 finger1:Stationary@320,100", "finger1:Stationary@320,100" })]
    public void Touch_lines_hold_fingers_down_until_they_end(string text, string[] frames)
    {
        var (runner, seen) = Run(text);

        Assert.Null(runner.failure);
        Assert.Equal(frames, seen);
    }

    [Theory]
    [InlineData("pointer down 100 50\npointer move 110 60\npointer up 110 60", new[] { "down0@100,750 moved@100,750", "moved@110,740", "up0" })]
    [InlineData("pointer down 5 5 1\npointer up 5 5 1", new[] { "down1 moved@5,795", "up1" })]
    [InlineData("wheel -2.5", new[] { "wheel-2.5" })]
    [InlineData("key Enter", new[] { "pressEnter", "releaseEnter" })]
    [InlineData("key b", new[] { "pressB typed'b'", "releaseB" })]
    [InlineData("key é", new[] { "typed'é'", "" })]
    [InlineData("key F5\nkey ArrowLeft", new[] { "pressF5", "releaseF5", "pressLeft", "releaseLeft" })]
    [InlineData("key Ctrl+Z", new[] { "pressLeftControl pressZ", "releaseLeftControl releaseZ" })]
    [InlineData("key Ctrl+Shift+Z", new[] { "pressLeftShift pressLeftControl pressZ", "releaseLeftShift releaseLeftControl releaseZ" })]
    [InlineData("key Shift+r", new[] { "pressLeftShift pressR typed'R'", "releaseLeftShift releaseR" })]
    [InlineData("key Shift+Tab", new[] { "pressTab pressLeftShift", "releaseTab releaseLeftShift" })]
    public void Input_commands_feed_the_snapshot_one_event_a_frame(string text, string[] frames)
    {
        var (runner, seen) = Run(text);

        Assert.Equal(frames, seen);
        Assert.Equal(0, runner.exitCode);
    }

    [Fact]
    public void Quit_ends_the_run_before_the_following_lines()
    {
        // The last line would fail if it were reached, so exit code 0 shows that quit stops the
        // script and does not merely skip the wait.
        var (runner, seen) = Run("frames 2\nquit\nframes 50\nexpect-log never");

        Assert.Equal(2, seen.Count);
        Assert.True(runner.finished);
        Assert.Equal(0, runner.exitCode);
    }

    [Fact]
    public void A_failing_command_ends_the_run_with_1_and_its_line()
    {
        var (runner, seen) = Run("frames 1\n\nexpect-log Marker found\nframes 10");

        // The one frame belongs to frames 1. The failing check ends the run before another frame
        // is recorded, and the blank line counts towards the number 3.
        Assert.Single(seen);
        Assert.Equal(1, runner.exitCode);
        Assert.Equal("script:3: no log line contains \"Marker found\"", runner.failure);
    }

    [Fact]
    public void An_exception_inside_a_command_fails_its_line()
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        // The exception is thrown when the step runs, not while parsing. The runner must turn it
        // into a failure with the line, the command and the exception's type instead of letting it
        // escape Run.
        registry.Register("boom", "boom", _ => ScriptCommand.Now(_ => throw new InvalidOperationException("no world")));

        var (runner, _) = Run("frames 1\nboom", registry: registry);

        Assert.Equal(1, runner.exitCode);
        Assert.Equal("script:2: boom failed: InvalidOperationException: no world", runner.failure);
    }

    [Fact]
    public void Screenshots_need_a_window()
    {
        // The same command meets a host without a window and one with it, so hasWindow alone
        // decides between the failure and the request.
        var (headless, _) = Run("screenshot shot.png");
        var host = new FakeHost(window: true);
        var (windowed, frames) = Run("screenshot out/shot.png", host);

        Assert.Equal(1, headless.exitCode);
        Assert.Equal("script:1: screenshot needs a window, and this run is headless", headless.failure);
        Assert.Equal(0, windowed.exitCode);
        // The command takes one frame although the fake host answers at once.
        Assert.Single(frames);
        // The host receives an absolute path, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("out/shot.png"), Assert.Single(host.screenshots));
    }

    [Fact]
    public void Expect_log_finds_any_line_since_the_start()
    {
        var input = new InputSnapshot();
        var context = new ScriptContext(new FakeHost(window: false), input, FrameTime);
        // Added before the runner exists, so the check has to search the lines kept by the context
        // and not only those logged while the command runs.
        context.AddLogLine("<color=white>Project saved: Line 4</color>");
        var runner = new ScriptRunner(Script.Parse("expect-log Project saved\nquit", ScriptCommandRegistry.CreateDefault()), context);

        // A single call is enough, because neither a successful expect-log nor quit uses up a
        // frame.
        runner.BeforeFrame();

        Assert.True(runner.finished);
        Assert.Null(runner.failure);
    }
}
