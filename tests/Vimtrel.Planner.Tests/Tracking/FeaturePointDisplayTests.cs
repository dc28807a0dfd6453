/*
 * Checks how ARPointCloudCustomParticleVisualizer turns points and confidences into particles:
 * their colour, what happens when the cloud shrinks, and that a repeated update allocates nothing.
 * Those tests call it directly, with Cloud building a loose object for it where one is needed; the
 * last test goes through the real rig and its session. The visualizer carries its buffer and the
 * previous count from one Rebuild to the next, so the order of the calls within a test is part of
 * what it proves.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Tracking;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Tracking;

/// <summary>The feature points as particles coloured by confidence.</summary>
[Collection(AllocationProofs.Name)]
public sealed class FeaturePointDisplayTests : IDisposable
{
    private readonly TrackingRun run = new();

    public void Dispose() => run.Dispose();

    private static (ARPointCloudCustomParticleVisualizer Visualizer, ParticleSystem Particles) Cloud()
    {
        var cloud = new SceneObject("cloud");
        cloud.AddBehaviour<ARPointCloud>();
        var particles = cloud.AddBehaviour<ParticleSystem>();
        cloud.AddBehaviour<ParticleSystemRenderer>();
        // Added last, when the cloud, the particle system and its renderer are already on the
        // object.
        return (cloud.AddBehaviour<ARPointCloudCustomParticleVisualizer>(), particles);
    }

    private static Vector3[] Points(int count)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Steps of 0.01 along X keep the points distinct.
            points[i] = new Vector3(i * 0.01f, 0f, 1f);
        }

        return points;
    }

    /// <summary>
    /// Half of 255 is 127.5 and is cut to 127 for both channels; values outside 0 to 1 count as the
    /// nearer end, so 1.3 gives the same green as 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127, 127)]
    [InlineData(1.3f, 0, 255)]
    [InlineData(-0.2f, 255, 0)]
    [InlineData(0f, 255, 0)]
    [InlineData(1f, 0, 255)]
    public void Confidence_blends_red_to_green(float confidence, byte red, byte green)
    {
        Assert.Equal(new Color32(red, green, 0, 255), ARPointCloudCustomParticleVisualizer.ConfidenceColor(confidence));
    }

    [Fact]
    public void Fewer_points_than_before_write_the_new_ones_and_drop_the_rest()
    {
        var (visualizer, particles) = Cloud();
        // Confidence 0 makes these red, so the green found below can only have been written by the
        // second update.
        visualizer.Rebuild(Points(500), new float[500]);
        Assert.Equal(500, particles.particleCount);

        var confidences = new float[300];
        Array.Fill(confidences, 1f);
        visualizer.Rebuild(Points(300), confidences);

        // The larger of the old and new counts is handed over: 300 living particles and 200 with a
        // negative lifetime, which the particle system then drops. Handing over just 300 would not
        // tell it about the rest.
        Assert.Equal(500, visualizer.lastHandedOver);
        Assert.Equal(300, particles.particleCount);
        var buffer = visualizer.particles!;
        Assert.All(buffer[..300], p => Assert.Equal(1f, p.remainingLifetime));
        Assert.All(buffer[..300], p => Assert.Equal(new Color32(0, 255, 0, 255), p.startColor));
        Assert.All(buffer[300..500], p => Assert.True(p.remainingLifetime < 0f));

        visualizer.Rebuild(Points(200), []);
        // Measured against the previous update's 300, not against the 500 the buffer once held.
        Assert.Equal(300, visualizer.lastHandedOver);
    }

    [Fact]
    public void A_point_without_confidence_is_drawn_opaque_green()
    {
        var (visualizer, _) = Cloud();

        // One confidence for three points: the first uses its own 0 and turns red, the other two
        // have none and fall back to full green.
        visualizer.Rebuild(Points(3), [0f]);

        Assert.Equal(new Color32(255, 0, 0, 255), visualizer.particles![0].startColor);
        Assert.Equal(new Color32(0, 255, 0, 255), visualizer.particles[1].startColor);
        Assert.Equal(new Color32(0, 255, 0, 255), visualizer.particles[2].startColor);
    }

    [Fact]
    public void An_update_without_growth_allocates_nothing()
    {
        var (visualizer, _) = Cloud();
        var points = Points(400);
        var confidences = new float[400];
        // Warm: the buffers at their largest and the code past the runtime's first calls.
        for (var i = 0; i < 300; i++)
        {
            // Alternating 400 and 250 warms both the growing and the shrinking path, the same ones
            // measured below.
            var n = i % 2 == 0 ? 400 : 250;
            visualizer.Rebuild(points.AsSpan(0, n), confidences.AsSpan(0, n));
        }

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                var n = i % 2 == 0 ? 400 : 250;
                // Slicing the arrays as spans allocates nothing, so whatever is measured belongs
                // to Rebuild.
                visualizer.Rebuild(points.AsSpan(0, n), confidences.AsSpan(0, n));
            }
        }));
    }

    [Fact]
    public void The_rig_shows_the_points_only_while_its_session_tracks()
    {
        TrackingRun.LookAtMarker();
        run.Press("GoToDetectFloor");
        // One frame is enough for the rig to exist but not for tracking to begin; more would miss
        // the state with the renderer still off.
        run.Frames(1);
        var cloud = TrackingRun.controller.aRPointCloudManager!.pointCloud;
        Assert.NotNull(cloud);
        var renderer = cloud.GetBehaviour<ParticleSystemRenderer>()!;
        Assert.NotNull(cloud.GetBehaviour<ARPointCloudCustomParticleVisualizer>());
        Assert.Equal(TrackingState.None, cloud.trackingState);
        Assert.False(renderer.enabled);

        run.Seconds(1f);

        Assert.NotEqual(TrackingState.None, cloud.trackingState);
        Assert.True(renderer.enabled);
        Assert.True(cloud.GetBehaviour<ParticleSystem>()!.particleCount > 0);
    }
}
