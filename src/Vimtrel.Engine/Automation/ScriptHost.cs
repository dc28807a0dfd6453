using System.Numerics;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Automation;

/// <summary>What the program running a script offers it: the window (or its absence) and the frames.</summary>
public interface IScriptHost
{
    /// <summary>False when headless: there is nothing to take a picture of.</summary>
    bool hasWindow { get; }

    /// <summary>The window's size in screenshot pixels.</summary>
    Vector2 pixelSize { get; }

    /// <summary>
    /// Saves the next drawn frame as a PNG file at <paramref name="path"/> and then calls
    /// <paramref name="done"/> with null, or with the reason it could not.
    /// </summary>
    void RequestScreenshot(string path, Action<string?> done);
}

/// <summary>A key as a script names it: one of <see cref="namedKeys"/>, or a single character.</summary>
public readonly record struct ScriptKey(string name, char character)
{
    public static readonly IReadOnlyList<string> namedKeys =
    [
        "Enter", "Escape", "Tab", "Backspace", "Delete", "Up", "Down", "Left", "Right",
        "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12",
    ];

    public bool isCharacter => name.Length == 0;

    /// <summary>The engine key pressed for it; None for characters no key stands for (they are only typed).</summary>
    public Key key
    {
        get
        {
            if (!isCharacter)
            {
                return Enum.Parse<Key>(name);
            }

            return character switch
            {
                >= 'a' and <= 'z' => Key.A + (character - 'a'),
                >= 'A' and <= 'Z' => Key.A + (character - 'A'),
                >= '0' and <= '9' => Key.Digit0 + (character - '0'),
                ' ' => Key.Space,
                _ => Key.None,
            };
        }
    }

    /// <summary>Reads a key name (ignoring case; "ArrowUp" is "Up", "Return" is "Enter", "Esc" is "Escape") or one character.</summary>
    public static bool TryParse(string text, out ScriptKey key)
    {
        ArgumentNullException.ThrowIfNull(text);
        key = default;
        if (text.Length == 1)
        {
            key = new ScriptKey("", text[0]);
            return true;
        }
        var lookup = text.StartsWith("Arrow", StringComparison.OrdinalIgnoreCase) ? text[5..] : text;
        if (string.Equals(lookup, "Return", StringComparison.OrdinalIgnoreCase))
        {
            lookup = "Enter";
        }

        if (string.Equals(lookup, "Esc", StringComparison.OrdinalIgnoreCase))
        {
            lookup = "Escape";
        }

        foreach (var named in namedKeys)
        {
            if (string.Equals(named, lookup, StringComparison.OrdinalIgnoreCase))
            {
                key = new ScriptKey(named, '\0');
                return true;
            }
        }
        return false;
    }

    public override string ToString() => isCharacter ? character.ToString() : name;
}
