/*
 * Checks what SceneObject.Instantiate carries over into a copy, and which objects the type and tag
 * searches return, in which order. Wiring is the probe for copying: its fields cover references
 * inside the template, a reference outside it, collections, a delegate and objects built by field
 * initializers. Marker is the probe for searching and for waking, since its flag turns true when
 * Awake runs. Each test builds its objects in the world that WorldTest made for it.
 */
using System.Numerics;

namespace Vimtrel.Engine.Tests;

public sealed class CopyAndFindTests : WorldTest
{
    [Fact]
    public void A_copy_is_deep_and_its_inner_references_point_into_the_copy()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("item");
        template.tag = "ARUIProjectItem";
        template.layer = LayerMask.Floor;
        var label = new SceneObject("label", template.transform);
        label.transform.localPosition = new Vector3(0, 2, 0);
        var wiring = template.AddBehaviour<Wiring>();
        var marker = label.AddBehaviour<Marker>();
        wiring.label = label;
        wiring.labelTransform = label.transform;
        wiring.marker = marker;
        // This object is not below the template, so the copy has to keep pointing at the very same
        // instance instead of a duplicate.
        wiring.outside = outside;
        wiring.markers = [marker];
        wiring.objects = [label, outside];
        wiring.count = 7;
        wiring.changed = () => { };
        wiring.clicked.listeners.Add("template handler");
        wiring.builder.Append("template");
        // Two fields now hold one Clicks instance. In the copy they part: clicked is the copy's
        // own new object, while shared still points at the template's.
        wiring.shared = wiring.clicked;

        var container = new SceneObject("container");
        container.transform.position = new Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(template, container.transform);

        var w = copy.GetBehaviour<Wiring>()!;
        Assert.NotSame(wiring, w);
        Assert.Equal("item", copy.name);
        Assert.Equal("ARUIProjectItem", copy.tag);
        Assert.Equal(LayerMask.Floor, copy.layer);
        Assert.Same(container.transform, copy.transform.parent);
        // The label keeps its local offset under the new parent: container (10, 0, 0) plus local
        // (0, 2, 0) gives (10, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), copy.transform.GetChild(0).position);
        Assert.Same(copy.transform.GetChild(0).sceneObject, w.label);
        Assert.Same(w.label!.transform, w.labelTransform);
        Assert.Same(w.label.GetBehaviour<Marker>(), w.marker);
        Assert.Same(outside, w.outside);
        Assert.Same(w.marker, w.markers![0]);
        // The array and the list are new containers, so adding to the copy's list cannot change
        // the template's. Their elements follow the same rule as single references: label is
        // remapped, outside is kept.
        Assert.NotSame(wiring.markers, w.markers);
        Assert.Equal([w.label, outside], w.objects);
        Assert.NotSame(wiring.objects, w.objects);
        Assert.Equal(7, w.count);
        // Handlers and run-time contents stay behind: the delegate is null, and the two readonly
        // fields hold fresh, empty objects although the template's were filled.
        Assert.Null(w.changed);
        Assert.Empty(w.clicked.listeners);
        Assert.Equal(0, w.builder.Length);
        Assert.Same(wiring.clicked, w.shared);
        Assert.True(w.awoke && marker.awoke);
        Assert.Same(wiring.label, label);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_asleep_until_activated_and_can_take_a_world_pose()
    {
        var template = new SceneObject("template");
        // Deactivating before AddBehaviour keeps the template's Marker from waking. Its flag is a
        // public field like count, which is copied, so a template that had woken could pass on a
        // true value.
        template.SetActive(false);
        template.AddBehaviour<Marker>();
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.GetBehaviour<Marker>()!.awoke);
        copy.SetActive(true);
        Assert.True(copy.GetBehaviour<Marker>()!.awoke);
        Assert.False(template.GetBehaviour<Marker>()!.awoke);

        // This overload takes a world position and rotation along with the parent. The yaw is
        // compared to three decimals because it is worked back from the rotation.
        var placed = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), copy.transform);
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
        Assert.Equal(90f, placed.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Finding_by_type_walks_scenes_depth_first_and_includes_inactive_objects_on_request()
    {
        var a = new SceneObject("a");
        var ma = a.AddBehaviour<Marker>();
        var a1 = new SceneObject("a1", a.transform);
        var ma1 = a1.AddBehaviour<Marker>();
        var b = new SceneObject("b");
        var mb = b.AddBehaviour<Marker>();
        a1.SetActive(false);

        // Depth first puts a1 before b although both a and b are roots; going level by level would
        // give ma, mb, ma1.
        Assert.Equal([ma, ma1, mb], SceneObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Equal([ma, mb], SceneObject.FindObjectsOfType<Marker>());
        Assert.Same(ma, a.GetBehaviourInChildren<Marker>(includeInactive: true));
        Assert.Same(ma1, a1.GetBehaviourInChildren<Marker>(includeInactive: true));
        // The search begins at the object itself, so a1 finds its own marker with the flag, and
        // nothing without it because a1 is inactive.
        Assert.Null(a1.GetBehaviourInChildren<Marker>());
        Assert.Same(ma, SceneObject.FindObjectOfType<Marker>());

        a.tag = "T";
        a1.tag = "T";
        b.tag = "T";
        Assert.Equal([a, b], SceneObject.FindObjectsWithTag("T"));
        Assert.Equal([a, a1, b], SceneObject.FindObjectsWithTag("T", includeInactive: true));
        Assert.Same(a, SceneObject.FindWithTag("T"));
    }

    internal sealed class Wiring : Behaviour
    {
        public SceneObject? label;
        public Transform? labelTransform;
        public Marker? marker;
        public SceneObject? outside;
        public Marker[]? markers;
        public List<SceneObject>? objects;
        public int count;
        public Action? changed;
        public readonly Clicks clicked = new Clicks();
        public readonly System.Text.StringBuilder builder = new System.Text.StringBuilder();
        public Clicks? shared;
        public bool awoke;

        protected override void Awake() => awoke = true;
    }

    /// <summary>
    /// A plain class, neither a behaviour nor a scene object, which shows how the copy treats
    /// ordinary reference types.
    /// </summary>
    internal sealed class Clicks
    {
        public List<string> listeners { get; } = new List<string>();
    }

    internal sealed class Marker : Behaviour
    {
        public bool awoke;

        protected override void Awake() => awoke = true;
    }
}
