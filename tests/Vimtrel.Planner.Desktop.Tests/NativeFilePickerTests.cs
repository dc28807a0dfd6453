/*
 * Tests how a file pick travels from a native dialog to the caller's handler, and when the in-app
 * picker takes over. A small shell script plays the dialog program: what it prints is the chosen
 * path, and exit code 1 is a cancel. The shared pick helper starts a pick and then drives frames
 * by hand until the handler has been called. The later tests wrap the dialog in a task, to cover a
 * search that is still running, finds nothing or fails.
 */
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The desktop's dialog path, with a stand-in zenity that answers as the real one does.</summary>
public sealed class NativeFilePickerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-zenity-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The body decides the answer: an echo prints a path, an exit ends without one. The file name
    /// is fixed, so a second call in one test would replace the first script.
    /// </summary>
    private string FakeZenity(string body)
    {
        var path = Path.Combine(folder, "zenity");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A new file has no execute permission on Unix and could not be started; on Windows the
        // call is not supported and would throw.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    /// <summary>
    /// Returns the path together with whether the handler ran, because a null path is a valid
    /// answer: a cancel gives (null, true), while a handler that was never called gives (null,
    /// false).
    /// </summary>
    private static (string? Path, bool Called) Pick(NativeFilePicker picker)
    {
        string? chosen = null;
        var called = false;
        using var world = new World();
        Assert.Equal(Permission.Granted, picker.PickFile(p => (chosen, called) = (p, true), "csv"));
        // Straight after the request the pick must be either under way or already answered.
        Assert.True(picker.isBusy || called);
        // The answer is delivered from OnFrame, so frames have to be run here. 500 rounds of 10 ms
        // give the dialog about five seconds before the test fails.
        for (var i = 0; i < 500 && !called; i++)
        {
            Thread.Sleep(10);
            picker.OnFrame(world, FramePhase.Input);
        }
        return (chosen, called);
    }

    [Fact]
    public void The_chosen_file_reaches_the_handler_on_a_later_frame()
    {
        var picker = new NativeFilePicker(new ZenityFileDialog(FakeZenity("echo /data/plan.csv")), new HeadlessFilePicker());

        Assert.Equal(("/data/plan.csv", true), Pick(picker));
        Assert.False(picker.isBusy);
    }

    /// <summary>
    /// The handler is still called, with null, so a caller waiting for an answer is not left
    /// hanging.
    /// </summary>
    [Fact]
    public void A_cancelled_dialog_answers_nothing()
    {
        var picker = new NativeFilePicker(new ZenityFileDialog(FakeZenity("exit 1")), new HeadlessFilePicker());

        Assert.Equal(((string?)null, true), Pick(picker));
    }

    [Fact]
    public void A_dialog_that_cannot_start_leaves_the_pick_to_the_in_app_picker()
    {
        var fallback = new HeadlessFilePicker { nextPath = "/in/app.csv" };
        // No file has this name, so starting the dialog fails and the path must come from the
        // fallback, which is asked exactly once.
        var picker = new NativeFilePicker(new ZenityFileDialog(Path.Combine(folder, "missing-zenity")), fallback);

        Assert.Equal(("/in/app.csv", true), Pick(picker));
        Assert.Equal(1, fallback.pickCount);
    }

    [Fact]
    public void A_pick_while_the_dialog_is_still_looked_for_waits_for_the_search_and_opens_the_found_dialog()
    {
        // The test completes this task itself, 50 ms after the thread starts, so that the pick can
        // be made while the search is still open.
        var search = new TaskCompletionSource<INativeFileDialog?>();
        var zenity = new ZenityFileDialog(FakeZenity("echo /data/late.csv"));
        var answer = new Thread(() =>
        {
            Thread.Sleep(50);
            search.SetResult(zenity);
        });
        answer.Start();
        var picker = new NativeFilePicker(new DeferredFileDialog(search.Task), new HeadlessFilePicker());

        Assert.Equal(("/data/late.csv", true), Pick(picker));
        // Waits for the helper thread, so that it does not outlive the test.
        answer.Join();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_that_found_no_dialog_or_failed_leaves_the_pick_to_the_in_app_picker(bool failed)
    {
        var fallback = new HeadlessFilePicker { nextPath = "/in/app.csv" };
        // Two ways to end up without a dialog: the search throws, or it completes with null. Both
        // must lead to the same fallback.
        var search = failed ? Task.FromException<INativeFileDialog?>(new InvalidOperationException("no bus")) : Task.FromResult<INativeFileDialog?>(null);
        var picker = new NativeFilePicker(new DeferredFileDialog(search), fallback);

        Assert.Equal(("/in/app.csv", true), Pick(picker));
        Assert.Equal(1, fallback.pickCount);
    }
}
