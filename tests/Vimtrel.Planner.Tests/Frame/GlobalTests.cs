/*
 * Checks the shared helpers in Global: touch-down bindings on buttons and images, the camera and
 * current-project switches, the marking and removal of placed objects, and the identifiers, masks
 * and file name. Each test has a world of its own and sets up entities in the shared core context,
 * then calls a helper and reads the entity flags back. The widgets sit on bare scene objects
 * outside a canvas, so touches go straight to their handlers.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class GlobalTests : IDisposable
{
    private readonly World world;

    public GlobalTests()
    {
        world = new World();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private static CoreContext core => Contexts.sharedInstance.core;

    private static Button NewButton() => new SceneObject("button").AddBehaviour<Button>();

    private static Image NewImage() => new SceneObject("image").AddBehaviour<Image>();

    /// <summary>
    /// No frame passes here: the handlers have run when the call returns, so tests can check their
    /// effects at once.
    /// </summary>
    private static void TouchDown(Behaviour widget) => PlannerRun.SendPointerDownTo(widget.sceneObject);

    [Fact]
    public void Binding_runs_the_actions_in_order_on_touch_down_and_every_binding_adds_a_run()
    {
        var calls = new List<string>();
        var button = NewButton();
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => calls.Add("a"), () => calls.Add("b")]);

        TouchDown(button);
        Assert.Equal(["a", "b"], calls);

        // One binding makes one trigger entry however many actions it carries: two actions and
        // then one give two entries, not three. The earlier binding stays in place and runs first.
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => calls.Add("c")]);
        calls.Clear();
        TouchDown(button);
        Assert.Equal(["a", "b", "c"], calls);
        Assert.Equal(2, button.sceneObject.GetBehaviour<EventTrigger>()!.entries.Count);
        Assert.All(button.sceneObject.GetBehaviour<EventTrigger>()!.entries, e => Assert.Equal(EventTriggerType.PointerDown, e.eventID));
    }

    [Fact]
    public void Entity_bindings_keep_the_entity_given_when_bound()
    {
        var first = core.CreateEntity();
        first.isARCurrentProject = true;
        var seen = new List<CoreEntity>();
        var image = NewImage();
        var button = NewButton();
        Global.Utils.AddAndAssignOnTouchDownEventListeners(image, [seen.Add], first);
        Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [seen.Add, seen.Add], first);

        // The current-project flag moves to another entity before the touches. A handler that
        // looked the project up at touch time would report the second entity; all three calls, one
        // from the image and two from the button, must report the first.
        first.isARCurrentProject = false;
        core.CreateEntity().isARCurrentProject = true;
        TouchDown(image);
        TouchDown(button);

        Assert.Equal([first, first, first], seen);
    }

    [Fact]
    public void Image_bindings_run_on_touch_down_too()
    {
        var runs = 0;
        var image = NewImage();
        Global.Utils.AddAndAssignOnTouchDownEventListeners(image, [() => runs++]);
        TouchDown(image);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Each call is made twice: a second activation must not add another holder, and a release with
    /// no holder must do nothing.
    /// </summary>
    [Fact]
    public void The_camera_switch_keeps_one_holder_and_releasing_removes_it()
    {
        Global.Utils.Instance.ActivateARCamera();
        Global.Utils.Instance.ActivateARCamera();
        Assert.Single(core.GetEntities(CoreMatcher.ARTrackedCamera));

        Global.Utils.Instance.ReleaseARCamera();
        Assert.Empty(core.GetEntities(CoreMatcher.ARTrackedCamera));
        Global.Utils.Instance.ReleaseARCamera();
        Assert.Empty(core.GetEntities(CoreMatcher.ARTrackedCamera));
    }

    /// <summary>
    /// The second release runs when no project is current. Only the flag goes; the record must
    /// remain the same object.
    /// </summary>
    [Fact]
    public void Releasing_the_current_project_keeps_the_entity_and_its_record()
    {
        var record = new ProjectJson();
        var project = core.CreateEntity();
        project.AddARProject(record);
        project.isARCurrentProject = true;

        Global.Utils.ReleaseCurrentProject();
        Global.Utils.ReleaseCurrentProject();

        Assert.False(project.isARCurrentProject);
        Assert.True(project.isEnabled);
        Assert.Same(record, project.aRProject.value);
    }

    /// <summary>
    /// Three cases: placed with a view, placed without one, and a view on something not placed.
    /// Clearing looks only at the placed flag and marks the first two, while removal also needs a
    /// view and so takes the first alone.
    /// </summary>
    [Fact]
    public void Clearing_flags_placed_objects_and_removing_destroys_only_the_shown_ones()
    {
        var shown = core.CreateEntity();
        shown.isARPlaceObject = true;
        var view = new SceneObject("placed");
        view.Link(shown);
        shown.AddView(view);
        var unshown = core.CreateEntity();
        unshown.isARPlaceObject = true;
        var other = core.CreateEntity();
        other.AddView(new SceneObject("not placed"));

        Global.Utils.ClearPlacedObjects();
        Assert.True(shown.isARDeleteObject);
        Assert.True(unshown.isARDeleteObject);
        Assert.False(other.isARDeleteObject);

        Global.Utils.RemoveAllPlacedObjects();
        // The view is checked after a frame; the entity does not need one, as the next test finds
        // it gone straight after the call.
        world.Step(0.1f);
        Assert.False(shown.isEnabled);
        Assert.True(view.isDestroyed);
        Assert.Null(view.GetEntityLink());
        Assert.True(unshown.isEnabled);
        Assert.True(other.isEnabled);
    }

    /// <summary>
    /// Removal must reach the entity through its view component, not through the link on the scene
    /// object.
    /// </summary>
    [Fact]
    public void A_placed_object_whose_view_was_never_linked_is_removed_all_the_same()
    {
        var entity = core.CreateEntity();
        entity.isARPlaceObject = true;
        entity.AddView(new SceneObject("unlinked"));
        Global.Utils.RemoveAllPlacedObjects();
        Assert.False(entity.isEnabled);
    }

    [Fact]
    public void Identifiers_are_32_lowercase_hex_digits_and_masks_follow_the_layer_table()
    {
        var id = Global.Utils.GetGuid();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(id, Global.Utils.GetGuid());

        // A mask has the one bit of its layer set, so a layer at index 3 would give 8. The index
        // is looked up by name, which makes this fail if the layer table and the constants drift
        // apart.
        Assert.Equal(1 << LayerMask.NameToLayer("Default"), Global.Masks.DEFAULT);
        Assert.Equal(1 << LayerMask.NameToLayer("PhysicalFloor"), Global.Masks.PHYSICAL_FLOOR);
        Assert.Equal(1 << LayerMask.NameToLayer("Floor"), Global.Masks.FLOOR);
        Assert.Equal(1 << LayerMask.NameToLayer("Object With Shading"), Global.Masks.OBJECT_WITH_SHADING);
        Assert.Equal("ProjectsList.json", Global.Values.STREAMING_ASSETS_LOCAL_PROJECTS_LIST_FILE);
    }
}
