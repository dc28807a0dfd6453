using System.Globalization;
using System.Numerics;

namespace Vimtrel.Planner.Model;

/// <summary>
/// The one way the planner writes a length, a location's size and a date for people: every screen, the
/// plan, the report and our own exports. Only the measuring label keeps its own short form ("Size: 2.4m x
/// 1.6m"); the stored files keep theirs.
/// </summary>
public static class SizeText
{
    /// <summary>"2.40 m" (two decimals, the culture's decimal mark: "2,40 m" under de-DE).</summary>
    public static string Metres(float metres, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return metres.ToString("0.00", culture) + " m";
    }

    /// <summary>"2.40 m × 1.60 m": width across, then depth along.</summary>
    public static string Area(Vector2 size, CultureInfo culture) => Metres(size.X, culture) + " × " + Metres(size.Y, culture);

    /// <summary>As <see cref="Area(Vector2, CultureInfo)"/> for a stored width and depth.</summary>
    public static string Area(decimal width, decimal depth, CultureInfo culture) => Area(new Vector2((float)width, (float)depth), culture);

    /// <summary>
    /// "600 × 400 × 280 mm (L × W × H)": an object's length (its depth along), width (across) and height, in
    /// millimetres, whole where whole and else to a tenth, in the order a catalog name gives them.
    /// </summary>
    public static string ObjectSize(Vector3 size, CultureInfo culture) => Millimetres(size, culture) + " (L × W × H)";

    /// <summary>"600 × 400 × 280 mm", length, width and height.</summary>
    public static string Millimetres(Vector3 size, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return Millimetre(size.Z, culture) + " × " + Millimetre(size.X, culture) + " × " + Millimetre(size.Y, culture) + " mm";
    }

    private static string Millimetre(float metres, CultureInfo culture) => (MathF.Round(metres * 10000f) / 10f).ToString("#,0.#", culture);

    /// <summary>
    /// A day in the culture's short form ("05/01/2027" under en-GB, "1/5/2027" under en-US); under the
    /// invariant culture, whose own short form reads as a month first, ISO 8601 ("2027-01-05").
    /// </summary>
    public static string Date(DateTime value, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return culture.Equals(CultureInfo.InvariantCulture)
            ? value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : value.ToString("d", culture);
    }
}
