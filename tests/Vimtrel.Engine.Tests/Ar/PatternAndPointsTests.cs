/*
 * Pins down the printed marker's picture and the simulated feature points that a device's camera
 * would see. The point tests follow one path: a Site is built, FeaturePointField and SiteGeometry
 * are both rebuilt from it, a PinholeView is taken from the device's pose, and Sample writes
 * positions and confidences into arrays the caller provides. Rebuild has to come before sampling,
 * on the field and the geometry alike. The last tests guard the field's size and repeatability as
 * the device moves, which LayAround stands in for.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class PatternAndPointsTests
{
    [Fact]
    public void The_marker_prints_at_300_dpi_and_reads_differently_turned_or_mirrored()
    {
        // The argument is the side of the black square, but the pixels span the sheet with its
        // white margin: 0.28 m / 0.0254 × 300 gives 3307, where the bare 0.20 m would give 2362.
        Assert.Equal(3307, MarkerPattern.PrintPixels(0.20f));
        const int N = 64;
        var rgba = MarkerPattern.Render(N);
        // Four bytes a pixel, of which the first is enough to part black from white.
        bool Black(int x, int y) => rgba[(y * N + x) * 4] < 128;
        // Counts the pixels whose colour changes when the picture is compared with itself under
        // the given mapping; a symmetric pattern would count 0.
        int Differences(Func<int, int, (int, int)> map)
        {
            var d = 0;
            for (var y = 0; y < N; y++)
            {
                for (var x = 0; x < N; x++)
                {
                    var (mx, my) = map(x, y);
                    d += Black(x, y) != Black(mx, my) ? 1 : 0;
                }
            }

            return d;
        }

        // The integer division makes the limit 81 of 4096 pixels, about 2 %, so a few odd pixels
        // along an edge don't pass for a real difference.
        Assert.True(Differences((x, y) => (N - 1 - x, y)) > N * N / 50, "mirror");
        Assert.True(Differences((x, y) => (N - 1 - x, N - 1 - y)) > N * N / 50, "half turn");
        Assert.True(Differences((x, y) => (y, N - 1 - x)) > N * N / 50, "quarter turn");
        // The arrow in the forward margin points at the forward edge (row 0): its middle is black nearer that edge
        // than its sides are, and white paper parts it from the black square.
        Assert.True(MarkerPattern.IsBlack(0.5f, 0.04f));
        // At 0.06 left of the middle the paper is white near the edge and black further in, at
        // 0.11: the arrow widens away from the edge.
        Assert.False(MarkerPattern.IsBlack(0.44f, 0.04f));
        Assert.True(MarkerPattern.IsBlack(0.44f, 0.11f));
        // The margin takes 0.04 of 0.28 m, about 0.143 of the side, so 0.13 is still margin and
        // 0.15 is already inside the square.
        Assert.False(MarkerPattern.IsBlack(0.5f, 0.13f));
        Assert.True(MarkerPattern.IsBlack(0.5f, 0.15f));
    }

    [Fact]
    public void Confidence_stays_within_0_and_1_and_falls_with_distance_and_grazing_view()
    {
        // The highest float lets the first distance pass, as nothing comes before it.
        var previous = float.MaxValue;
        for (var d = 0.1f; d < 10f; d += 0.1f)
        {
            var c = FeaturePointField.Confidence(1f, d, 1f);
            Assert.InRange(c, 0f, 1f);
            // Equal neighbours are allowed, so a flat stretch passes; the strict fall is asked for
            // below, between 4 m and 6 m.
            Assert.True(c <= previous);
            previous = c;
        }

        Assert.True(FeaturePointField.Confidence(1f, 4f, 1f) > FeaturePointField.Confidence(1f, 6f, 1f));
        Assert.True(FeaturePointField.Confidence(1f, 3f, 0.9f) > FeaturePointField.Confidence(1f, 3f, 0.2f));
        // Arguments beyond 1 and a distance of zero must still give a value in range; a NaN from a
        // division would fail here too.
        Assert.InRange(FeaturePointField.Confidence(1.5f, 0f, 2f), 0f, 1f);
    }

    [Fact]
    public void Sampled_points_are_few_enough_visible_and_less_sure_far_away()
    {
        var site = Site.CreateDefault();
        var field = new FeaturePointField();
        field.Rebuild(site);
        var geometry = new SiteGeometry();
        geometry.Rebuild(site);
        // Sample fills the front of both arrays and returns how many entries count; the rest must
        // not be read.
        var positions = new Vector3[FeaturePointField.MaxPoints];
        var confidences = new float[FeaturePointField.MaxPoints];
        var device = new SimulatedDevice(site);
        device.SetPose(new Vector3(0, 1.5f, -6), 0, -20);
        var view = new PinholeView(device.position, device.rotation, 60, 1.6f);

        var n = field.Sample(view, geometry, positions, confidences);

        // The lower bound also keeps the loop below from passing on an empty sample.
        Assert.InRange(n, 100, FeaturePointField.MaxPoints);
        float near = 0, far = 0;
        int nearCount = 0, farCount = 0;
        for (var i = 0; i < n; i++)
        {
            Assert.InRange(confidences[i], 0f, 1f);
            Assert.True(view.InPicture(positions[i]));
            Assert.False(geometry.SegmentBlocked(view.position, positions[i]));
            var distance = Vector3.Distance(view.position, positions[i]);
            // Points from 3 m to 5 m go into neither sum, which keeps the two means clearly apart.
            if (distance < 3)
            {
                near += confidences[i];
                nearCount++;
            }
            else if (distance > 5)
            {
                far += confidences[i];
                farCount++;
            }
        }

        // A zero count would turn a mean into NaN and fail the next comparison for the wrong
        // reason.
        Assert.True(nearCount > 0 && farCount > 0);
        Assert.True(near / nearCount > far / farCount);
    }

    [Fact]
    public void Points_behind_scenery_are_left_out()
    {
        var site = new Site();
        // Centred on z = -4 and 0.5 m deep, the wall has its near face at -4.25; the limit of -4.2
        // below leaves 0.05 m of slack, while a point on the far face at -3.75 would fail.
        site.scenery.Add(new SiteBox { position = new Vector3(0, 0, -4), size = new Vector3(20, 7.5f, 0.5f) });
        var field = new FeaturePointField();
        field.Rebuild(site);
        var geometry = new SiteGeometry();
        geometry.Rebuild(site);
        var device = new SimulatedDevice(site);
        device.SetPose(new Vector3(0, 1.5f, -6), 0, 0);
        var view = new PinholeView(device.position, device.rotation, 60, 1.6f);
        var positions = new Vector3[FeaturePointField.MaxPoints];
        var confidences = new float[FeaturePointField.MaxPoints];

        var n = field.Sample(view, geometry, positions, confidences);

        Assert.True(n > 0);
        for (var i = 0; i < n; i++)
        {
            // Only the wall's near face, 1.75 m away, can be seen.
            Assert.True(positions[i].Z < -4.2f, $"{positions[i]}");
        }
    }

    [Fact]
    public void The_field_holds_what_is_about_the_device_whatever_the_floor_area()
    {
        // Lays a field about the middle of a square floor and returns its point count, without any
        // view or sampling.
        int Held(float side)
        {
            var site = new Site { width = side, depth = side };
            var field = new FeaturePointField();
            field.Rebuild(site);
            field.LayAround(new Vector3(0, 1.5f, 0));
            return field.pointCount;
        }

        // At the five points a square metre implied below, 40 m × 40 m would hold 8,000, so the
        // upper bound of 5,000 shows that even this floor is not laid whole.
        var small = Held(40);
        var large = Held(1000);
        // A 1,000 m floor laid whole would hold five million.
        Assert.InRange(small, 1000, 5000);
        // The floor has 625 times the area, yet the count may differ by no more than about a
        // quarter.
        Assert.InRange(large, small * 0.8, small * 1.25);
    }

    /// <summary>
    /// Both walks end at the eye point of the view that the test samples with.
    /// </summary>
    public static TheoryData<Vector3[]> Walks => new()
    {
        // Away past the reach of the field and back.
        new[] { new Vector3(30, 1.5f, 0), new Vector3(0, 1.5f, -6) },
        // A long way round, laying the field many times.
        new[] { new Vector3(10, 1.5f, 10), new Vector3(-20, 1.5f, 25), new Vector3(-3, 1.5f, -8), new Vector3(0, 1.5f, -6) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_feature_is_where_it_was_after_any_walk(Vector3[] walk)
    {
        var site = new Site { width = 80, depth = 60 };
        site.scenery.Add(new SiteBox { position = new Vector3(1, 0, -1), size = new Vector3(2, 1.5f, 1) });
        var geometry = new SiteGeometry();
        geometry.Rebuild(site);
        var device = new SimulatedDevice(site);
        device.SetPose(new Vector3(0, 1.5f, -6), 0, -20);
        var view = new PinholeView(device.position, device.rotation, 60, 1.6f);

        var walked = new FeaturePointField();
        walked.Rebuild(site);
        // Taken before the walk from the same field, so the later comparison covers its whole
        // history of laying.
        var first = Seen(walked, view, geometry);
        foreach (var place in walk)
        {
            walked.LayAround(place);
        }

        var fresh = new FeaturePointField();
        fresh.Rebuild(site);
        Assert.True(first.Count > 100);
        // List equality compares order and exact floats: a feature's place may depend neither on
        // the route nor, as the fresh field shows, on the instance.
        Assert.Equal(first, Seen(walked, view, geometry));
        Assert.Equal(first, Seen(fresh, view, geometry));
    }

    /// <summary>
    /// Returns a copy of the filled part of the positions, in the order sampled; the confidences
    /// are dropped.
    /// </summary>
    private static List<Vector3> Seen(FeaturePointField field, in PinholeView view, SiteGeometry geometry)
    {
        var positions = new Vector3[FeaturePointField.MaxPoints];
        var confidences = new float[FeaturePointField.MaxPoints];
        var n = field.Sample(view, geometry, positions, confidences);
        return [.. positions.AsSpan(0, n)];
    }
}
