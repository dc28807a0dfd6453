/*
 * Checks that SizeText writes lengths, areas and dates in the culture it is given, one row per
 * culture.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class SizeTextTests
{
    public static TheoryData<string, string, string, string> Cultures => new()
    {
        // culture, a length, a location's size, 5 January 2027
        { "", "2.40 m", "2.40 m × 1.60 m", "2027-01-05" },
        { "en-GB", "2.40 m", "2.40 m × 1.60 m", "05/01/2027" },
        { "en-US", "2.40 m", "2.40 m × 1.60 m", "1/5/2027" },
        { "de-DE", "2,40 m", "2,40 m × 1,60 m", "05.01.2027" },
        { "fr-FR", "2,40 m", "2,40 m × 1,60 m", "05/01/2027" },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Sizes_and_dates_read_in_the_planners_culture_and_the_invariant_one_reads_dates_as_ISO_8601(string name, string metres, string area, string date)
    {
        // The invariant culture's own short date would read 01/05/2027, so the first row proves
        // that SizeText.Date handles that culture separately.
        var culture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

        Assert.Equal(metres, SizeText.Metres(2.4f, culture));
        Assert.Equal(area, SizeText.Area(new Vector2(2.4f, 1.6f), culture));
        // The decimal overload must give the same text as the Vector2 one, here 2.40 × 1.60.
        Assert.Equal(area, SizeText.Area(2.40m, 1.6m, culture));
        // The time of 14:30 must leave no trace in the text.
        Assert.Equal(date, SizeText.Date(new DateTime(2027, 1, 5, 14, 30, 0, DateTimeKind.Local), culture));
    }
}
