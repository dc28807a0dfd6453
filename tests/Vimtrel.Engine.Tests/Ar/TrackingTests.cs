/*
 * Drives a full AR rig frame by frame and checks what the session, the tracked image manager and
 * the point cloud manager report. The rig tests make an ArFixture, start copies of its templates,
 * place the simulated device and call Step; the managers then raise events, which handlers count
 * or copy. A lost image stays for 2 s before its removal is reported, so several step counts have
 * to outlast that time. Two tests measure allocations instead of results.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests.Ar;

/// <summary>
/// xunit runs the tests of one collection one after another, so no other test of this collection
/// runs beside the allocation measurements.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class TrackingTests
{
    /// <summary>
    /// One event boiled down to counts; frame is the test's own step counter, time the engine's
    /// clock at the event.
    /// </summary>
    private sealed record Report(int frame, float time, int added, int updated, int removed);

    [Fact]
    public void A_report_is_walked_without_allocating()
    {
        using var world = new World();
        var images = new List<ARTrackedImage> { new SceneObject("a").AddBehaviour<ARTrackedImage>(), new SceneObject("b").AddBehaviour<ARTrackedImage>() };
        var report = new ARTrackedImagesChangedEventArgs(images, images, []);
        var seen = 0;
        Assert.Equal(0, Allocations.Measure(() =>
        {
            // Reset inside the lambda, so the total covers one run however often Measure calls it.
            seen = 0;
            for (var round = 0; round < 100; round++)
            {
                foreach (var image in report.added)
                {
                    seen += image.trackingState == TrackingState.None ? 1 : 0;
                }

                for (var i = 0; i < report.updated.Count; i++)
                {
                    seen += report.updated[i].size == Vector2.Zero ? 1 : 0;
                }

                seen += report.removed.AsSpan().Length;
            }
        }));
        // 100 rounds of 2 added images with state None and 2 updated ones with size zero give 400;
        // the empty removed list adds 0.
        Assert.Equal(400, seen);
    }

    [Fact]
    public void A_walk_reports_added_once_updated_while_seen_removed_2_s_after_losing_it_and_added_when_found_again()
    {
        using var f = new ArFixture();
        var (rig, _) = f.StartRig();
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        var reports = new List<Report>();
        var frame = 0;
        ARTrackedImage? first = null, second = null;
        manager.trackedImagesChanged += e =>
        {
            reports.Add(new Report(frame, Time.time, e.added.Count, e.updated.Count, e.removed.Count));
            if (e.added.Count > 0)
            {
                if (first is null)
                {
                    first = e.added[0];
                }
                else
                {
                    second = e.added[0];
                }
            }
        };

        // The counter goes up after each step, so a report raised in a step carries that step's
        // zero-based index.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                f.Step();
            }
        }

        // At 8.14 m the marker is out of range although the device aims at it, so ten steps pass
        // without a report.
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -8f));
        Run(10);
        Assert.Empty(reports);

        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        Run(30);
        // Frame 10 is the first step after the move, so recognition takes a single step. The time
        // is copied from the report itself and thus not compared.
        Assert.Equal(new Report(10, reports[0].time, 1, 0, 0), reports[0]);
        Assert.Equal(30, reports.Count);
        for (var i = 1; i < 30; i++)
        {
            Assert.Equal((10 + i, 0, 1, 0), (reports[i].frame, reports[i].added, reports[i].updated, reports[i].removed));
        }

        var lastSeen = reports[^1].time;
        f.device.SetPose(f.device.position, f.device.yaw + 180f, 0f);
        Run(150);
        // Losing the marker raises nothing by itself: over the 150 steps the one further report is
        // the removal.
        var removal = Assert.Single(reports, r => r.removed > 0);
        Assert.Equal((0, 0, 1), (removal.added, removal.updated, removal.removed));
        // The lower bound allows 1 ms of rounding, the upper one a frame, since the timeout can
        // only be noticed on a step.
        Assert.InRange(removal.time - lastSeen, 2f - 1e-3f, 2f + ArFixture.Frame);
        Assert.Equal(31, reports.Count);
        f.Step();
        Assert.True(first!.isDestroyed, "the removed image's object goes");

        f.LookAtMarkerFrom(new Vector3(0.5f, 1.4f, -1f));
        Run(3);
        Assert.Equal(34, reports.Count);
        Assert.Equal((1, 0, 0), (reports[31].added, reports[31].updated, reports[31].removed));
        // Finding the marker again makes a new object; the destroyed one is not revived, so a kept
        // reference to it is of no further use.
        Assert.NotSame(first, second);
        Assert.Equal((0, 1, 0), (reports[33].added, reports[33].updated, reports[33].removed));
    }

    [Fact]
    public void With_noise_0_the_tracked_image_sits_exactly_on_the_marker_and_follows_it()
    {
        using var f = new ArFixture();
        f.simulation.MoveMarker(1.2f, 0.7f, 35f);
        var (rig, _) = f.StartRig();
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -0.5f));
        f.Step();

        var image = manager.trackedMarker!;
        Assert.NotNull(image);
        Assert.Equal(MarkerPattern.Name, image.referenceImage!.name);
        Assert.Equal(new Vector2(0.2f, 0.2f), image.size);
        AssertNear(new Vector3(1.2f, 0, 0.7f), image.transform.position);
        Assert.Equal(35f, image.transform.eulerAngles.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, image.transform.up) < 1e-5f, "the image's up is the floor normal");
        // Yaw 0 faces +z and a positive yaw turns towards +x, hence (sin, 0, cos).
        AssertNear(new Vector3(MathF.Sin(35f * MathF.PI / 180f), 0, MathF.Cos(35f * MathF.PI / 180f)), image.transform.forward);

        f.simulation.MoveMarker(1.0f, 0.9f, -20f);
        f.Step();
        AssertNear(new Vector3(1.0f, 0, 0.9f), image.transform.position);
        // The angle reads back as a positive number of degrees: -20 + 360 = 340.
        Assert.Equal(340f, image.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void A_library_size_unlike_the_print_scales_the_estimate_along_the_view_ray()
    {
        using var f = new ArFixture();
        var rig = SceneObject.Instantiate(f.rigTemplate);
        SceneObject.Instantiate(f.sessionTemplate);
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        // The print is 0.2 m wide but the library claims 0.4 m, so the same picture is taken for a
        // marker twice as large and twice as far: from (0, 1.5, -1) the estimate lands at (0,
        // -1.5, 1), below the floor.
        manager.referenceLibrary = ReferenceImageLibrary.WithMarker(0.4f);
        var eye = new Vector3(0, 1.5f, -1f);
        f.LookAtMarkerFrom(eye);
        f.Step();
        AssertNear(eye + (Vector3.Zero - eye) * 2f, manager.trackedMarker!.transform.position);

        manager.referenceLibrary = new ReferenceImageLibrary().Add(new ReferenceImage("another image", new Vector2(0.2f, 0.2f)));
        // The library no longer holds the marker, so it counts as lost; 125 steps have to outlast
        // the 2 s before it is dropped.
        f.Step(125);
        Assert.Null(manager.trackedMarker);
    }

    [Fact]
    public void In_a_dark_hall_the_session_tracks_limited_and_finds_no_marker()
    {
        // The eye point used below does find the marker in other tests, so the light of 0.1 is
        // what prevents it. The status stays SessionTracking; the trouble shows in trackingState
        // and the reason.
        using var f = new ArFixture(new Site { light = 0.1f });
        var (rig, sessionObject) = f.StartRig();
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        f.Step(3);
        var session = sessionObject.GetBehaviour<ARSession>()!;
        Assert.Equal((ARSessionStatus.SessionTracking, TrackingState.Limited, ARNotTrackingReason.InsufficientLight), (session.status, session.trackingState, session.notTrackingReason));
        Assert.Null(rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!.trackedMarker);
    }

    [Fact]
    public void Default_noise_jitters_the_pose_by_about_one_percent_of_the_distance()
    {
        using var f = new ArFixture();
        f.simulation.noise = TrackingNoise.Default;
        var (rig, _) = f.StartRig();
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -2f));
        // The marker lies at the origin, so the length of the eye's position is the distance,
        // sqrt(1.5 * 1.5 + 2 * 2) = 2.5 m, and the image position seen by the handler is the error
        // itself.
        var distance = f.device.position.Length();
        double sum = 0, yawSum = 0;
        var n = 0;
        var moved = false;
        var previous = Vector3.Zero;
        manager.trackedImagesChanged += e =>
        {
            var image = e.added.Count > 0 ? e.added[0] : e.updated[0];
            var p = image.transform.position;
            moved |= n > 0 && p != previous;
            previous = p;
            sum += p.LengthSquared();
            var yaw = image.transform.eulerAngles.Y;
            // Angles just below 0 read as nearly 360; without folding 359 to -1 they would swamp
            // the mean square.
            yaw = yaw > 180 ? yaw - 360 : yaw;
            yawSum += yaw * yaw;
            n++;
        };
        f.Step(600);

        Assert.Equal(600, n);
        Assert.True(moved);
        // Three axes of σ = 1 % of the distance each.
        var rms = Math.Sqrt(sum / n) / Math.Sqrt(3);
        // The sum holds squared lengths over three axes, so dividing by sqrt(3) gives the error
        // per axis: 0.025 m expected at 2.5 m, 0.01 to 0.05 m accepted.
        Assert.InRange(rms, 0.004 * distance, 0.02 * distance);
        Assert.InRange(Math.Sqrt(yawSum / n), 0.2, 1.0);
    }

    [Fact]
    public void The_handler_is_called_once_per_report_however_often_it_is_subscribed_again()
    {
        using var f = new ArFixture();
        var calls = 0;
        void Handler(ARTrackedImagesChangedEventArgs e) => calls++;

        for (var activation = 0; activation < 2; activation++)
        {
            var (rig, session) = f.StartRig();
            var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
            for (var i = 0; i < 3; i++)
            {
                // Removing before adding keeps one subscription; on the first pass there is
                // nothing to remove, which C# events allow.
                manager.trackedImagesChanged -= Handler;
                manager.trackedImagesChanged += Handler;
            }

            Assert.Same(manager, f.framework.trackedImageManager);
            calls = 0;
            f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
            f.Step(5);
            Assert.Equal(5, calls);

            manager.trackedImagesChanged -= Handler;
            f.Step(2);
            Assert.Equal(5, calls);

            // Release as the application does: the session, then the rig.
            SceneObject.Destroy(session);
            SceneObject.Destroy(rig);
            // The destroyed objects go with this step, after which the framework must hold neither
            // manager nor session, so the second round starts afresh.
            f.Step();
            Assert.Null(f.framework.trackedImageManager);
            Assert.Null(f.framework.activeSession);
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_image_is_still_removed_once()
    {
        using var f = new ArFixture();
        var (rig, _) = f.StartRig();
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        var removed = 0;
        // In a multicast call a throw skips the handlers after it, so the counting one is
        // subscribed first.
        manager.trackedImagesChanged += e => removed += e.removed.Count;
        manager.trackedImagesChanged += _ => throw new InvalidOperationException("handler fault");
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        f.Step(5);
        f.device.SetPose(f.device.position, f.device.yaw + 180f, 0f);
        f.Step(150);

        Assert.Equal(1, removed);
        Assert.Null(manager.trackedMarker);
        var problems = f.TakeProblems();
        // Five steps give one added and four updated reports, the turn away one removal: six
        // calls, six logged faults.
        Assert.Equal(6, problems.Count);
        Assert.All(problems, p => Assert.Contains("handler fault", p, StringComparison.Ordinal));
    }

    [Fact]
    public void The_rig_template_has_a_camera_and_the_five_managers_and_runs_only_as_a_copy()
    {
        using var f = new ArFixture();
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<Camera>(true));
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<ARRaycastManager>(true));
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<ARPlaneManager>(true));
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<ARAnchorManager>(true));
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<ARPointCloudManager>(true));
        Assert.NotNull(f.rigTemplate.GetBehaviourInChildren<ARTrackedImageManager>(true));
        Assert.NotNull(f.sessionTemplate.GetBehaviourInChildren<ARSession>(true));
        // The marker is in view for three steps, yet the templates register nothing with the
        // framework; that takes the copies made by StartRig.
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        f.Step(3);
        Assert.Null(f.framework.trackedImageManager);
        Assert.Null(f.framework.activeSession);

        var (rig, _) = f.StartRig();
        var camera = rig.GetBehaviourInChildren<Camera>(true)!;
        f.Step();
        Assert.Equal(60f, camera.fieldOfView);
        AssertNear(f.device.position, camera.transform.position);
        AssertNear(f.device.forward, camera.transform.forward);
    }

    [Fact]
    public void The_session_initialises_then_tracks_and_without_a_session_nothing_is_recognised()
    {
        using var f = new ArFixture();
        var rig = SceneObject.Instantiate(f.rigTemplate);
        var manager = rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!;
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        f.Step(3);
        Assert.Null(manager.trackedMarker);

        // Set on the template before the copy is made, so the new session starts with it.
        f.sessionTemplate.GetBehaviour<ARSession>()!.initializationSeconds = 0.5f;
        var sessionObject = SceneObject.Instantiate(f.sessionTemplate);
        var session = sessionObject.GetBehaviour<ARSession>()!;
        f.Step();
        Assert.Equal((ARSessionStatus.SessionInitializing, ARNotTrackingReason.Initializing), (session.status, session.notTrackingReason));
        Assert.Null(manager.trackedMarker);
        // Forty steps have to outlast the 0.5 s of initialisation.
        f.Step(40);
        Assert.Equal((ARSessionStatus.SessionTracking, ARNotTrackingReason.None, TrackingState.Tracking), (session.status, session.notTrackingReason, session.trackingState));
        Assert.NotNull(manager.trackedMarker);

        // Destroyed at the end of this frame; the next update finds no session.
        SceneObject.Destroy(sessionObject);
        f.Step(2);
        // Without a session the image is not dropped at once but kept as Limited; the 130 steps
        // that follow outlast the 2 s and remove it.
        Assert.Equal(TrackingState.Limited, manager.trackedMarker!.trackingState);
        f.Step(130);
        Assert.Null(manager.trackedMarker);
    }

    [Fact]
    public void Looking_at_a_bare_wall_from_close_up_tracks_limited_for_lack_of_features()
    {
        using var f = new ArFixture();
        var (_, sessionObject) = f.StartRig();
        var session = sessionObject.GetBehaviour<ARSession>()!;
        // Yaw 0 faces +z, so in a hall 20 m deep the wall at z = 10 is half a metre in front.
        f.device.SetPose(new Vector3(0, 4f, 9.5f), 0, 0);
        f.Step(2);
        Assert.Equal((TrackingState.Limited, ARNotTrackingReason.InsufficientFeatures), (session.trackingState, session.notTrackingReason));
    }

    [Fact]
    public void Point_clouds_update_a_few_times_a_second_with_confidences_in_0_1_falling_with_distance()
    {
        using var f = new ArFixture(Site.CreateDefault());
        var (rig, sessionObject) = f.StartRig();
        var manager = rig.GetBehaviourInChildren<ARPointCloudManager>(true)!;
        Assert.Null(manager.pointCloud);
        f.Step();
        var cloud = manager.pointCloud!;
        Assert.NotNull(cloud);
        var updates = 0;
        var confidences = new List<float>();
        var distances = new List<float>();
        // Attached after the step that created the cloud, so updates counts what comes later.
        cloud.updated += e =>
        {
            updates++;
            Assert.Same(cloud, e.pointCloud);
            Assert.Equal(e.pointCloud.positions.Length, e.pointCloud.confidenceValues.Length);
            Assert.InRange(e.pointCloud.positions.Length, 1, FeaturePointField.MaxPoints);
            var eye = f.device.position;
            for (var i = 0; i < e.pointCloud.positions.Length; i++)
            {
                confidences.Add(e.pointCloud.confidenceValues[i]);
                distances.Add(Vector3.Distance(eye, e.pointCloud.positions[i]));
            }
        };

        // Looking down the hall over the floor: near and far points in one picture.
        f.device.SetPose(new Vector3(0, 1.5f, -9f), 0, -15f);
        f.Step(60);
        // Sixty steps bring four to six updates, so the cloud is renewed far less often than once
        // a step.
        Assert.InRange(updates, 4, 6);
        Assert.Equal(TrackingState.Tracking, cloud.trackingState);
        Assert.All(confidences, c => Assert.InRange(c, 0f, 1f));
        float Mean(Func<float, bool> band)
        {
            float sum = 0;
            var n = 0;
            for (var i = 0; i < confidences.Count; i++)
            {
                if (band(distances[i]))
                {
                    sum += confidences[i];
                    n++;
                }
            }

            // An empty band would make the mean 0 / 0, which is NaN, and the comparison of the
            // bands would fail without showing why.
            Assert.True(n > 0);
            return sum / n;
        }

        var near = Mean(d => d < 3f);
        var middle = Mean(d => d >= 3f && d < 5f);
        var far = Mean(d => d >= 5f);
        Assert.True(near > middle && middle > far, $"{near} {middle} {far}");

        SceneObject.Destroy(sessionObject);
        f.Step(2);
        Assert.Null(manager.pointCloud);
        Assert.True(cloud.isDestroyed || cloud.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_tracking_update_allocates_nothing_once_running()
    {
        using var f = new ArFixture(Site.CreateDefault());
        var (rig, _) = f.StartRig();
        var reports = 0;
        rig.GetBehaviourInChildren<ARTrackedImageManager>(true)!.trackedImagesChanged += _ => reports++;
        f.LookAtMarkerFrom(new Vector3(0, 1.5f, -1.5f));
        // Gets the marker found and the work of the first frames done before measuring starts.
        f.Step(30);
        var time = Time.time;
        // Kept outside the lambda, so time goes on rising if Measure runs it more than once.
        var step = 0;
        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 1; i <= 120; i++)
            {
                // Calls the framework directly, so anything else that Step may do is not measured.
                f.framework.Update(time + (++step * ArFixture.Frame), ArFixture.Frame);
            }
        }));
        // The 30 warm-up steps cannot account for more than 120 reports, so tracking must have
        // gone on while allocations were measured.
        Assert.True(reports > 120);
    }

    /// <summary>
    /// Compares by straight-line distance, 0.1 mm by default, instead of axis by axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
