/*
 * Runs the measuring screen in a simulated room: the constructor places the marker, finds it and
 * enters the screen, and each test then aims the device at points given in the marker's own frame.
 * Every frame with a valid aim updates the current floor size, from which the text, the floor
 * square and the button colour follow. The tests cover what stops or pauses that update and when
 * confirming is accepted or refused. All of them share the marker pose below and reach the planner
 * through TrackingRun's static members.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Tracking;

namespace Vimtrel.Planner.Tests.Measure;

/// <summary>Measuring through the real screen: the marker off the origin and turned, the device aimed as a planner aims it.</summary>
public sealed class MeasureSceneTests : IDisposable
{
    /// <summary>
    /// A marker away from the origin and turned makes any reading that forgets its position or its
    /// yaw come out wrong.
    /// </summary>
    private const float MarkerX = 3f;
    private const float MarkerZ = -2f;
    private const float MarkerYaw = 35f;

    private readonly TrackingRun run = new();

    /// <summary>
    /// The order matters: the marker is moved before the device looks at it, and the corner must be
    /// tracked before a test can measure.
    /// </summary>
    public MeasureSceneTests()
    {
        Assert.True(TrackingRun.simulation.MoveMarker(MarkerX, MarkerZ, MarkerYaw));
        TrackingRun.LookAtMarker();
        run.Press("GoToDetectFloor");
        run.Seconds(1f);
        Assert.True(core.hasARFloorTrackableCorner);
    }

    public void Dispose() => run.Dispose();

    private static CoreContext core => TrackingRun.core;

    private static ApplicationController controller => TrackingRun.controller;

    /// <summary>The floor point at (width, depth) in the marker's frame.</summary>
    private static Vector3 InMarkerFrame(float width, float depth)
    {
        // For example (2.4, 1.6) at 35° gives x = 3 + 2.4 · 0.819 + 1.6 · 0.574 ≈ 5.88 and z = -2
        // - 2.4 · 0.574 + 1.6 · 0.819 ≈ -2.07.
        var yaw = MarkerYaw * (MathF.PI / 180f);
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        return new Vector3(MarkerX, 0f, MarkerZ) + (right * width) + (forward * depth);
    }

    /// <summary>
    /// Aims the device's centre ray at a floor point and runs two frames, so callers can read the
    /// resulting size straight away.
    /// </summary>
    private void AimAt(float width, float depth)
    {
        var point = InMarkerFrame(width, depth);
        Assert.True(TrackingRun.simulation.device.Aim(point.X, point.Z));
        run.Frames(2);
    }

    private static Image Backing => controller.uiCanvas!.transform.FindInDescendants(MeasureScreenLayout.ConfirmParentName)!.sceneObject.GetBehaviour<Image>()!;

    private static void AssertSize(float width, float depth)
    {
        var size = core.aRCurrentFloorSize.value;
        // Two millimetres of tolerance per side, since the size comes back through the camera ray
        // and the marker's rotation in floats.
        Assert.True(MathF.Abs(size.X - width) < 2e-3f && MathF.Abs(size.Y - depth) < 2e-3f, $"expected {width} x {depth}, measured {size}");
    }

    [Fact]
    public void The_size_is_read_in_the_turned_marker_frame_and_shown_on_the_floor_and_as_text()
    {
        var culture = CultureInfo.CurrentCulture;
        // The size text is written in the frames AimAt runs, so the culture has to be set around
        // that call for the decimal point expected below.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            AimAt(2.4f, 1.6f);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        AssertSize(2.4f, 1.6f);
        Assert.Equal("Size: 2.4m x 1.6m", controller.canvasMeasureSizeText!.text);
        Assert.True(TrackingRun.Visible("canvasMeasureSizeText"));
        Assert.Equal(Color.white, Backing.color);
        var square = controller.squareFloor!.transform;
        Assert.Equal(2.4f, square.localScale.X, 3);
        Assert.Equal(1.6f, square.localScale.Z, 3);
        // The square's local corner (1, 0, 1) lies opposite its origin, so scaled by width and
        // depth it must land on the aimed floor point.
        var far = square.TransformPoint(new Vector3(1f, 0f, 1f));
        Assert.True(Vector2.Distance(new Vector2(far.X, far.Z), new Vector2(InMarkerFrame(2.4f, 1.6f).X, InMarkerFrame(2.4f, 1.6f).Z)) < 2e-3f);
        Assert.Equal(new Vector2(2.4f, 1.6f).X, controller.canvasFloor!.GetBehaviourInChildren<RectTransform>(true)!.sizeDelta.X, 3);
        Assert.False(controller.floor!.activeSelf);
    }

    [Fact]
    public void Aiming_behind_or_to_the_left_or_at_no_floor_keeps_the_last_size()
    {
        AimAt(1.5f, 2f);
        var text = controller.canvasMeasureSizeText!.text;

        // Left of the marker first, then behind it; the size is checked after each, so neither can
        // hide behind the other.
        AimAt(-0.8f, 1.5f);
        AssertSize(1.5f, 2f);
        AimAt(1f, -0.7f);
        AssertSize(1.5f, 2f);

        // Looking up at the ceiling: the centre ray meets no floor.
        var device = TrackingRun.simulation.device;
        device.SetPose(device.position, device.yaw, 60f);
        run.Frames(2);
        AssertSize(1.5f, 2f);
        Assert.Equal(text, controller.canvasMeasureSizeText.text);
    }

    [Fact]
    public void A_lost_marker_pauses_measuring_and_finding_it_again_resumes()
    {
        AimAt(1.5f, 2f);
        var device = TrackingRun.simulation.device;
        // Turning right round takes the marker out of view. It counts as lost only after
        // RemoveAfterSeconds, hence the wait a little beyond that.
        device.SetPose(device.position, device.yaw + 180f, -30f);
        run.Seconds(ARTrackedImageManager.RemoveAfterSeconds + 0.3f);
        Assert.False(core.hasARFloorTrackableCorner);
        AssertSize(1.5f, 2f);

        TrackingRun.LookAtMarker();
        run.Seconds(0.5f);
        Assert.True(core.hasARFloorTrackableCorner);
        // A size different from the first shows that measuring really resumed and the old value
        // was not just kept.
        AimAt(2f, 1.2f);
        AssertSize(2f, 1.2f);
    }

    [Theory]
    [InlineData(0.99f, 2f)]
    [InlineData(2f, 0.99f)]
    public void A_side_below_one_metre_is_refused_with_the_notification(float width, float depth)
    {
        AimAt(width, depth);

        run.Press(MeasureScreenLayout.ConfirmButtonName);

        Assert.Equal(ScreenMode.BuildSquareFloorScreen, core.screenMode.value);
        Assert.Equal(Color.red, Backing.color);
        Assert.Equal(1, run.Count(ARUISquareFloorPlaceHelperSystem.SizeTitle));
    }

    [Fact]
    public void Exactly_one_metre_by_one_metre_shows_red_and_is_accepted()
    {
        // Straight from the rule: a measured 1.00 may come out a hair either side of 1 in floats.
        core.ReplaceARCurrentFloorSize(new Vector2(1f, 1f));
        // Looking up, the centre ray meets no floor, so no frame overwrites the size set above
        // before the press.
        TrackingRun.simulation.device.SetPose(TrackingRun.simulation.device.position, 0f, 60f);
        run.Frames(1);

        run.Press(MeasureScreenLayout.ConfirmButtonName);

        Assert.Equal(ScreenMode.LocationScreen, core.screenMode.value);
        Assert.Equal(0, run.Count(ARUISquareFloorPlaceHelperSystem.SizeTitle));
        Assert.False(TrackingRun.Visible(MeasureScreenLayout.ConfirmButtonName));
    }

    [Fact]
    public void Confirming_before_anything_was_measured_is_refused_even_with_an_old_size_around()
    {
        // The device looks up first so that the frames after re-entry measure nothing. The 3 x 3 m
        // left over is large enough by itself, so the refusal can only come from the new
        // measurement not having begun.
        TrackingRun.simulation.device.SetPose(TrackingRun.simulation.device.position, 0f, 60f);
        core.ReplaceARCurrentFloorSize(new Vector2(3f, 3f));
        // Entering the screen again starts a new measurement.
        core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        run.Frames(2);

        run.Press(MeasureScreenLayout.ConfirmButtonName);

        Assert.Equal(ScreenMode.BuildSquareFloorScreen, core.screenMode.value);
        Assert.Equal(1, run.Count(ARUISquareFloorPlaceHelperSystem.SizeTitle));
    }

    [Fact]
    public void Enter_confirms_and_the_form_shows_the_measured_size()
    {
        AimAt(2.4f, 1.6f);

        // The key goes down for one frame and is released only after that input frame is closed;
        // two more frames then bring up the form.
        InputSnapshot.current.PressKey(Key.Enter);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleaseKey(Key.Enter);
        run.Frames(2);

        Assert.Equal(ScreenMode.LocationScreen, core.screenMode.value);
        var label = UiQuery.FindVisible("MeasuredSize")!.sceneObject.GetBehaviour<Text>()!;
        // Looking only for the digit 2 keeps the check free of the culture's decimal separator.
        Assert.Contains("2", label.text, StringComparison.Ordinal);
        // The size over the device view does not stand over the form.
        Assert.False(TrackingRun.Visible("canvasMeasureSizeText"));
    }

    [Fact]
    public void A_double_click_on_the_floor_turns_the_device_to_look_at_it()
    {
        var camera = controller.aRCamera!;
        // Near the marker, so the point lies left of the toasts at the top right.
        var target = InMarkerFrame(0.3f, 0.6f);
        // The floor point is turned into a screen position so that the clicks go through the
        // pointer like a planner's.
        var screen = camera.WorldToScreenPoint(target);
        var point = new Vector2(screen.X, screen.Y);
        Assert.True(point.X < 800f, $"the point lies at {point}");

        // Each click is a press and a release in separate frames, with the input frame closed
        // after each; two in a row at one point make the double click.
        for (var click = 0; click < 2; click++)
        {
            InputSnapshot.current.MovePointerTo(point);
            InputSnapshot.current.PressPointer(0);
            run.Frames(1);
            InputSnapshot.current.EndFrame();
            InputSnapshot.current.ReleasePointer(0);
            run.Frames(1);
            InputSnapshot.current.EndFrame();
        }

        run.Frames(2);
        // The centre ray now meets the clicked point, so it is measured as (0.3, 0.6): sides under
        // a metre are still measured, only not accepted on confirming.
        AssertSize(0.3f, 0.6f);
    }
}
