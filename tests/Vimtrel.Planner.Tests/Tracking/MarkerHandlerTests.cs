/*
 * Hands made-up tracked-image reports to ARTrackableImageMarkersManagerSystem and checks the
 * corner, the floor objects, the floor height and the projects container. Report calls the handler
 * directly, so the corner and the floor objects can be read straight away. The container follows
 * the corner only when a frame runs, so tests that look at it step one first. Results land in the
 * shared core context and controller that TrackingRun sets up.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tracking;

namespace Vimtrel.Planner.Tests.Tracking;

/// <summary>The tracked-images handler and the container following the marker, fed with framework reports.</summary>
public sealed class MarkerHandlerTests : IDisposable
{
    private readonly TrackingRun run = new();
    /// <summary>
    /// Has to stay below run: field initialisers go in textual order, and this one reads the shared
    /// contexts and controller of the scene that run starts.
    /// </summary>
    private readonly ARTrackableImageMarkersManagerSystem system = new(Contexts.sharedInstance, ApplicationController.instance);

    public void Dispose() => run.Dispose();

    private static CoreContext core => TrackingRun.core;

    private static ApplicationController controller => TrackingRun.controller;

    /// <summary>
    /// Angles are in degrees. Tilt is the pitch about the image's own X axis, so a tilted image is
    /// no longer level.
    /// </summary>
    private static ARTrackedImage Image(float x, float y, float z, float yaw, float tilt = 0f)
    {
        var image = new SceneObject("image").AddBehaviour<ARTrackedImage>();
        image.transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.CreateFromYawPitchRoll(yaw * (MathF.PI / 180f), tilt * (MathF.PI / 180f), 0f));
        return image;
    }

    /// <summary>
    /// Lists left out are passed empty, never null, and all three go in as one report.
    /// </summary>
    private void Report(ARTrackedImage[]? added = null, ARTrackedImage[]? updated = null, ARTrackedImage[]? removed = null) =>
        system.OnTrackedImagesChanged(added ?? [], updated ?? [], removed ?? []);

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");
    }

    private static void AssertYaw(float expected, Transform transform)
    {
        var level = Quaternion.CreateFromAxisAngle(Vector3.UnitY, expected * (MathF.PI / 180f));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees; a tilt of 10 would give cos 5° = 0.996 and fail, so this
        // checks being level as well as the heading.
        Assert.True(MathF.Abs(Quaternion.Dot(level, transform.rotation)) > 0.9999f, $"expected a level heading of {expected}, found {transform.eulerAngles}");
    }

    [Fact]
    public void Two_added_images_raise_one_notification_and_the_second_wins()
    {
        var first = Image(1f, 0f, 1f, 0f);
        var second = Image(2f, 0f, 3f, 30f);

        Report(added: [first, second]);

        // One notification for the report, not one for each image in it.
        Assert.Equal(1, run.Count(ARTrackableImageMarkersManagerSystem.MarkerFoundTitle));
        Assert.Same(second.transform, core.aRFloorTrackableCorner.value);
        AssertClose(new Vector3(2f, 0f, 3f), controller.squareFloor!.transform.position);
        AssertClose(new Vector3(2f, 0f, 3f), controller.canvasFloor!.transform.position);
        Assert.True(controller.squareFloor.activeSelf);
        Assert.True(controller.physicalFloor!.activeSelf);
        Assert.True(controller.canvasFloor.activeSelf);
    }

    [Fact]
    public void Added_then_updated_in_one_report_leaves_everything_on_the_updated_image()
    {
        var added = Image(1f, 0f, 1f, 0f);
        // Differs from the added image in place, height, heading and tilt, so anything left over
        // from the added one would show.
        var updated = Image(-2f, 0.05f, 4f, 75f, tilt: 10f);

        Report(added: [added], updated: [updated]);

        Assert.Same(updated.transform, core.aRFloorTrackableCorner.value);
        AssertClose(updated.transform.position, controller.squareFloor!.transform.position);
        // Level by the yaw only, though the image is tilted.
        AssertYaw(updated.transform.eulerAngles.Y, controller.squareFloor.transform);
        var canvas = controller.canvasFloor!.transform.eulerAngles;
        // The canvas lies flat, turned 90 degrees about X, and takes only the heading from the
        // image.
        Assert.Equal(90f, canvas.X, 3);
        Assert.Equal(updated.transform.eulerAngles.Y, canvas.Y, 3);
    }

    [Fact]
    public void An_added_tilted_marker_puts_the_rectangle_on_its_full_rotation()
    {
        var tilted = Image(0f, 0f, 0f, 20f, tilt: 12f);

        Report(added: [tilted]);

        // Being added alone keeps the tilt, unlike an update, which levels the rectangle. A level
        // one would give cos 6° = 0.995 here and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(tilted.transform.rotation, controller.squareFloor!.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void The_floor_height_is_set_by_the_first_update_only()
    {
        Report(updated: [Image(0f, 0.02f, 0f, 0f)]);
        Report(updated: [Image(0f, 0.10f, 0f, 0f)]);

        // The height is kept in three places, the core state, the global value and the floor's own
        // position; the second report's 0.10 may reach none of them.
        Assert.Equal(0.02f, core.aRFloorHeight.value);
        Assert.Equal(0.02f, Global.Values.AR_FLOOR_HEIGHT);
        Assert.Equal(0.02f, controller.physicalFloor!.transform.position.Y);
    }

    [Fact]
    public void The_physical_floor_lies_under_the_whole_site_whereever_the_marker_is()
    {
        var site = TrackingRun.simulation.site;
        var corner = new Vector3(site.halfWidth - 0.5f, 0f, site.halfDepth - 0.5f);

        Report(added: [Image(corner.X, 0f, corner.Z, 0f)], updated: [Image(corner.X, 0f, corner.Z, 0f)]);

        // The marker lies half a metre from one corner of the site and the ray falls near the
        // opposite one, so a floor centred on the marker has to span almost the whole site to be
        // hit.
        var far = new Vector3(-site.halfWidth + 0.2f, 1.5f, -site.halfDepth + 0.2f);
        var ray = new Ray(far, Vector3.Normalize(new Vector3(0.01f, -1f, 0.01f)));
        Assert.True(Physics.Raycast(ray, out var hit, 250f, Global.Masks.PHYSICAL_FLOOR));
        Assert.Equal(0f, hit.point.Y, 4);
    }

    [Fact]
    public void A_removal_clears_the_corner_and_leaves_the_visuals_and_container_in_place()
    {
        var image = Image(3f, 0f, 2f, 40f);
        Report(added: [image], updated: [image]);
        // The frame moves the container to the image before the removal.
        run.Frames(1);
        var square = controller.squareFloor!.transform.position;

        Report(removed: [image]);
        // Moved after its removal, so anything still following the image would be found at (-5, 0,
        // -5).
        image.transform.position = new Vector3(-5f, 0f, -5f);
        run.Frames(1);

        Assert.False(core.hasARFloorTrackableCorner);
        AssertClose(square, controller.squareFloor.transform.position);
        AssertClose(new Vector3(3f, 0f, 2f), controller.projectsContainer!.transform.position);

        // A removal when no corner exists changes nothing.
        Report(removed: [image]);
        Assert.False(core.hasARFloorTrackableCorner);

        // An update is enough to bring the corner back; no new "added" is needed, and the
        // container then jumps to where the image is now.
        Report(updated: [image]);
        run.Frames(1);
        AssertClose(new Vector3(-5f, 0f, -5f), controller.projectsContainer.transform.position);
    }

    [Fact]
    public void Updates_move_the_container_and_lay_out_again_only_when_it_shows_nothing()
    {
        core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frames(1);
        var replacements = 0;
        // Attached after the mode was set and a frame had run, so only replacements caused by the
        // reports are counted.
        core.GetGroup(CoreMatcher.ScreenMode).OnEntityUpdated += (_, _, _, _, _) => replacements++;
        var container = controller.projectsContainer!;
        // An active child means that the container shows something, so the first report may only
        // move it.
        var shown = new SceneObject("placed", container.transform);

        Report(updated: [Image(1f, 0f, 2f, 90f)]);
        run.Frames(1);

        Assert.Equal(0, replacements);
        AssertClose(new Vector3(1f, 0f, 2f), container.transform.position);
        AssertYaw(90f, container.transform);

        // The child remains but is hidden, and that already counts as showing nothing.
        shown.SetActive(false);
        Report(updated: [Image(1.5f, 0f, 2f, 90f)]);
        run.Frames(1);

        Assert.Equal(1, replacements);
        // The mode is replaced by the same value: the replacement itself is what asks for a new
        // layout, not a change of screen.
        Assert.Equal(ScreenMode.PlaceObjectsScreen, core.screenMode.value);
        AssertClose(new Vector3(1.5f, 0f, 2f), container.transform.position);
    }
}
