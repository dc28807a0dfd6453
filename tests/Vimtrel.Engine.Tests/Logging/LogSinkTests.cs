/*
 * Exercises the two log sinks: one writes to a console writer and turns colour tags into terminal
 * codes, the other writes to a size-limited file. A sink hears nothing until Attach is called;
 * after that the static Log methods reach it. The file tests work in uniquely named temporary
 * places and remove them in a finally block, and they dispose the sink before they look at its
 * output.
 */
using Vimtrel.Engine.Logging;

namespace Vimtrel.Engine.Tests;

public sealed class LogSinkTests : WorldTest
{
    /// <summary>
    /// Black maps to code 39, the terminal's default foreground, so it stays readable on a dark
    /// background. An unclosed tag still gets its reset at the end, or the colour would run into
    /// later output. Text that merely looks like a tag, and tags other than colour, pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("<color=red>bad</color>", true, "\u001b[31mbad\u001b[39m")]
    [InlineData("<color=yellow>warn</color>", true, "\u001b[33mwarn\u001b[39m")]
    [InlineData("EXCEPTION<color=green>x</color>", true, "EXCEPTION\u001b[32mx\u001b[39m")]
    [InlineData("<color=black>plain</color>", true, "\u001b[39mplain\u001b[39m")]
    [InlineData("<color=red>bad</color>", false, "bad")]
    [InlineData("<color=#00ff00>unclosed", true, "\u001b[32munclosed\u001b[39m")]
    [InlineData("a < b and <b>bold</b>", true, "a < b and <b>bold</b>")]
    public void Colour_tags_become_terminal_colours(string message, bool colours, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Render(message, colours));

    [Fact]
    public void The_console_sink_writes_each_message_with_its_level()
    {
        using var output = new StringWriter();
        using var sink = new ConsoleLogSink(output, useColours: false);
        sink.Attach();
        Log.Warning("<color=yellow>w</color>");
        Log.Message("m");
        // Only the warning carries a level prefix here. Line endings are normalised because a
        // writer's default newline depends on the platform.
        Assert.Equal("Warning: w\nm\n", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_file_sink_rotates_and_stays_bounded()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vimtrel-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var sink = new FileLogSink(Path.Combine(folder, "vimtrel.log"), maxBytes: 1000, clock: () => new DateTime(2026, 1, 2, 3, 4, 5)))
            {
                sink.Attach();
                // The last line takes 48 bytes with its time stamp, level and newline, so about 20
                // lines fit into 1000 bytes. All 200 come to roughly 9.5 kB, which forces many
                // rotations, yet only one older file may remain.
                for (var i = 0; i < 200; i++)
                {
                    Log.Message("<color=black>message number " + i + "</color>");
                }

                // Longer than a whole file may be, so the sink has to shorten it to keep the
                // limit. It also forces one more rotation, which is why message 199 is looked for
                // in the older file.
                Log.Error(new string('x', 5000));
            }

            var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["vimtrel.log", "vimtrel.log.1"], files);
            Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length <= 1000));
            var previous = File.ReadAllText(Path.Combine(folder, "vimtrel.log.1"));
            Assert.Contains("2026-01-02 03:04:05.000 Log: message number 199\n", previous, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    /// <summary>
    /// The two places fail at different moments: a path below an ordinary file cannot be opened,
    /// while /dev/full on Linux opens but refuses the data written to it.
    /// </summary>
    public static TheoryData<string> BrokenLogPlaces => OperatingSystem.IsLinux()
        ? new TheoryData<string> { "under-a-file", "/dev/full" }
        : new TheoryData<string> { "under-a-file" };

    [Theory]
    [MemberData(nameof(BrokenLogPlaces))]
    public void A_file_sink_that_cannot_write_says_so_once_and_never_throws(string place)
    {
        var blocker = Path.Combine(Path.GetTempPath(), "vimtrel-log-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the log folder would be");
        try
        {
            var path = place == "under-a-file" ? Path.Combine(blocker, "vimtrel.log") : place;
            var fallback = new StringWriter();
            var heard = new List<string>();
            Log.messageReceived += (message, _, _) => heard.Add(message);
            var sink = new FileLogSink(path, fallback: fallback);
            sink.Attach();
            for (var i = 0; i < 15; i++)
            {
                Log.Error("save failed " + i);
            }

            // Disposing twice must neither throw nor add a second line to the fallback.
            sink.Dispose();
            sink.Dispose();

            Assert.True(sink.failed);
            var line = Assert.Single(fallback.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("The log file " + Path.GetFullPath(path) + " cannot be written", line, StringComparison.Ordinal);
            // No listener heard of an exception: the sink kept its failure to itself.
            Assert.Equal(15, heard.Count);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
