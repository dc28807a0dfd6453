/*
 * Plays a two-finger pinch through the script runner and checks the zoom ratio and drag directions
 * that remain once both fingers are up. The runner returns null when the script passes and a
 * failure text otherwise, so wrong expectations are tested as well.
 */
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Input;

public sealed class TouchScriptTests
{
    /// <summary>
    /// The ratio compares neighbouring frames, not start and end: 220 / 200 = 1.1, then 270 / 220 =
    /// 1.227, where start to end would be 1.35.
    /// </summary>
    private const string Pinch = """
        wait 4
        touch 0 began 700 400
        touch 1 began 900 400
        frames 1
        expect-touch-zoom 1
        touch 1 moved 920 400
        frames 1
        expect-touch-zoom 1.1
        touch 0 moved 650 400
        frames 1
        touch 0 ended 650 400
        touch 1 ended 920 400
        frames 2

        """;

    // The second finger rested in the last frame: a drag of no length, which counts as up.
    [Theory]
    [InlineData("expect-touch-zoom 1.227\nexpect-touch-drag 0 left\nexpect-touch-drag 1 up\n", null)]
    [InlineData("expect-touch-zoom 1.1\n", "expected the zoom ratio 1.1, found 1.227")]
    [InlineData("expect-touch-drag 1 right\n", "expected a drag of touch 1 right, found up")]
    public void A_scripted_pinch_leaves_its_zoom_ratio_and_drag_directions(string checks, string? failure)
    {
        var result = ScriptCommandTests.RunScript(Pinch + checks);

        if (failure is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.NotNull(result);
            Assert.Contains(failure, result, StringComparison.Ordinal);
        }
    }
}
