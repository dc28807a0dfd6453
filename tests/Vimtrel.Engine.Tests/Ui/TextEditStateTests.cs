/*
 * Checks text editing without any UI, on the state object that holds text, caret and selection.
 * Each table row writes the state before and after as a marked string: Parse turns the first into
 * a state, one operation runs, and Render turns the result back for comparison. The returned flag
 * is checked as well, since it must tell whether the text changed.
 */
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class TextEditStateTests
{
    // Text with | as the caret and [ ] around a selection (the caret at the ] end).
    public static TheoryData<string, ContentType, string, string, bool> Edits => new TheoryData<string, ContentType, string, string, bool>
    {
        { "ab|", ContentType.Standard, "type:cd", "abcd|", true },
        { "a|b", ContentType.Standard, "type:X", "aX|b", true },
        { "a[bc]d", ContentType.Standard, "type:Z", "aZ|d", true },
        { "|abc", ContentType.Standard, "backspace", "|abc", false },
        { "abc|", ContentType.Standard, "delete", "abc|", false },
        { "ab|c", ContentType.Standard, "backspace", "a|c", true },
        { "ab|c", ContentType.Standard, "delete", "ab|", true },
        { "a[bc]", ContentType.Standard, "delete", "a|", true },
        { "[abc]", ContentType.Standard, "backspace", "|", true },
        { "ab|c", ContentType.Standard, "home", "|abc", false },
        { "|abc", ContentType.Standard, "end", "abc|", false },
        { "a|bc", ContentType.Standard, "shift-end", "a[bc]", false },
        { "a[bc]", ContentType.Standard, "left", "a|bc", false },
        { "a[bc]", ContentType.Standard, "right", "abc|", false },
        { "ab|", ContentType.Standard, "type:line\nbreak\t", "ablinebreak|", true },
        { "|", ContentType.IntegerNumber, "type:-12a3.5", "-1235|", true },
        { "12|", ContentType.IntegerNumber, "type:-", "12|", false },
        { "|-12", ContentType.IntegerNumber, "type:-5", "|-12", false },
        { "-|12", ContentType.IntegerNumber, "type:7", "-7|12", true },
        { "[12]", ContentType.IntegerNumber, "type:-4", "-4|", true },
    };

    /// <summary>
    /// Typed input is filtered, not refused whole: "-12a3.5" in an integer field becomes "-1235",
    /// and line breaks and tabs are dropped. Nothing may go before an existing minus, so "-5" typed
    /// at the start of "-12" changes nothing, yet "-4" over a selected "12" works because the
    /// selection goes first. Left or right with a selection only collapses it to that side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_operations_change_text_caret_and_selection(string before, ContentType type, string op, string after, bool changed)
    {
        var s = Parse(before, type);
        // Caret moves leave this false, which is why their rows expect no change.
        var result = false;
        switch (op)
        {
            case "backspace": result = s.Backspace(); break;
            case "delete": result = s.Delete(); break;
            case "home": s.Home(false); break;
            case "end": s.End(false); break;
            case "shift-end": s.End(true); break;
            case "left": s.Left(false); break;
            case "right": s.Right(false); break;
            default: result = s.Insert(op.AsSpan("type:".Length)); break;
        }

        Assert.Equal(after, Render(s));
        Assert.Equal(changed, result);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_pasting()
    {
        var s = Parse("ab|", ContentType.Standard);
        s.characterLimit = 4;
        // Only two of the four characters fit, and a partial insert still counts as a change; at
        // the limit, nothing is inserted and the result is false.
        Assert.True(s.Insert("cdef"));
        Assert.Equal("abcd|", Render(s));
        Assert.False(s.Insert("x"));
    }

    private static TextEditState Parse(string marked, ContentType type)
    {
        var s = new TextEditState { contentType = type };
        var plain = marked.Replace("|", string.Empty, StringComparison.Ordinal).Replace("[", string.Empty, StringComparison.Ordinal).Replace("]", string.Empty, StringComparison.Ordinal);
        s.SetText(plain);
        var open = marked.IndexOf('[', StringComparison.Ordinal);
        if (open >= 0)
        {
            // The opening bracket shifts later positions by one, hence the - 1: in "a[bc]d" the
            // brackets are at 1 and 4, which selects 1 to 3.
            s.Select(open, marked.IndexOf(']', StringComparison.Ordinal) - 1);
        }
        else
        {
            // The mark's index is the caret itself, as no other mark precedes it.
            s.SetCaret(marked.IndexOf('|', StringComparison.Ordinal), false);
        }

        return s;
    }

    /// <summary>
    /// The closing bracket goes in first, because inserting the opening one would shift the end
    /// index.
    /// </summary>
    private static string Render(TextEditState s) => s.hasSelection
        ? s.text.Insert(s.selectionEnd, "]").Insert(s.selectionStart, "[")
        : s.text.Insert(s.caret, "|");
}
