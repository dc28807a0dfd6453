/*
 * Pins down the script language: which lines parse, how errors are worded and numbered, and how
 * new commands are registered. Parse reads text against the default registry, while tests of
 * custom commands build or extend a registry and call Script.Parse themselves. A registered
 * handler runs during parsing, takes its arguments by name and returns a ScriptCommand, whose
 * action runs later when it is stepped. Most tests therefore need no running program.
 */
using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class ScriptParserTests
{
    private static Script Parse(string text) => Script.Parse(text, ScriptCommandRegistry.CreateDefault());

    /// <summary>
    /// Pairs a line with the command name it must give. Some lines mark edges of the grammar: a #
    /// after the first word belongs to the text, key names and modifiers may be in lower case, and
    /// in Ctrl++ the last plus is the key itself.
    /// </summary>
    public static TheoryData<string, string> ValidLines => new()
    {
        { "frames 10", "frames" },
        { "frames 0", "frames" },
        { "wait 1.5", "wait" },
        { "wait 0", "wait" },
        { "tap SaveButton", "tap" },
        { "tap DeleteButton within Line 4 — PFEP “A”", "tap" },
        { "tap \"Save Button\" within \"  padded  \"", "tap" },
        { "tap-text New project", "tap-text" },
        { "type LineInput Line 4 # not a comment", "type" },
        { "type LineInput \"\"", "type" },
        { "type LineInput", "type" },
        { "key Enter", "key" },
        { "key escape", "key" },
        { "key ArrowUp", "key" },
        { "key F12", "key" },
        { "key a", "key" },
        { "key ł", "key" },
        { "key Ctrl+Z", "key" },
        { "key ctrl+shift+z", "key" },
        { "key Shift+R", "key" },
        { "key Control+Enter", "key" },
        { "key +", "key" },
        { "key Ctrl++", "key" },
        { "pointer down 100 200", "pointer" },
        { "pointer move 10.5 20.25 1", "pointer" },
        { "pointer up 100 200 0", "pointer" },
        { "wheel -3", "wheel" },
        { "screenshot out/main screen.png", "screenshot" },
        { "expect-text TitleText Projects", "expect-text" },
        { "expect-text TitleText", "expect-text" },
        { "expect-visible MainPanel", "expect-visible" },
        { "expect-hidden Dialog", "expect-hidden" },
        { "expect-log Marker found", "expect-log" },
        { "quit", "quit" },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void Every_command_parses(string line, string name)
    {
        var script = Parse(line);

        // Single fails unless there is exactly one command, and returns it for the checks below.
        var command = Assert.Single(script.commands);
        Assert.Equal(name, command.name);
        Assert.Equal(1, command.line);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var script = Parse("# setup\n\n   frames 2\r\n  # indented comment\nquit\n");

        Assert.Equal([("frames", 3), ("quit", 5)], script.commands.Select(c => (c.name, c.line)));
    }

    public static TheoryData<string, int, string> BadLines => new()
    {
        { "tapp Save", 1, "unknown command 'tapp'" },
        { "frames 1\nFrames 2", 2, "unknown command 'Frames'" },
        { "frames", 1, "frames: missing N (usage: frames N)" },
        { "frames ten", 1, "N must be a whole number, not 'ten'" },
        { "frames -1", 1, "N must be at least 0" },
        { "frames 3 4", 1, "unexpected '4'" },
        { "# ok\n\nwait soon", 3, "SECONDS must be a number, not 'soon'" },
        { "wait -1", 1, "SECONDS must be at least 0" },
        { "wait 1,5", 1, "SECONDS must be a number" },
        { "wait NaN", 1, "SECONDS must be a number" },
        { "tap", 1, "missing NAME" },
        { "tap Save within", 1, "missing TEXT" },
        { "tap \"Save", 1, "a quoted text is not closed" },
        { "tap \"Save\"x", 1, "a quoted text must be followed by a space" },
        { "tap-text", 1, "missing TEXT" },
        { "tap-text \"\"", 1, "TEXT must not be empty" },
        { "type", 1, "missing NAME" },
        { "key", 1, "missing KEY" },
        { "key Enterr", 1, "unknown key 'Enterr'" },
        { "key Enter Tab", 1, "unexpected 'Tab'" },
        { "key Hyper+Z", 1, "unknown key 'Hyper+Z'" },
        { "key Ctrl+", 1, "unknown key 'Ctrl+'" },
        { "key Shift+Enterr", 1, "unknown key 'Shift+Enterr'" },
        { "pointer click 1 2", 1, "the pointer action must be down, move, up, not 'click'" },
        { "pointer down 1", 1, "missing Y" },
        { "pointer down 1 2 2", 1, "BUTTON must be from 0 to 1, not 2" },
        { "pointer down x 2", 1, "X must be a number" },
        { "wheel", 1, "missing DY" },
        { "touch 0 pressed 1 2", 1, "PHASE must be began, moved, stationary, ended, canceled, not 'pressed'" },
        { "touch -1 began 1 2", 1, "FINGER must be from 0 to 99, not -1" },
        { "touch 0 began 1", 1, "missing Y" },
        { "screenshot", 1, "missing FILE" },
        { "expect-text", 1, "missing NAME" },
        { "expect-visible", 1, "missing NAME" },
        { "expect-hidden A B", 1, "unexpected 'B'" },
        { "expect-log", 1, "missing TEXT" },
        { "quit now", 1, "quit: unexpected 'now' (usage: quit)" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_fail_with_their_line_number(string text, int line, string message)
    {
        // The exception comes from parsing, so a mistake on a late line is reported before any
        // command is stepped.
        var error = Assert.Throws<ScriptSyntaxException>(() => Parse(text));

        Assert.Equal(line, error.line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quoted_words_unescape_and_a_quoted_rest_keeps_its_spaces()
    {
        var seen = new List<string>();
        var registry = new ScriptCommandRegistry();
        registry.Register("echo", "echo WORD TEXT", arguments =>
        {
            // Arguments are consumed in order: Word takes one word, quoted or not, and Rest takes
            // what is left of the line. The list fills during parsing, so the script is never
            // stepped.
            seen.Add(arguments.Word("WORD"));
            seen.Add(arguments.Rest("TEXT", allowEmpty: true));
            return ScriptCommand.Now(_ => { });
        });

        // In the first line the escapes resolve to a "b" \c, and the quoted rest keeps its outer
        // spaces. In the second the unquoted rest is trimmed and keeps its #. In the third the
        // rest starts with a quoted word but goes on after it, so the quotes stay as written.
        Script.Parse("echo \"a \\\"b\\\" \\\\c\" \"  two  \"\necho w  plain # text  \necho w \"x\" y", registry);

        Assert.Equal(["a \"b\" \\c", "  two  ", "w", "plain # text", "w", "\"x\" y"], seen);
    }

    [Fact]
    public void Registered_commands_parse_like_built_in_ones()
    {
        var registry = ScriptCommandRegistry.CreateDefault();
        (float x, float z)? aimed = null;
        registry.Register("aim", "aim X Z", arguments =>
        {
            var x = arguments.Number("X");
            var z = arguments.Number("Z");
            // The numbers are read at parse time, but aimed is set when the command is stepped.
            return ScriptCommand.Now(_ => aimed = (x, z));
        });

        var script = Script.Parse("frames 1\naim 2.5 -1", registry);
        // The handler throws on the missing Z before it can return a command, so this failed parse
        // leaves aimed alone.
        var bad = Assert.Throws<ScriptSyntaxException>(() => Script.Parse("aim 2.5", registry));

        Assert.Equal("aim", script.commands[1].name);
        // Passing null works because this command's action ignores its argument. The true result
        // means the command is finished after one step.
        Assert.True(script.commands[1].Step(null!));
        Assert.Equal((2.5f, -1f), aimed);
        // The message joins the command's name, the missing argument and the usage text given at
        // registration.
        Assert.Equal("aim: missing Z (usage: aim X Z)", bad.Message);
    }

    [Fact]
    public void A_command_name_can_be_registered_once()
    {
        var registry = ScriptCommandRegistry.CreateDefault();

        // A name already taken and a name containing a space fail with different exception types,
        // and callers may rely on the difference.
        Assert.Throws<InvalidOperationException>(() => registry.Register("tap", "tap X", _ => ScriptCommand.Now(_ => { })));
        Assert.Throws<ArgumentException>(() => registry.Register("two words", "", _ => ScriptCommand.Now(_ => { })));
        Assert.Contains("expect-log", registry.names);
    }
}
