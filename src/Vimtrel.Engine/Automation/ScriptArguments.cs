using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vimtrel.Engine.Automation;

/// <summary>
/// The arguments of one script line, read left to right by a command's factory. Words are separated by
/// spaces; a word in double quotes may hold spaces (inside, \" and \\ escape). Every reader throws a
/// <see cref="ScriptSyntaxException"/> naming the command's usage when the line does not fit.
/// </summary>
public sealed class ScriptArguments
{
    private readonly string text;
    private int position;

    internal ScriptArguments(int line, string command, string usage, string text)
    {
        this.line = line;
        this.command = command;
        this.usage = usage;
        this.text = text;
    }

    public int line { get; }
    public string command { get; }
    public string usage { get; }

    public bool atEnd
    {
        get
        {
            SkipSpaces();
            return position >= text.Length;
        }
    }

    /// <summary>The next word; <paramref name="what"/> names it in the error when it is missing.</summary>
    public string Word(string what)
    {
        if (atEnd)
        {
            throw Error($"missing {what}");
        }

        return ReadWord();
    }

    /// <summary>Consumes the next word when it equals <paramref name="keyword"/> (ignoring case).</summary>
    public bool TryKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (atEnd)
        {
            return false;
        }

        var saved = position;
        if (text[position] != '"' && string.Equals(ReadWord(), keyword, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        position = saved;
        return false;
    }

    /// <summary>The next word when it is one of <paramref name="choices"/> (ignoring case), in the choice's spelling.</summary>
    public string OneOf(string what, params string[] choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var word = Word(what);
        foreach (var choice in choices)
        {
            if (string.Equals(word, choice, StringComparison.OrdinalIgnoreCase))
            {
                return choice;
            }
        }
        throw Error($"{what} must be {string.Join(", ", choices)}, not '{word}'");
    }

    /// <summary>
    /// The rest of the line as written (trimmed). A rest that is one quoted word is unquoted, so
    /// leading spaces or an empty text can be given as "".
    /// </summary>
    public string Rest(string what, bool allowEmpty = false)
    {
        if (atEnd)
        {
            if (allowEmpty)
            {
                return "";
            }

            throw Error($"missing {what}");
        }
        var rest = text[position..].TrimEnd();
        if (rest[0] == '"')
        {
            var saved = position;
            var word = ReadWord();
            if (atEnd)
            {
                if (word.Length == 0 && !allowEmpty)
                {
                    throw Error($"{what} must not be empty");
                }

                return word;
            }
            position = saved;
        }
        position = text.Length;
        return rest;
    }

    public int Int(string what, int min = int.MinValue, int max = int.MaxValue)
    {
        var word = Word(what);
        if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw Error($"{what} must be a whole number, not '{word}'");
        }

        if (value < min || value > max)
        {
            throw Error($"{what} must be {Range(min, max)}, not {word}");
        }

        return value;
    }

    /// <summary>A decimal number with a point, whatever the culture of the run.</summary>
    public float Number(string what, float min = float.MinValue, float max = float.MaxValue)
    {
        var word = Word(what);
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw Error($"{what} must be a number, not '{word}'");
        }

        if (value < min || value > max)
        {
            throw Error($"{what} must be {Range(min, max)}, not {word}");
        }

        return value;
    }

    /// <summary>Fails when words are left over.</summary>
    public void End()
    {
        if (!atEnd)
        {
            throw Error($"unexpected '{text[position..].TrimEnd()}'");
        }
    }

    /// <summary>An error for this line that ends with the command's usage.</summary>
    public ScriptSyntaxException Error(string message) =>
        new(line, $"{command}: {message} (usage: {usage})");

    private static string Range<T>(T min, T max) where T : INumber<T>, IMinMaxValue<T>
    {
        if (max == T.MaxValue)
        {
            return string.Create(CultureInfo.InvariantCulture, $"at least {min}");
        }

        if (min == T.MinValue)
        {
            return string.Create(CultureInfo.InvariantCulture, $"at most {max}");
        }

        return string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}");
    }

    private void SkipSpaces()
    {
        while (position < text.Length && char.IsWhiteSpace(text[position]))
        {
            position++;
        }
    }

    private string ReadWord()
    {
        SkipSpaces();
        if (text[position] != '"')
        {
            var start = position;
            while (position < text.Length && !char.IsWhiteSpace(text[position]))
            {
                position++;
            }

            return text[start..position];
        }
        var builder = new StringBuilder();
        position++;
        while (true)
        {
            if (position >= text.Length)
            {
                throw Error("a quoted text is not closed");
            }

            var c = text[position++];
            if (c == '"')
            {
                break;
            }

            if (c == '\\' && position < text.Length && text[position] is '"' or '\\')
            {
                c = text[position++];
            }

            builder.Append(c);
        }
        if (position < text.Length && !char.IsWhiteSpace(text[position]))
        {
            throw Error("a quoted text must be followed by a space");
        }

        return builder.ToString();
    }
}
