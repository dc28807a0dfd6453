using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib;

/// <summary>The operating system's clipboard, through the window (it needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SetClipboardText(text);
    }
}
