/*
 * Feeds small layouts to HallClearance.Check and compares the warnings with expected lines, then
 * checks the wording, the skipping of incomplete locations and the naming of touching boxes. The
 * table's rows become HallLocation and SiteBox objects in one shared theory, and Figure turns each
 * warning's number into text for comparison. A location's x and z give a corner from which width
 * and depth extend, while a scenery box is given by its centre; the expected numbers depend on
 * that difference.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Hall;

namespace Vimtrel.Planner.Tests.Hall;

/// <summary>Overlaps, narrow gaps and locations off the floor, found between placed locations and the hall's scenery.</summary>
public sealed class HallClearanceTests
{
    /// <summary>
    /// At yaw 0 the width runs towards larger x and the depth towards larger z, starting from the
    /// corner (x, z).
    /// </summary>
    public sealed record Spot(string id, float x, float z, float yaw, float width, float depth);

    /// <summary>
    /// Here (x, z) is the middle: a box 1.2 wide at x 2 covers 1.4 to 2.6.
    /// </summary>
    public sealed record Box(string name, float x, float z, float yaw, float width, float depth);

    /// <summary>
    /// Covers x 0..2 and z 0..1, so a neighbour at x 2.9 leaves 0.90 m and one at 1.5 overlaps by
    /// 0.5 × 1 m.
    /// </summary>
    private static readonly Spot A = new("A-01", 0f, 0f, 0f, 2f, 1f);

    /// <summary>
    /// Each expected line is kind, first, second and figure, joined by single spaces. OutsideFloor
    /// has neither a second name nor a figure, hence its two trailing spaces. A gap of exactly 1.2
    /// m gives no warning, so the limit itself is wide enough. The pallet that A-01 stands in
    /// shares x 1.4..2 and z 0.1..0.9 with it, which is 0.6 × 0.8 = 0.48 m². The rack's first
    /// upright and its beam both begin at x 2.9, yet only one gap is reported.
    /// </summary>
    public static TheoryData<string, Spot[], Box[], string[]> Cases => new()
    {
        { "side by side, touching", [A, new("A-02", 2f, 0f, 0f, 2f, 1f)], [], [] },
        { "0.90 m apart", [A, new("A-02", 2.9f, 0f, 0f, 2f, 1f)], [], ["NarrowGap A-01 A-02 0.90 m"] },
        { "exactly the aisle apart", [A, new("A-02", 3.2f, 0f, 0f, 2f, 1f)], [], [] },
        { "half of one on the other", [A, new("A-02", 1.5f, 0f, 0f, 2f, 1f)], [], ["Overlap A-01 A-02 0.50 m²"] },
        // Turned 90°, the arrow points east and the width runs south: x 0..1, z -2..0.
        { "a turned location", [new("T-01", 0f, 0f, 90f, 2f, 1f), new("B-01", 1.5f, -2f, 0f, 1f, 1f)], [], ["NarrowGap T-01 B-01 0.50 m"] },
        { "a turned location that overlaps", [new("T-01", 0f, 0f, 90f, 2f, 1f), new("B-01", 0.5f, -1f, 0f, 1f, 1f)], [], ["Overlap T-01 B-01 0.50 m²"] },
        // Turned by its yaw the pallet's 0.8 m side runs along x (2.6..3.4); unturned it would reach 2.4.
        { "scenery turned by its yaw", [A], [new("Pallet 9", 3f, 0.5f, 90f, 1.2f, 0.8f)], ["NarrowGap A-01 Pallet 9 0.60 m"] },
        {
            "the boxes of one rack are one obstacle",
            [A],
            [new("Rack A upright 0", 2.95f, 0.5f, 0f, 0.1f, 1.1f), new("Rack A beam 0", 4.25f, 0.5f, 0f, 2.7f, 1.1f), new("Rack A upright 1", 5.6f, 0.5f, 0f, 0.1f, 1.1f)],
            ["NarrowGap A-01 Rack A 0.90 m"]
        },
        { "a location standing in a pallet", [A], [new("Pallet 1", 2f, 0.5f, 0f, 1.2f, 0.8f)], ["Overlap A-01 Pallet 1 0.48 m²"] },
        { "a location through the east wall", [new("E-01", 14.5f, 0f, 0f, 2f, 1f)], [], ["OutsideFloor E-01  "] },
        { "far apart", [A, new("A-02", 8f, 5f, 30f, 2f, 1f)], [new("Pallet 1", -8f, -5f, 10f, 1.2f, 0.8f)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_what_a_forklift_driver_would_run_into(string name, Spot[] spots, Box[] boxes, string[] expected)
    {
        var site = new Site();
        foreach (var box in boxes)
        {
            // Every box stands at height 0 and is 1 m tall, so the cases differ only in plan.
            site.scenery.Add(new SiteBox { name = box.name, position = new Vector3(box.x, 0f, box.z), yaw = box.yaw, size = new Vector3(box.width, 1f, box.depth) });
        }
        var locations = spots.Select(s => new HallLocation(s.id, s.id, new Vector2(s.width, s.depth), new HallPose(s.x, s.z, s.yaw))).ToList();

        var warnings = HallClearance.Check(locations, site, 1.2, CultureInfo.InvariantCulture);

        var found = warnings.Select(w => w.kind + " " + w.first + " " + w.second + " " + Figure(w)).ToArray();
        // The comparison covers order as well as content. The row's name and the lines actually
        // found go into the message, since a bare false would tell nothing.
        Assert.True(expected.SequenceEqual(found), name + ": " + string.Join(" | ", found));
    }

    /// <summary>
    /// The meaning of value depends on the kind: an area in square metres for an overlap, a width
    /// in metres for a gap.
    /// </summary>
    private static string Figure(HallWarning warning) => warning.kind switch
    {
        HallWarningKind.Overlap => warning.value.ToString("0.00", CultureInfo.InvariantCulture) + " m²",
        HallWarningKind.NarrowGap => HallClearance.Width(warning.value, CultureInfo.InvariantCulture),
        _ => "",
    };

    [Fact]
    public void A_narrow_gap_names_both_sides_and_its_width_in_the_planners_culture()
    {
        var locations = new List<HallLocation>
        {
            new("a", "A-01", new Vector2(2f, 1f), new HallPose(0f, 0f, 0f)),
            new("b", "A-02", new Vector2(2f, 1f), new HallPose(2.9f, 0f, 0f)),
        };

        var warning = Assert.Single(HallClearance.Check(locations, new Site(), 1.2, CultureInfo.GetCultureInfo("de-DE")));

        Assert.Equal("A-01 and A-02: a gap of 0,90 m, narrower than the 1,20 m aisle", warning.text);
        // For a gap, the first two points of the shape are its ends, so their distance must equal
        // the width in the text.
        Assert.Equal(0.9f, Vector2.Distance(warning.shape[0], warning.shape[1]), 3);
    }

    [Fact]
    public void Locations_without_a_pose_or_a_size_are_left_out_and_no_aisle_means_no_gap_warnings()
    {
        // Only a and d count: they cover x 0..2 and 2.5..4.5, a gap of 0.5 m. The location without
        // a pose is skipped, and so is the one of zero size, although its point lies inside a.
        var locations = new List<HallLocation>
        {
            new("a", "A-01", new Vector2(2f, 1f), new HallPose(0f, 0f, 0f)),
            new("b", "A-02", new Vector2(2f, 1f), null),
            new("c", "A-03", Vector2.Zero, new HallPose(0.5f, 0.2f, 0f)),
            new("d", "A-04", new Vector2(2f, 1f), new HallPose(2.5f, 0f, 0f)),
        };

        // An aisle of 0 switches the gap check off, and the same list with 1.2 gives the one
        // warning.
        Assert.Empty(HallClearance.Check(locations, new Site(), 0, CultureInfo.InvariantCulture));
        Assert.Single(HallClearance.Check(locations, new Site(), 1.2, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In these rows the shared words are the leading ones. Names with nothing in common fall back
    /// to the first name, and a single name is kept whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Rack A upright 0", "Rack A beam 1", "Rack A goods 0.2" }, "Rack A")]
    [InlineData(new[] { "Pallet 1", "Pallet 1 load" }, "Pallet 1")]
    [InlineData(new[] { "Column", "Fire door" }, "Column")]
    [InlineData(new[] { "Press 4" }, "Press 4")]
    public void Touching_boxes_are_named_by_the_words_their_names_share(string[] names, string expected) =>
        Assert.Equal(expected, HallClearance.SharedName([.. names]));
}
