/*
 * Converts engine colours to raylib's byte colours, rounding float channels and clamping them to
 * 0..255, and scales alpha by a factor held to 0..1.
 */
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

internal static class Colors
{
    public static RlColor ToRaylib(this Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static RlColor ToRaylib(this Color32 c) => new(c.r, c.g, c.b, c.a);

    public static RlColor WithAlpha(this RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
