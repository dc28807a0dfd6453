/*
 * Covers picking in the scene: rays cast against box and plane colliders, layer names and masks,
 * and the cameras that turn screen points into such rays. RaycastTests builds one box and one
 * floor in its constructor, and its tests vary the ray, length, mask or object state. CameraTests
 * makes a camera per test and checks its rays against values worked out from the field of view or
 * orthographic size. The last camera test follows a rendered picture through to PNG.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Tests;

public sealed class RaycastTests : WorldTest
{
    private readonly BoxCollider box;
    private readonly PlaneCollider floor;

    public RaycastTests()
    {
        // Position and scale make the box span x -1 to 1, y 0 to 2 and z 4 to 6. The distances
        // expected below follow from these numbers.
        var boxObject = new SceneObject("box");
        boxObject.transform.position = new Vector3(0, 1, 5);
        boxObject.transform.localScale = new Vector3(2, 2, 2);
        box = boxObject.AddBehaviour<BoxCollider>();

        var floorObject = new SceneObject("floor") { layer = LayerMask.PhysicalFloor };
        floor = floorObject.AddBehaviour<PlaneCollider>();
        // Centred on the origin, the floor reaches 50 units each way at height 0.
        floor.size = new Vector2(100, 100);
    }

    /// <summary>
    /// The ray starts at z 0 and meets the box's near face at z 4, so 3.9 falls short while exactly
    /// 4.0 still counts. The box is on the Default layer, so masks without that bit skip it. The
    /// ray runs parallel to the floor and cannot hit it.
    /// </summary>
    public static TheoryData<float, int, string?> Cases => new TheoryData<float, int, string?>
    {
        { float.PositiveInfinity, LayerMask.DefaultRaycastLayers, "box" },
        { 3.9f, LayerMask.DefaultRaycastLayers, null },
        { 4.0f, LayerMask.DefaultRaycastLayers, "box" },
        { float.PositiveInfinity, 1 << LayerMask.PhysicalFloor, null },
        { float.PositiveInfinity, 1 << LayerMask.Floor, null },
        { float.PositiveInfinity, 1 << LayerMask.Default, "box" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_straight_ray_hits_the_box_within_its_length_and_mask(float maxDistance, int mask, string? expected)
    {
        var hit = Physics.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out var info, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, info.sceneObject.name);
            Assert.Equal(4f, info.distance, 4);
            Assert.Equal(new Vector3(0, 1, 4), info.point);
            Assert.Equal(-Vector3.UnitZ, info.normal);
            Assert.Same(box, info.collider);
        }
    }

    [Fact]
    public void Raycast_returns_the_closest_hit_and_raycast_all_returns_every_hit_nearest_first()
    {
        // Going down from height 10, the ray meets the box top at height 2 after 8 units and the
        // floor after 10.
        var ray = new Ray(new Vector3(0, 10, 5), new Vector3(0, -1, 0));
        Assert.True(Physics.Raycast(ray, out var closest));
        Assert.Same(box, closest.collider);
        Assert.Equal(8f, closest.distance, 4);

        var all = Physics.RaycastAll(ray, 250f, LayerMask.AllLayers);
        Assert.Equal(2, all.Length);
        Assert.Same(box, all[0].collider);
        Assert.Same(floor, all[1].collider);
        Assert.Equal(new Vector3(0, 0, 5), all[1].point);

        var buffer = new RaycastHit[1];
        // The mask leaves out the box, so the ray passes through it to the floor. The return value
        // is the number of entries filled in the caller's buffer.
        Assert.Equal(1, Physics.RaycastNonAlloc(ray, buffer, 250f, 1 << LayerMask.PhysicalFloor));
        Assert.Same(floor, buffer[0].collider);
    }

    [Fact]
    public void Inactive_objects_disabled_colliders_and_rays_from_inside_hit_nothing()
    {
        var ray = new Ray(new Vector3(0, 1, 0), Vector3.UnitZ);
        box.enabled = false;
        Assert.False(Physics.Raycast(ray, out _));
        // Enabled again so that the next miss can only come from the inactive object.
        box.enabled = true;
        box.sceneObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        box.sceneObject.SetActive(true);
        // The ray starts at the box's centre; mask 1 is the bit of layer 0, Default.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 1, 5), Vector3.UnitZ), out _, 100f, 1));
        SceneObject.DestroyImmediate(box.sceneObject);
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void A_rotated_plane_is_hit_from_either_side_within_its_size()
    {
        floor.transform.eulerAngles = new Vector3(0, 45, 0);
        // After the 45 degree turn this point lies 30 times the square root of 2, about 42.4,
        // along one of the plane's own axes, within its half size of 50.
        Assert.True(Physics.Raycast(new Ray(new Vector3(30, 5, 30), -Vector3.UnitY), out _, 100f, 1 << LayerMask.PhysicalFloor));

        // (45, 45) lies inside the unrotated square but 63.6 m along the turned one's diagonal axis.
        Assert.False(Physics.Raycast(new Ray(new Vector3(45, 5, 45), -Vector3.UnitY), out _, 100f, 1 << LayerMask.PhysicalFloor));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, -5, 0), Vector3.UnitY), out var below, 100f, 1 << LayerMask.PhysicalFloor));
        // The normal faces the side the ray came from, so a hit from below points down.
        Assert.Equal(-Vector3.UnitY, below.normal);
    }

    [Fact]
    public void The_layer_table_names_the_planner_layers()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(LayerMask.PhysicalFloor, LayerMask.NameToLayer("PhysicalFloor"));
        Assert.Equal(LayerMask.Floor, LayerMask.NameToLayer("Floor"));
        Assert.Equal(LayerMask.ObjectWithShading, LayerMask.NameToLayer("Object With Shading"));
        Assert.Equal(LayerMask.Site, LayerMask.NameToLayer("Site"));
        // An unknown name gives -1 and not 0, which is a real layer.
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal((1 << LayerMask.Floor) | (1 << LayerMask.ObjectWithShading), LayerMask.GetMask("Floor", "Object With Shading"));
    }
}

/// <summary>
/// The expected values rest on a 1280 by 800 screen, a vertical field of view of 60 degrees and a
/// near plane at 0.3.
/// </summary>
public sealed class CameraTests : WorldTest
{
    public static TheoryData<float, float> Corners => new TheoryData<float, float>
    {
        { 0f, 0f },
        { 1280f, 0f },
        { 0f, 800f },
        { 1280f, 800f },
    };

    [Fact]
    public void The_centre_ray_runs_along_the_forward_axis_from_the_near_plane()
    {
        var camera = MakeCamera();
        var ray = camera.ScreenPointToRay(new Vector2(640, 400));
        Assert.True(Vector3.Distance(camera.transform.forward, ray.direction) < 1e-5f);
        Assert.True(Vector3.Distance(camera.transform.position + (camera.transform.forward * 0.3f), ray.origin) < 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Corner_rays_leave_at_the_edges_of_the_field_of_view(float x, float y)
    {
        var camera = MakeCamera();
        camera.transform.rotation = Quaternion.Identity;
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Scaled to depth 1, the direction's X and Y are the tangents of its angles. At corner
        // (1280, 0), X is 0.577 * 1.6 = 0.924, with 1.6 the screen's aspect ratio, and Y is
        // -0.577, because screen y grows upwards.
        var d = ray.direction / ray.direction.Z;
        var tanHalf = MathF.Tan(30f * Rotations.Deg2Rad);
        Assert.Equal((x == 0f ? -1f : 1f) * tanHalf * 1.6f, d.X, 4);
        Assert.Equal((y == 0f ? -1f : 1f) * tanHalf, d.Y, 4);
        // Projecting a point on the ray back must return the same pixel, which ties the two
        // conversions together.
        var screen = camera.WorldToScreenPoint(ray.GetPoint(10f));
        Assert.Equal(x, screen.X, 1);
        Assert.Equal(y, screen.Y, 1);
    }

    [Fact]
    public void An_orthographic_camera_casts_parallel_rays_and_a_target_sets_the_pixel_size()
    {
        var camera = MakeCamera();
        camera.transform.rotation = Quaternion.Identity;
        camera.orthographic = true;
        camera.orthographicSize = 2f;
        // The target's 200 by 100 pixels replace the screen size. Half the height is 2 units, so
        // half the width is 4, and pixel (200, 100) is the top right corner.
        camera.targetTexture = new RenderTexture(200, 100);
        var ray = camera.ScreenPointToRay(new Vector2(200, 100));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        Assert.True(Vector3.Distance(camera.transform.position + new Vector3(4, 2, 0.3f), ray.origin) < 1e-5f);
    }

    [Fact]
    public void A_camera_renders_into_its_texture_and_the_picture_encodes_as_png()
    {
        var camera = MakeCamera();
        camera.backgroundColor = new Color(1f, 0f, 0f);
        camera.targetTexture = new RenderTexture(8, 6);
        camera.Render();
        var picture = new Picture(4, 4, PictureFormat.Rgb24);
        // Copies a 4 by 4 block starting at (0, 1). Nothing is drawn in this scene, so each pixel
        // holds the background red.
        picture.ReadPixels(camera.targetTexture, 0, 1, 4, 4);
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel(3, 3));
        var png = picture.EncodeToPng();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Same(camera, Camera.main);
    }

    private static Camera MakeCamera()
    {
        var o = new SceneObject("camera") { tag = Camera.MainCameraTag };
        o.transform.position = new Vector3(1, 2, 3);
        // Tilted on two axes so that a ray ignoring the camera's rotation would fail the centre
        // test; tests that need simple numbers reset the rotation.
        o.transform.eulerAngles = new Vector3(30, 40, 0);
        return o.AddBehaviour<Camera>();
    }
}
