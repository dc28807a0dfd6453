using System.Text;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// A zero-terminated UTF-8 copy of a string for raylib's text calls. It re-encodes only when the string
/// changes, so drawing the same text every frame allocates nothing.
/// </summary>
sealed class Utf8Text
{
    byte[] buffer = new byte[32];
    string? source;

    public int byteCount { get; private set; }

    /// <summary>The encoded text including its terminating zero.</summary>
    public ReadOnlySpan<byte> bytes => buffer.AsSpan(0, byteCount + 1);

    public void Set(string text)
    {
        if (ReferenceEquals(text, source) || string.Equals(text, source, StringComparison.Ordinal))
            return;
        source = text;
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < needed)
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        byteCount = Encoding.UTF8.GetBytes(text, buffer);
        buffer[byteCount] = 0;
    }
}
