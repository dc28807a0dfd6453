/*
 * Runs small text scripts against a live AR rig and checks how they end. Run registers the AR
 * commands beside the default ones, parses the text and alternates the script runner with the
 * fixture's step until the runner finishes. Faults that show while running come back as a failure
 * text, whereas malformed lines already throw in Script.Parse.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class ScriptCommandTests
{
    private sealed class Headless : IScriptHost
    {
        public bool hasWindow => false;

        public Vector2 pixelSize => new(1280, 800);

        public void RequestScreenshot(string path, Action<string?> done) => done("headless");
    }

    /// <summary>Runs a script against a live rig; returns the runner's failure (null when it passed).</summary>
    private static string? Run(ArFixture f, string text)
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        ArScriptCommands.Register(registry);
        var runner = new ScriptRunner(Script.Parse(text, registry), new ScriptContext(new Headless(), new InputSnapshot(), ArFixture.Frame));
        // A script that never finishes ends in the exception after 1000 steps instead of hanging
        // the test.
        for (var frame = 0; frame < 1000; frame++)
        {
            // The runner goes before the step, so a pose set by the script is in force when the
            // rig next updates.
            runner.BeforeFrame();
            if (runner.finished)
            {
                return runner.failure;
            }

            f.Step();
        }

        throw new InvalidOperationException("the script did not end");
    }

    [Fact]
    public void Scripts_move_the_device_and_the_marker_and_check_tracking()
    {
        using var f = new ArFixture();
        f.StartRig();
        // Aiming at (4, 4) from the first position still finds nothing, as the marker is then 6.96
        // m away; from (3, 1.5, 3) it is 2.06 m.
        Assert.Null(Run(f, """
            device 0 1.5 -1.5 0 -45
            expect-tracked yes
            marker 4 4 90
            expect-tracked no
            aim 4 4
            expect-tracked no
            device 3 1.5 3 0 0
            aim 4 4
            expect-tracked yes
            """));
        Assert.Equal(new Vector3(3, 1.5f, 3), f.device.position);
        Assert.Equal((4f, 4f, 90f), (f.simulation.site.marker.x, f.simulation.site.marker.z, f.simulation.site.marker.yaw));
    }

    [Theory]
    [InlineData("expect-tracked yes", "the marker is not tracked (the camera reports")]
    [InlineData("device 0 1.5 -1.5 0 -45\nexpect-tracked no", "the marker is tracked")]
    [InlineData("device 40 1.5 0 0 0", "outside the hall")]
    [InlineData("aim 0 40", "not on the floor")]
    [InlineData("marker 0 40 0", "not on the floor")]
    public void A_failed_expectation_or_an_impossible_pose_fails_the_script_with_a_reason(string text, string expected)
    {
        using var f = new ArFixture();
        f.StartRig();
        // Starts 9 m from the marker and turned away from it, so nothing is tracked unless the
        // script moves the device.
        f.device.SetPose(new Vector3(0, 1.5f, -9), 180, 0);
        var failure = Run(f, text);
        Assert.NotNull(failure);
        Assert.Contains(expected, failure, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second line has the right count of five numbers, but a pitch of 90 is refused; the
    /// others have a wrong count or a word other than yes or no.
    /// </summary>
    [Theory]
    [InlineData("device 0 1.5 0 0")]
    [InlineData("device 0 1.5 0 0 90")]
    [InlineData("aim 1")]
    [InlineData("expect-tracked maybe")]
    [InlineData("marker 1 2 3 4")]
    public void Malformed_lines_are_refused_when_the_script_is_read(string text)
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        ArScriptCommands.Register(registry);
        Assert.Throws<ScriptSyntaxException>(() => Script.Parse(text, registry));
    }
}
