/*
 * Drives the planner headlessly with text scripts and checks what the script commands print,
 * accept and report as failures. RunScript parses a script, advances a PlannerRun one frame at a
 * time beside a ScriptRunner, and returns the runner's failure or null. Most tests go through it,
 * while the notification test builds its own run so it can add an entity directly between two
 * frames.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class ScriptCommandTests
{
    /// <summary>
    /// Answers the script host's questions without a window: the size is fixed, and a screenshot
    /// request calls back at once with a text, so a script waiting on the callback cannot hang.
    /// </summary>
    private sealed class NoWindow : IScriptHost
    {
        public bool hasWindow => false;

        public Vector2 pixelSize => new(1280, 800);

        public void RequestScreenshot(string path, Action<string?> done) => done("headless");
    }

    /// <summary>Runs the script alongside the frames as the program does; returns its failure, or null.</summary>
    internal static string? RunScript(string text, int firstScene = 0, TextWriter? output = null, Action<PlannerRun>? prepare = null)
    {
        // The planner's commands must be registered before parsing, because Script.Parse checks
        // the text against this registry.
        var registry = ScriptCommandRegistry.CreateDefault();
        PlannerApplication.RegisterScriptCommands(registry);
        var script = Script.Parse(text, registry);
        const float frameTime = 1f / 60f;
        using var run = new PlannerRun(firstScene);
        // Runs after the planner exists but before its first frame, so a caller can set up state
        // that the script's first line already sees.
        prepare?.Invoke(run);
        var context = new ScriptContext(new NoWindow(), InputSnapshot.current, frameTime);
        if (output is not null)
        {
            context.output = output;
        }

        var runner = new ScriptRunner(script, context);
        // Caps a script that never finishes: 10,000 frames of 1/60 s are about 167 simulated
        // seconds, after which the text below the loop is returned as the failure.
        for (var frame = 0; frame < 10_000; frame++)
        {
            // The script acts before the frame that shows its effect. Checking for the end here
            // also means no extra frame runs once the script is done.
            runner.BeforeFrame();
            if (runner.finished)
            {
                return runner.failure;
            }

            run.Frame(frameTime);
        }

        return "the script did not end";
    }

    [Fact]
    public void List_elements_says_when_list_items_repeat_a_name()
    {
        // Creates one project and returns to the main screen, so calling it twice leaves two list
        // items that each hold a deleteButton.
        static string Project(string line) => $"tap GoToNewProject\nframes 3\ntype Line_ID {line}\ntype PFEP_Name P\ntype WorkStation_Name W\nkey Enter\nframes 3\ntap GoToMainScreen\nframes 3\n";
        var output = new StringWriter();
        var failure = RunScript("wait 4\n" + Project("L1") + Project("L2") + "list-elements\n", output: output);

        Assert.Null(failure);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("button deleteButton \"Delete\" (2 shown: tap deleteButton within TEXT picks the one in the item showing TEXT)", lines);
        Assert.Contains("button GoToNewProject \"New project\"", lines);
    }

    [Fact]
    public void The_loader_shows_no_screen_and_the_main_screen_follows_it()
    {
        // The checks fall at 2.5 s and 3.5 s, on either side of the loader's three seconds.
        Assert.Null(RunScript("wait 2.5\nexpect-screen none\nwait 1\nexpect-screen MainScreen\n"));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "wait 1\nexpect-screen MainScreen\n", "expected screen MainScreen, found none" },
        { "wait 4\nexpect-screen ProjectScreen\n", "expected screen ProjectScreen, found MainScreen" },
        { "wait 4\nexpect-notification Marker found\n", "expected a notification titled \"Marker found\", found none" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_wrong_expectation_fails_its_line_with_what_was_found(string text, string message)
    {
        var failure = RunScript(text);
        Assert.NotNull(failure);
        Assert.Contains(message, failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_live_notification_is_found_by_its_trimmed_title()
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        PlannerApplication.RegisterScriptCommands(registry);
        using var run = new PlannerRun();
        run.Frame();
        // The title is padded with spaces on purpose: the lookup below uses the bare title and
        // must still match.
        Contexts.sharedInstance.core.CreateEntity().AddARNotification(" Project save ", "saved", 0, 2, 2);
        run.Frame();

        Assert.True(PlannerScriptCommands.HasNotification("Project save"));
        Assert.False(PlannerScriptCommands.HasNotification("Project updated"));
        // An unknown screen name is refused while parsing, before any frame runs.
        Assert.Throws<ScriptSyntaxException>(() => Script.Parse("expect-screen Nowhere\n", registry));
    }
}
