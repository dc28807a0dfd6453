/*
 * Checks the static rules of ARSquareFloorPlaceHelperSystem with plain numbers, without a scene or
 * a running planner. RectangleTo turns a marker position, its forward direction and a floor corner
 * into width and depth; ButtonColor and SizeText turn such a size into what the planner sees.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Measure;

/// <summary>The rectangle between the marker and the aimed corner, read in the marker's horizontal frame.</summary>
public sealed class MeasureRulesTests
{
    /// <summary>
    /// The marker's forward direction: yaw 0 is +Z and yaw 90 is +X, while a tilt adds a vertical
    /// part and shortens the horizontal one.
    /// </summary>
    private static Vector3 Heading(float yaw, float tilt = 0f) =>
        Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * (MathF.PI / 180f), tilt * (MathF.PI / 180f), 0f));

    /// <summary>
    /// At yaw 90 forward is +X and right is -Z, so the corner (1.6, -2.4) reads as width 2.4 and
    /// depth 1.6. The tilted rows fail if the heading is not brought back to unit length on the
    /// floor: at 40° a depth of 2 would read as about 1.53. A side of zero still measures.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Measured => new()
    {
        // yaw, tilt, corner x, corner z, width, depth
        { 0f, 0f, 0f, 3f, 0f, 3f },
        { 0f, 0f, 2.5f, 0f, 2.5f, 0f },
        { 0f, 0f, 2.4f, 1.6f, 2.4f, 1.6f },
        { 90f, 0f, 1.6f, -2.4f, 2.4f, 1.6f },
        { 0f, -25f, 2.4f, 1.6f, 2.4f, 1.6f },
        { 0f, 40f, 1f, 2f, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Measured))]
    public void The_corner_reads_as_width_along_right_and_depth_along_forward(float yaw, float tilt, float x, float z, float width, float depth)
    {
        // Heights of marker and corner play no part.
        Assert.True(ARSquareFloorPlaceHelperSystem.RectangleTo(new Vector3(0f, 0.3f, 0f), Heading(yaw, tilt), new Vector3(x, -0.2f, z), out var w, out var h));

        Assert.Equal(width, w, 4);
        Assert.Equal(depth, h, 4);
    }

    /// <summary>
    /// With forward +Z, right is +X. The last case has both sides negative, so a test on the sign
    /// of their product alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2f)]
    [InlineData(1f, -0.01f)]
    [InlineData(-1f, -1f)]
    public void A_corner_behind_or_left_of_the_marker_does_not_measure(float x, float z)
    {
        Assert.False(ARSquareFloorPlaceHelperSystem.RectangleTo(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0f, z), out _, out _));
    }

    /// <summary>
    /// The limit is strict: a side of exactly 1 keeps the button red, however long the other side
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1.01f, 1.01f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(1.01f, 1f, false)]
    [InlineData(1f, 3f, false)]
    [InlineData(0.2f, 0.2f, false)]
    public void The_button_turns_white_only_when_both_sides_exceed_one_metre(float width, float depth, bool white)
    {
        Assert.Equal(white ? Color.white : Color.red, ARSquareFloorPlaceHelperSystem.ButtonColor(width, depth));
    }

    /// <summary>
    /// Trailing zeros are dropped and the rest is rounded: 1.004 becomes 1 and 2.456 becomes 2.46.
    /// </summary>
    [Theory]
    [InlineData("", 2.5f, 1.2f, "Size: 2.5m x 1.2m")]
    [InlineData("de-DE", 2.5f, 1.2f, "Size: 2,5m x 1,2m")]
    [InlineData("", 2f, 1.004f, "Size: 2m x 1m")]
    [InlineData("", 2.456f, 10f, "Size: 2.46m x 10m")]
    public void The_size_text_has_at_most_two_decimals_in_the_culture(string culture, float width, float depth, string expected)
    {
        var info = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, ARSquareFloorPlaceHelperSystem.SizeText(width, depth, info));
    }
}
