/*
 * Checks Transform: Euler angles, conversion between local and world values, reparenting, LookAt
 * and Rotate, sibling order and name lookup. Expected values are worked out by hand from a
 * left-handed world with y up and z forward. Comparisons go through Near and AssertRotationEqual,
 * or through a rounded angle, because the results pass through floating-point quaternions.
 */
using System.Numerics;

namespace Vimtrel.Engine.Tests;

public sealed class TransformTests : WorldTest
{
    /// <summary>
    /// Each pitch lies within 90 degrees of level, 300 counting as -60. Beyond that the same
    /// rotation has another reading, as (100, 0, 0) equals (80, 180, 180), and the angles need not
    /// come back as written.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new TheoryData<float, float, float>
    {
        { 0f, 0f, 0f },
        { 30f, 0f, 0f },
        { 0f, 45f, 0f },
        { 0f, 0f, 60f },
        { 10f, 20f, 30f },
        { 80f, 200f, 350f },
        { 300f, 91f, 179f },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_through_the_rotation(float x, float y, float z)
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        AssertRotationEqual(Rotations.Euler(x, y, z), Rotations.Euler(t.eulerAngles));
        var back = t.eulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_in_a_left_handed_y_up_world()
    {
        Assert.True(Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0))), "yaw 90 turns forward to the right");
        Assert.True(Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0))), "pitch 90 turns forward down");
        Assert.True(Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90))), "roll 90 turns right to up");

        // Z first, then X, then Y: roll 90 then yaw 90 sends right to up (yaw leaves up alone).
        Assert.True(Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 90, 90))));

        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(Near(new Vector3(1, 0, 0), t.forward));
        // The same yaw that turns forward to +X carries right from +X to -Z.
        Assert.True(Near(new Vector3(0, 0, -1), t.right));
        Assert.True(Near(Vector3.UnitY, t.up));
    }

    [Fact]
    public void World_and_local_values_round_trip_under_a_rotated_and_scaled_parent()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = new Vector3(10, 70, 25);
        // The scale is uniform, so together with the rotation it adds no shear and the pose can be
        // recovered exactly.
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent).transform;

        child.localPosition = new Vector3(0.5f, -1, 2);
        var world = child.position;
        Assert.True(Near(world, parent.TransformPoint(child.localPosition)));
        // Writing back the world position just read must lead to the local position set before, so
        // the setter has to undo the parent's move, turn and scale.
        child.position = world;
        Assert.True(Near(new Vector3(0.5f, -1, 2), child.localPosition));

        var wanted = Rotations.Euler(5, 15, 25);
        child.rotation = wanted;
        AssertRotationEqual(wanted, child.rotation);
        // World rotation is parent times local, so the local part is the inverse of the parent's
        // rotation times the wanted one.
        AssertRotationEqual(Quaternion.Inverse(parent.rotation) * wanted, child.localRotation);

        var p = new Vector3(-3, 4, 7);
        Assert.True(Near(p, child.TransformPoint(child.InverseTransformPoint(p))));
        Assert.True(Near(p, child.InverseTransformDirection(child.TransformDirection(p))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.position = new Vector3(1, 1, 1);
        // The child is still a root here, so its world and local values are the same before
        // SetParent.
        child.eulerAngles = new Vector3(0, 30, 0);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            Assert.True(Near(new Vector3(1, 1, 1), child.position));
            Assert.Equal(30f, child.eulerAngles.Y, 3);
            // To keep a world scale of 1 under a parent scaled by 2, the local scale has to become
            // 0.5.
            Assert.True(Near(Vector3.One, child.lossyScale));
        }
        else
        {
            Assert.True(Near(new Vector3(1, 1, 1), child.localPosition));
            // The local yaw of 30 is now added to the parent's 90.
            Assert.Equal(120f, child.eulerAngles.Y, 3);
        }
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_rotate_turns_about_local_axes()
    {
        var t = new SceneObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Assert.True(Near(Vector3.UnitZ, t.forward));
        t.LookAt(new Vector3(4, 1, 1));
        Assert.True(Near(Vector3.UnitX, t.forward));
        // The target is straight below, where the view direction is parallel to the up axis and up
        // cannot settle the roll. Forward must still come out right.
        t.LookAt(new Vector3(1, -5, 1));
        Assert.True(Near(-Vector3.UnitY, t.forward));

        var r = new SceneObject("r").transform;
        r.eulerAngles = new Vector3(0, 90, 0);
        // Without a Space argument the turn is about the object's own axes. After a yaw of 90, a
        // pitch about the world x axis would leave forward at +X instead of pointing it down.
        r.Rotate(new Vector3(90, 0, 0));
        Assert.True(Near(-Vector3.UnitY, r.forward), "pitch about the local right axis");
        r.rotation = Quaternion.Identity;
        r.Rotate(Vector3.UnitY, 45f, Space.World);
        Assert.Equal(45f, r.eulerAngles.Y, 3);
    }

    [Fact]
    public void Children_keep_their_order_and_find_walks_names_including_inactive_ones()
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var deep = new SceneObject("deep", b.transform);
        b.SetActive(false);

        Assert.Equal(2, root.childCount);
        Assert.Same(a.transform, root.GetChild(0));
        // Find follows a path of names down from the direct children, so a bare "deep" gives null,
        // while FindInDescendants looks at all depths. Both see inactive objects.
        Assert.Same(deep.transform, root.Find("b/deep"));
        Assert.Same(deep.transform, root.FindInDescendants("deep"));
        Assert.Null(root.Find("deep"));
        // Only b was switched off; deep is inactive through its parent.
        Assert.False(deep.activeInHierarchy);
        // The root cannot go below its own descendant, which would close the hierarchy into a
        // loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep.transform));

        b.transform.SetAsFirstSibling();
        Assert.Same(b.transform, root.GetChild(0));
    }

    [Fact]
    public void World_values_read_before_an_ancestor_changes_follow_the_change()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b", a).transform;
        var c = new SceneObject("c", b).transform;
        c.localPosition = new Vector3(0, 0, 1);
        // World values are read before the ancestors change, so a result remembered from this
        // point would show up as a wrong value below.
        Assert.True(Near(new Vector3(0, 0, 1), c.position));
        _ = b.rotation;

        a.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(Near(new Vector3(1, 0, 0), c.position));
        Assert.Equal(90f, c.eulerAngles.Y, 3);

        b.localScale = new Vector3(3, 3, 3);
        // The scale of b stretches the offset of c from 1 to 3, still along the direction that a
        // turned to +X.
        Assert.True(Near(new Vector3(3, 0, 0), c.position));

        var other = new SceneObject("other").transform;
        other.position = new Vector3(0, 10, 0);
        b.SetParent(other, worldPositionStays: false);
        // With its local values kept, b leaves the yaw of a behind but brings its scale of 3: (0,
        // 10, 0) plus 3 * (0, 0, 1) gives (0, 10, 3).
        Assert.True(Near(new Vector3(0, 10, 3), c.position));
        Assert.Equal(0f, c.eulerAngles.Y, 3);
    }

    private static bool Near(Vector3 expected, Vector3 actual) => Vector3.Distance(expected, actual) < 1e-4f;

    /// <summary>
    /// A quaternion and its negative stand for the same rotation, hence the absolute value of the
    /// dot product. The limit of 0.99999 lets the two differ by about half a degree.
    /// </summary>
    private static void AssertRotationEqual(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, expected + " vs " + actual);
}
