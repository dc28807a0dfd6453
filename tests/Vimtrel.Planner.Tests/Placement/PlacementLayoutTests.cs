/*
 * Checks the arithmetic that turns a location's size, border and spacing into object offsets,
 * calling the Global.Utils functions directly without a planner scene. Layout fills in the shared
 * box and location values, and each test overrides just what it varies. Capacity per axis decides
 * the cells of one layer, the mode decides the order in which they are filled, and further objects
 * go up a layer. The constructor listens to the static log event so that tests can check the
 * capacity message, and Dispose has to detach that listener.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>
/// xUnit runs the tests of one collection one after another, so other classes under this collection
/// name do not run beside the allocation measurement below.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class PlacementLayoutTests : IDisposable
{
    private static readonly Vector3 Box = new(0.40f, 0.50f, 0.30f);
    /// <summary>
    /// The 2.00 by 1.20 m location of the worked example with a 0.05 border taken off each side.
    /// </summary>
    private static readonly Vector2 Size = new(1.90f, 1.10f);
    private static readonly Vector2 Border = new(0.05f, 0.05f);
    private static readonly Vector2 Spacing = new(0.10f, 0.10f);

    private readonly World world = new();
    private readonly List<(string Message, LogType Type)> log = [];
    private readonly Transform frame;

    public PlacementLayoutTests()
    {
        Log.messageReceived += OnLog;
        frame = new SceneObject("frame").transform;
    }

    public void Dispose()
    {
        Log.messageReceived -= OnLog;
        world.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => log.Add((message, type));

    /// <summary>
    /// An argument left null falls back to the class value, so leaving out the border means 0.05,
    /// and a test without a border has to pass Vector2.Zero. The frame is read at the time of the
    /// call, so a test may turn it between two calls.
    /// </summary>
    private List<Vector3> Layout(PlacementMode mode, int count = 8, Vector3? box = null, Vector2? size = null, Vector2? border = null, Vector2? spacing = null) =>
        Global.Utils.GetPlacementObjectPostions(mode, box ?? Box, count, size ?? Size, border ?? Border, spacing ?? Spacing, frame);

    private static void AssertOffsets(float[][] expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The tables list across, along, up, while the vector holds up in Y, so the last two
            // entries change places here.
            var want = new Vector3(expected[i][0], expected[i][2], expected[i][1]);
            Assert.True(Vector3.Distance(want, actual[i]) < 1e-5f, $"object {i}: expected {want}, got {actual[i]}");
        }
    }

    // (across, along, up) per object, from the worked example of a 2.00 m x 1.20 m location.
    public static TheoryData<PlacementMode, float[][]> WorkedExample => new()
    {
        {
            PlacementMode.FromFrontToBack,
            [[0.25f, 1.00f, 0f], [0.75f, 1.00f, 0f], [1.25f, 1.00f, 0f], [0.25f, 0.60f, 0f], [0.75f, 0.60f, 0f], [1.25f, 0.60f, 0f], [0.25f, 1.00f, 0.51f], [0.75f, 1.00f, 0.51f]]
        },
        {
            PlacementMode.FromLeftToRight,
            [[0.25f, 1.00f, 0f], [0.25f, 0.60f, 0f], [0.75f, 1.00f, 0f], [0.75f, 0.60f, 0f], [1.25f, 1.00f, 0f], [1.25f, 0.60f, 0f], [0.25f, 1.00f, 0.51f], [0.25f, 0.60f, 0.51f]]
        },
    };

    /// <summary>
    /// Across, 1.90 / (0.40 + 0.10) gives 3 columns; along, 1.10 / (0.30 + 0.10) gives 2 rows, so a
    /// layer holds 6. The first column is at 0.05 + 0.20 = 0.25 and the next ones 0.50 further
    /// each. Rows count back from the far edge: 1.10 + 0.05 - 0.15 = 1.00, then 0.60. The seventh
    /// object starts the second layer at 0.51, the box height plus 0.01.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedExample))]
    public void The_worked_example_puts_every_object_in_its_cell(PlacementMode mode, float[][] expected)
    {
        AssertOffsets(expected, Layout(mode));
        Assert.Contains(("Max on X: 3 Max on Z: 2", LogType.Warning), log);
    }

    [Theory]
    [InlineData(PlacementMode.Free)]
    [InlineData((PlacementMode)0)]
    [InlineData((PlacementMode)4)]
    public void Free_and_unknown_modes_give_zero_offsets_and_still_log_the_capacity(PlacementMode mode)
    {
        var offsets = Layout(mode);

        Assert.Equal(8, offsets.Count);
        Assert.All(offsets, o => Assert.Equal(Vector3.Zero, o));
        Assert.Contains(("Max on X: 3 Max on Z: 2", LogType.Warning), log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_of_zero_or_below_gives_an_empty_list(int count) =>
        Assert.Empty(Layout(PlacementMode.FromFrontToBack, count));

    // available length, object extent, spacing, objects that fit
    [Theory]
    [InlineData(1.50f, 1.00f, 0.00f, 1)]
    [InlineData(1.50f, 1.00f, 5.00f, 1)] // one fits without spacing: the spacing plays no part
    [InlineData(0.80f, 0.40f, 0.01f, 1)] // exactly two widths: the recount falls back to one
    [InlineData(1.00f, 0.40f, 0.25f, 1)]
    [InlineData(1.80f, 0.40f, 0.10f, 3)]
    [InlineData(1.40f, 0.60f, 0.10f, 2)] // an exact fit stays a fit although 1.40f / 0.70f is 1.9999998
    [InlineData(0.80f, 0.40f, 0.00f, 2)]
    [InlineData(0.39f, 0.40f, 0.00f, 0)]
    [InlineData(-0.50f, 0.40f, 0.00f, -1)] // a border wider than half the location: truncated toward zero
    [InlineData(1.00f, 0.00f, 0.10f, 0)] // a zero extent is no room, not infinite room
    [InlineData(0.00f, 0.00f, 0.00f, 0)]
    public void Capacity_counts_each_axis_with_the_spacing_recount(float available, float extent, float spacing, int expected)
    {
        // Each row is run once per axis, with the other axis fixed at one object of 1 m in 1 m.
        // The spacing matters once more than one object fits without it: 1.80 / 0.40 gives 4, so
        // the recount 1.80 / 0.50 gives 3, whereas 1.50 / 1.00 gives 1 and stays 1 even with a
        // spacing of 5.
        var across = Global.Utils.GetPlacementCapacity(new Vector3(extent, 1f, 1f), new Vector2(available, 1f), Vector2.Zero, new Vector2(spacing, 0f));
        var along = Global.Utils.GetPlacementCapacity(new Vector3(1f, 1f, extent), new Vector2(1f, available), Vector2.Zero, new Vector2(0f, spacing));

        Assert.Equal(expected, across.MaxOnX);
        Assert.Equal(expected, along.MaxOnZ);
    }

    /// <summary>
    /// One axis without room is enough: 0.30 is less than the box width 0.40, and 0.20 less than
    /// its depth 0.30. The list keeps its full count, and the 0.05 border is left out of the
    /// offsets too.
    /// </summary>
    [Theory]
    [InlineData(0.30f, 1.10f)] // nothing fits across
    [InlineData(1.90f, 0.20f)] // nothing fits along
    public void Without_room_every_object_stands_on_the_origin_corner(float width, float depth)
    {
        var offsets = Layout(PlacementMode.FromFrontToBack, 5, size: new Vector2(width, depth));

        Assert.Equal(5, offsets.Count);
        Assert.All(offsets, o => Assert.Equal(Vector3.Zero, o));
    }

    /// <summary>
    /// With one cell per layer, each object goes one layer up, by 0.51. Across, the centre is half
    /// a width in, 0.20; along, it is 0.40 - 0.15 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(PlacementMode.FromFrontToBack)]
    [InlineData(PlacementMode.FromLeftToRight)]
    public void One_by_one_capacity_stacks_every_object_on_the_same_spot(PlacementMode mode)
    {
        var offsets = Layout(mode, 4, size: new Vector2(0.50f, 0.40f), border: Vector2.Zero);

        AssertOffsets([[0.20f, 0.25f, 0f], [0.20f, 0.25f, 0.51f], [0.20f, 0.25f, 1.02f], [0.20f, 0.25f, 1.53f]], offsets);
    }

    [Theory]
    [InlineData(PlacementMode.FromFrontToBack)]
    [InlineData(PlacementMode.FromLeftToRight)]
    public void One_column_gives_one_object_per_row_front_to_back(PlacementMode mode)
    {
        // Across: 0.50 holds one box; along: 1.20 holds three at a 0.40 pitch.
        var offsets = Layout(mode, 4, size: new Vector2(0.50f, 1.20f), border: Vector2.Zero);

        AssertOffsets([[0.20f, 1.05f, 0f], [0.20f, 0.65f, 0f], [0.20f, 0.25f, 0f], [0.20f, 1.05f, 0.51f]], offsets);
    }

    /// <summary>
    /// Across, 1.50 / 0.50 gives three columns, and along there is room for one row, so both modes
    /// fill the same cells in the same order.
    /// </summary>
    [Theory]
    [InlineData(PlacementMode.FromFrontToBack)]
    [InlineData(PlacementMode.FromLeftToRight)]
    public void One_row_is_filled_from_the_origin_side(PlacementMode mode)
    {
        var offsets = Layout(mode, 3, size: new Vector2(1.50f, 0.40f), border: Vector2.Zero);

        AssertOffsets([[0.20f, 0.25f, 0f], [0.70f, 0.25f, 0f], [1.20f, 0.25f, 0f]], offsets);
    }

    [Theory]
    [InlineData(PlacementMode.FromFrontToBack)]
    [InlineData(PlacementMode.FromLeftToRight)]
    public void A_turned_frame_turns_every_offset_border_terms_included(PlacementMode mode)
    {
        var straight = Layout(mode);
        frame.position = new Vector3(3f, 0.2f, -4f);
        frame.eulerAngles = new Vector3(0f, 30f, 0f);

        var turned = Layout(mode);

        for (var i = 0; i < straight.Count; i++)
        {
            // Just the rotation is applied to the expected offset: the frame was moved as well,
            // yet the results stay relative to its origin.
            var expected = Vector3.Transform(straight[i], frame.rotation);
            Assert.True(Vector3.Distance(expected, turned[i]) < 1e-5f, $"object {i}: expected {expected}, got {turned[i]}");
        }

        // The first object's centre keeps its border distances along the turned axes.
        Assert.Equal(0.25f, Vector3.Dot(turned[0], frame.right), 4);
        Assert.Equal(1.00f, Vector3.Dot(turned[0], frame.forward), 4);
    }

    [Fact]
    public void Laying_out_allocates_only_the_result_list()
    {
        const int count = 20_000;
        Layout(PlacementMode.FromFrontToBack, count);
        // Detached before measuring, since OnLog would add to the test's own list and could make
        // it grow inside the measured call. The calls before the measurement also take first-use
        // allocations out of it.
        Log.messageReceived -= OnLog;

        var offsets = Layout(PlacementMode.FromFrontToBack, count);
        var allocated = Allocations.Measure(() => offsets = Layout(PlacementMode.FromFrontToBack, count));

        Assert.Equal(count, offsets.Count);
        // The entries themselves, plus the list object and the capacity log line.
        Assert.InRange(allocated, count * 12, (count * 12) + 1024);
    }
}
