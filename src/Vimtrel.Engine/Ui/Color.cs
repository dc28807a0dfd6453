/*
 * Holds a colour value and turns text into one. TryParse trims the text, sends anything starting
 * with '#' to TryParseHex, and otherwise matches names without regard to case. Both paths report
 * failure by returning false with an all-zero colour, and neither throws.
 */
using System.Globalization;

namespace Vimtrel.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new Color(1f, 1f, 1f);

    public static Color black => new Color(0f, 0f, 0f);

    public static Color clear => new Color(0f, 0f, 0f, 0f);

    public static Color red => new Color(1f, 0f, 0f);

    public static Color green => new Color(0f, 1f, 0f);

    public static Color blue => new Color(0f, 0f, 1f);

    public static Color yellow => new Color(1f, 0.92f, 0.016f);

    public static Color grey => new Color(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Returns a copy with the other channels kept; alpha is not clamped to 0..1.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, yellow, black, white, ...).</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim();
        if (value.Length > 0 && value[0] == '#')
        {
            return TryParseHex(value[1..], out color);
        }

        color = value switch
        {
            _ when Is(value, "red") => red,
            _ when Is(value, "green") => new Color(0f, 0.5f, 0f),
            _ when Is(value, "lime") => green,
            _ when Is(value, "blue") => blue,
            _ when Is(value, "yellow") => new Color(1f, 1f, 0f),
            _ when Is(value, "black") => black,
            _ when Is(value, "white") => white,
            _ when Is(value, "grey") || Is(value, "gray") => grey,
            _ when Is(value, "cyan") => new Color(0f, 1f, 1f),
            _ when Is(value, "magenta") => new Color(1f, 0f, 1f),
            _ when Is(value, "orange") => new Color(1f, 0.647f, 0f),
            _ => default,
        };
        // Each listed name has alpha 1, so an all-zero colour can only mean no match; a fully
        // transparent black name added above would be reported as a failure.
        return color != default;
    }

    private static bool Is(ReadOnlySpan<char> value, string name) => value.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Rejects empty text, signs, inner spaces and values beyond 32 bits, so the shifts below
        // see only hex digits.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        switch (hex.Length)
        {
            case 3:
                // Dividing by 15 equals doubling the digit: in "#F80" the 8 gives 8/15, the same
                // as 0x88/255, about 0.533.
                color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                return true;
            case 6:
                color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                return true;
            case 8:
                // Red needs no mask because shifting an unsigned value by 24 leaves just its top
                // byte.
                color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                return true;
            default:
                return false;
        }
    }
}
