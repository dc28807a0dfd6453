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

/// <summary>A key with the modifiers held while it is pressed, as a script writes it: "Ctrl+Shift+Z", "Shift+R", "Tab".</summary>
public readonly record struct ScriptChord(ScriptKey key, bool control, bool shift, bool alt)
{
    public static readonly IReadOnlyList<string> modifierNames = ["Ctrl", "Shift", "Alt"];

    /// <summary>The modifier keys, in the order they go down (and come up in reverse).</summary>
    public IReadOnlyList<Key> modifiers
    {
        get
        {
            var keys = new List<Key>(3);
            if (control)
            {
                keys.Add(Key.LeftControl);
            }

            if (shift)
            {
                keys.Add(Key.LeftShift);
            }

            if (alt)
            {
                keys.Add(Key.LeftAlt);
            }

            return keys;
        }
    }

    /// <summary>
    /// What the key types while the chord is held: nothing under Ctrl or Alt (they are commands), a capital
    /// under Shift; '\0' for none.
    /// </summary>
    public char typed
    {
        get
        {
            if (!key.isCharacter || control || alt)
            {
                return '\0';
            }

            return shift ? char.ToUpperInvariant(key.character) : key.character;
        }
    }

    /// <summary>Reads modifiers joined by '+' before a key (ignoring case; "Control" is "Ctrl"); a lone "+" is the character.</summary>
    public static bool TryParse(string text, out ScriptChord chord)
    {
        ArgumentNullException.ThrowIfNull(text);
        chord = default;
        // "Ctrl++" holds Ctrl over the '+' key itself.
        var plusKey = text.Length > 2 && text.EndsWith("++", StringComparison.Ordinal);
        var parts = text.Length == 1 ? [text] : (plusKey ? text[..^2] : text).Split('+');
        var modifierCount = plusKey ? parts.Length : parts.Length - 1;
        bool control = false, shift = false, alt = false;
        for (var i = 0; i < modifierCount; i++)
        {
            var part = parts[i];
            if (part.Equals("Ctrl", StringComparison.OrdinalIgnoreCase) || part.Equals("Control", StringComparison.OrdinalIgnoreCase))
            {
                control = true;
            }
            else if (part.Equals("Shift", StringComparison.OrdinalIgnoreCase))
            {
                shift = true;
            }
            else if (part.Equals("Alt", StringComparison.OrdinalIgnoreCase))
            {
                alt = true;
            }
            else
            {
                return false;
            }
        }

        if (!ScriptKey.TryParse(plusKey ? "+" : parts[^1], out var key))
        {
            return false;
        }

        chord = new ScriptChord(key, control, shift, alt);
        return true;
    }
}
