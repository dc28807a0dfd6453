/*
 * Checks how a measured floor size and its uncertainty become one line of text in a given culture.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Photo;

namespace Vimtrel.Planner.Tests.Photo;

public sealed class PhotoSizeTextTests
{
    /// <summary>
    /// Uncertainty comes in metres and is shown in whole centimetres: 0.021 gives 3, a full 0.03
    /// stays 3, and 1.2 must give 120, not 121.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 1.6f, 0.021f, "en-US", "Size: 2.4m x 1.6m ± 3 cm")]
    [InlineData(2.4f, 1.6f, 0.03f, "en-US", "Size: 2.4m x 1.6m ± 3 cm")]
    [InlineData(1.234f, 2f, 0.001f, "de-DE", "Size: 1,23m x 2m ± 1 cm")]
    [InlineData(3f, 2.5f, 1.2f, "en-US", "Size: 3m x 2.5m ± 120 cm")]
    public void The_size_reads_as_the_live_measurement_with_the_uncertainty_rounded_up_to_whole_centimetres(float width, float depth, float uncertainty, string culture, string expected)
    {
        Assert.Equal(expected, PhotoMeasurePanel.SizeText(new Vector2(width, depth), uncertainty, CultureInfo.GetCultureInfo(culture)));
    }
}
