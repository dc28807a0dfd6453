/*
 * Checks which visibility verdict the marker gets from a given eye point, without a running rig.
 * Look builds a device, the site geometry and a pinhole view afresh on each call, aims at the
 * marker and returns what MarkerRecognition.Evaluate says. The theory feeds it eye points on both
 * sides of the limits, while the two facts turn the aimed device sideways by an extra yaw.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class RecognitionTests
{
    private const float Aspect = 1280f / 800f;

    private static Site EmptyHall(params SiteBox[] boxes)
    {
        var site = new Site();
        site.scenery.AddRange(boxes);
        return site;
    }

    /// <summary>
    /// Aim works out yaw and pitch from the position, so the eye has to be in place first; extraYaw
    /// is then added to the aimed yaw while the pitch stays.
    /// </summary>
    private static MarkerVisibility Look(Site site, Vector3 eye, float extraYaw = 0f)
    {
        var device = new SimulatedDevice(site);
        device.SetPose(eye, 0, 0);
        device.Aim(site.marker.x, site.marker.z);
        device.SetPose(device.position, device.yaw + extraYaw, device.pitch);
        var geometry = new SiteGeometry();
        geometry.Rebuild(site);
        var view = new PinholeView(device.position, device.rotation, SimulatedDevice.VerticalFieldOfView, Aspect);
        return MarkerRecognition.Evaluate(view, site.marker.position, site.marker.rotation, site.marker.size, geometry);
    }

    /// <summary>
    /// The marker lies at the origin, so the eye gives distance and angle: (0, 4.9, -0.8) is 4.96 m
    /// away, (0, 5.5, -1) is 5.59 m; atan(3 / 0.8) is 75 degrees off the floor normal, atan(2.6 /
    /// 1) is 69. At z = -1.2 the sight line from 1.5 m has dropped to 0.72 m, well below the rack's
    /// 2.5 m.
    /// </summary>
    public static TheoryData<string, Vector3, SiteBox?, MarkerVisibility> Cases => new()
    {
        { "in view from 2 m", new Vector3(0, 1.5f, -1.5f), null, MarkerVisibility.Recognised },
        { "from straight above at eye height", new Vector3(0, 1.5f, -0.01f), null, MarkerVisibility.Recognised },
        { "just inside 5 m", new Vector3(0, 4.9f, -0.8f), null, MarkerVisibility.Recognised },
        { "too far", new Vector3(0, 5.5f, -1f), null, MarkerVisibility.TooFar },
        { "too close", new Vector3(0, 0.2f, -0.01f), null, MarkerVisibility.TooClose },
        { "too oblique at 75 degrees", new Vector3(0, 0.8f, -3f), null, MarkerVisibility.TooOblique },
        { "just within 70 degrees", new Vector3(0, 1f, -2.6f), null, MarkerVisibility.Recognised },
        {
            "hidden behind a rack", new Vector3(0, 1.5f, -2.5f),
            new SiteBox { name = "rack", position = new Vector3(0, 0, -1.2f), size = new Vector3(3, 2.5f, 1.1f) },
            MarkerVisibility.Hidden
        },
        {
            "a rack beside the line of sight does not hide it", new Vector3(0, 1.5f, -2.5f),
            new SiteBox { name = "rack", position = new Vector3(2, 0, -1.2f), size = new Vector3(3, 2.5f, 1.1f) },
            MarkerVisibility.Recognised
        },
        {
            "a pallet right next to the marker does not hide it from above", new Vector3(0, 1.5f, -1.5f),
            new SiteBox { name = "pallet", position = new Vector3(0.8f, 0, 0), size = new Vector3(1.2f, 0.144f, 0.8f) },
            MarkerVisibility.Recognised
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recognition_follows_picture_distance_angle_and_cover(string name, Vector3 eye, SiteBox? box, MarkerVisibility expected)
    {
        var site = box is null ? EmptyHall() : EmptyHall(box);
        Assert.True(expected == Look(site, eye), name);
    }

    [Fact]
    public void Turning_away_loses_the_marker_as_soon_as_one_corner_leaves_the_picture()
    {
        var site = EmptyHall();
        // Turned by 30 degrees, the square's corners leave the picture one after another.
        site.marker.yaw = 30f;
        var eye = new Vector3(0, 1.5f, -1.5f);
        var extra = 0f;
        // The 90 degree bound ends the loop even if the marker were never lost; the small step
        // stops it just past the first corner.
        while (Look(site, eye, extra) == MarkerVisibility.Recognised && extra < 90f)
        {
            extra += 0.25f;
        }

        Assert.Equal(MarkerVisibility.CornerOutOfPicture, Look(site, eye, extra));
        // The marker's centre is still in the picture: one corner out is enough.
        var device = new SimulatedDevice(site);
        device.SetPose(eye, 0, 0);
        device.Aim(0, 0);
        device.SetPose(eye, device.yaw + extra, device.pitch);
        var view = new PinholeView(device.position, device.rotation, SimulatedDevice.VerticalFieldOfView, Aspect);
        Assert.True(view.InPicture(site.marker.position));
    }

    [Fact]
    public void A_marker_behind_the_camera_is_not_recognised()
    {
        // The half turn keeps the downward pitch of 45 degrees, which puts the view axis at right
        // angles to the marker's direction.
        Assert.Equal(MarkerVisibility.CornerOutOfPicture, Look(EmptyHall(), new Vector3(0, 1.5f, -1.5f), 180f));
    }
}
