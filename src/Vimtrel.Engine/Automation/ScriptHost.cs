using System.Numerics;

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

/// <summary>
/// The pointer and keyboard as a script drives them. The host reads it each frame instead of the real
/// devices while a script runs; positions are screenshot pixels with the origin at the top-left.
/// </summary>
public sealed class ScriptInput
{
    readonly List<ScriptKey> pressed = [];
    readonly List<ScriptKey> released = [];
    readonly List<char> typed = [];

    public Vector2 pointerPixel { get; set; }
    public bool button0 { get; set; }
    public bool button1 { get; set; }

    /// <summary>Wheel movement for the coming frame only.</summary>
    public float wheel { get; set; }

    /// <summary>Keys going down in the coming frame.</summary>
    public IReadOnlyList<ScriptKey> keysPressed => pressed;

    /// <summary>Keys coming up in the coming frame.</summary>
    public IReadOnlyList<ScriptKey> keysReleased => released;

    /// <summary>Characters typed in the coming frame.</summary>
    public IReadOnlyList<char> charactersTyped => typed;

    public bool GetButton(int button) => button == 0 ? button0 : button1;

    public void SetButton(int button, bool down)
    {
        if (button == 0)
            button0 = down;
        else
            button1 = down;
    }

    public void Press(ScriptKey key) => pressed.Add(key);

    public void Release(ScriptKey key) => released.Add(key);

    public void Type(char character) => typed.Add(character);

    /// <summary>The host calls this after a frame has taken the one-frame events.</summary>
    public void ClearFrameEvents()
    {
        wheel = 0;
        pressed.Clear();
        released.Clear();
        typed.Clear();
    }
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

    /// <summary>Reads a key name (ignoring case; "ArrowUp" is "Up") or one character.</summary>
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
            lookup = "Enter";
        if (string.Equals(lookup, "Esc", StringComparison.OrdinalIgnoreCase))
            lookup = "Escape";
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
