using System.Text;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// The editing rules of a one-line input field: caret, selection, filtering by content type and the
/// character limit. Each operation reports whether the text changed.
/// </summary>
internal struct TextEditState
{
    // One editor works at a time on the UI thread.
    [ThreadStatic]
    private static StringBuilder? scratchBuilder;

    private string? textValue;

    public TextEditState()
    {
    }

    public string text
    {
        readonly get => textValue ?? string.Empty;
        private set => textValue = value;
    }

    public ContentType contentType { readonly get; set; }

    /// <summary>0 means no limit.</summary>
    public int characterLimit { readonly get; set; }

    public int caret { readonly get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="caret"/> when nothing is selected.</summary>
    public int anchor { readonly get; private set; }

    public readonly int selectionStart => Math.Min(caret, anchor);

    public readonly int selectionEnd => Math.Max(caret, anchor);

    public readonly bool hasSelection => caret != anchor;

    public readonly ReadOnlySpan<char> selectedText => text.AsSpan(selectionStart, selectionEnd - selectionStart);

    private static StringBuilder scratch => scratchBuilder ??= new StringBuilder();

    /// <summary>Text set by code is taken as given; the caret goes to its end.</summary>
    public bool SetText(string value)
    {
        value ??= string.Empty;
        var changed = !string.Equals(text, value, StringComparison.Ordinal);
        text = value;
        caret = anchor = text.Length;
        return changed;
    }

    public void SetCaret(int position, bool extendSelection)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extendSelection)
        {
            anchor = caret;
        }
    }

    public void Select(int from, int to)
    {
        anchor = Math.Clamp(from, 0, text.Length);
        caret = Math.Clamp(to, 0, text.Length);
    }

    public void SelectAll() => Select(0, text.Length);

    public void Home(bool extendSelection) => SetCaret(0, extendSelection);

    public void End(bool extendSelection) => SetCaret(text.Length, extendSelection);

    public void Left(bool extendSelection)
    {
        if (hasSelection && !extendSelection)
        {
            SetCaret(selectionStart, false);
        }
        else
        {
            SetCaret(caret - 1, extendSelection);
        }
    }

    public void Right(bool extendSelection)
    {
        if (hasSelection && !extendSelection)
        {
            SetCaret(selectionEnd, false);
        }
        else
        {
            SetCaret(caret + 1, extendSelection);
        }
    }

    /// <summary>Typing or pasting: replaces the selection with the accepted characters of <paramref name="input"/>.</summary>
    public bool Insert(ReadOnlySpan<char> input)
    {
        var start = selectionStart;
        scratch.Clear().Append(text, 0, start).Append(text, selectionEnd, text.Length - selectionEnd);
        var at = start;
        foreach (var c in input)
        {
            if (characterLimit > 0 && scratch.Length >= characterLimit)
            {
                break;
            }

            if (Accepts(c, at))
            {
                scratch.Insert(at++, c);
            }
        }

        return Commit(at);
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public bool Backspace()
    {
        if (hasSelection)
        {
            return Insert(ReadOnlySpan<char>.Empty);
        }

        if (caret == 0)
        {
            return false;
        }

        scratch.Clear().Append(text).Remove(caret - 1, 1);
        return Commit(caret - 1);
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public bool Delete()
    {
        if (hasSelection)
        {
            return Insert(ReadOnlySpan<char>.Empty);
        }

        if (caret == text.Length)
        {
            return false;
        }

        scratch.Clear().Append(text).Remove(caret, 1);
        return Commit(caret);
    }

    private readonly bool Accepts(char c, int at)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        if (contentType == ContentType.IntegerNumber)
        {
            if (c == '-')
            {
                return at == 0 && (scratch.Length == 0 || scratch[0] != '-');
            }

            // nothing may go in front of a leading minus sign
            return char.IsAsciiDigit(c) && !(at == 0 && scratch.Length > 0 && scratch[0] == '-');
        }

        return true;
    }

    private bool Commit(int newCaret)
    {
        var changed = !scratch.Equals(text.AsSpan());
        if (changed)
        {
            text = scratch.ToString();
        }

        caret = anchor = Math.Clamp(newCaret, 0, text.Length);
        return changed;
    }
}
