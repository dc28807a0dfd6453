/*
 * Walks the placement screen through whole frames and checks what the systems leave behind:
 * entities, views, the location record and notices. A test sets up marker, picked object and
 * settings through PlacementRun, enters the screen and then inspects the entities carrying the
 * place flag, of which the picked one comes first. Some tests leave out one of these preparations
 * to see that nothing gets laid out. Others enter twice, go back to the catalog or request
 * deletion, where the order of calls and the frame in between decide the outcome.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class PlacementSystemsTests : IDisposable
{
    private readonly PlacementRun run = new();

    public void Dispose() => run.Dispose();

    private static CoreContext Core => PlacementRun.Core;

    /// <summary>
    /// Compares by distance, with a tolerance of 0.0001; it is used for positions in metres and for
    /// Euler angles in degrees alike.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", found " + actual);

    [Fact]
    public void Amount_one_shows_only_the_selected_object_and_creates_no_entity()
    {
        run.TrackMarker(new Vector3(2f, 0f, 3f), 0f);
        var selected = run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 1, new Vector2(2f, 1.2f));

        run.EnterPlacement();

        // The picked entity itself counts towards the amount, so an amount of one needs no copy.
        // Pick left its view hidden, and entering the screen is what shows it.
        Assert.Equal([selected], PlacementRun.Placed());
        Assert.True(selected.view.value!.activeSelf);
        Assert.Equal(1, PlacementRun.ShownUnderContainer());
    }

    [Fact]
    public void Eight_objects_stand_where_the_layout_puts_them_turned_with_the_marker()
    {
        // The layout's own worked example: 2.00 by 1.20 m, gaps 10 cm, border 5 cm.
        var marker = new Vector3(2f, 0f, 3f);
        run.TrackMarker(marker, 30f);
        var selected = run.Pick();
        // The gaps and the border are given in centimetres here, so 10 and 5 become the 0.10 and
        // 0.05 m behind the expected offsets.
        PlacementRun.Settings(PlacementMode.FromFrontToBack, 8, new Vector2(2f, 1.2f), new Vector2(10f, 10f), 5f);

        run.EnterPlacement();

        var placed = PlacementRun.Placed();
        Assert.Equal(8, placed.Length);
        Assert.Same(selected, placed[0]);
        var frame = PlacementRun.Container.transform;
        Vector3[] expected =
        [
            new(0.25f, 0f, 1.00f), new(0.75f, 0f, 1.00f), new(1.25f, 0f, 1.00f),
            new(0.25f, 0f, 0.60f), new(0.75f, 0f, 0.60f), new(1.25f, 0f, 0.60f),
            new(0.25f, 0.51f, 1.00f), new(0.75f, 0.51f, 1.00f),
        ];
        for (var i = 0; i < placed.Length; i++)
        {
            var view = placed[i].view.value!;
            // The offsets are laid along the container's turned axes, with height straight up, and
            // added to the marker. The eighth object, for example, stands 0.75 to the right, 1.00
            // forward and 0.51 up, as six fill the first layer.
            AssertClose(marker + (frame.right * expected[i].X) + (Vector3.UnitY * expected[i].Y) + (frame.forward * expected[i].Z), view.transform.position);
            AssertClose(frame.eulerAngles, view.transform.eulerAngles);
            Assert.True(view.activeSelf);
            Assert.Same(placed[i], view.GetEntityLink()!.entity);
            Assert.Same(frame, view.transform.parent);
        }
        // The picked object is left out of this check because Pick selected it; the copies can be
        // selected but do not start out so.
        Assert.All(placed[1..], entity => Assert.True(entity.isARSelectable && !entity.isARSelected));
    }

    [Fact]
    public void Filled_containers_carry_their_load_and_empty_ones_are_pale_and_a_second_visit_shows_them_again()
    {
        run.TrackMarker(Vector3.Zero, 0f);
        var own = new Color(0.2f, 0.4f, 0.6f);
        // Coloured before Pick, because Pick instantiates the view from the template and a later
        // change would not be part of that view.
        run.Entry.template!.GetBehaviour<BoxRenderer>()!.color = own;
        var selected = run.Pick();
        PlacementRun.Settings(PlacementMode.FromFrontToBack, 5, new Vector2(2f, 1.2f));
        Core.ReplaceARPlacementAmountFilled(3);
        Core.ReplaceARPlacementAmountEmpty(2);

        run.EnterPlacement();

        // In layout order: the first three filled, the last two empty.
        var placed = PlacementRun.Placed();
        Assert.Equal(5, placed.Length);
        // A filled container is recognised by a child with the load's name under its view, an
        // empty one by the lack of it.
        var loads = placed.Select(e => e.view.value!.transform.Find(FillLook.LoadName) is not null).ToArray();
        Assert.Equal([true, true, true, false, false], loads);
        Assert.Equal(own, selected.view.value!.GetBehaviour<BoxRenderer>()!.color);
        var pale = placed[4].view.value!.GetBehaviour<BoxRenderer>()!.color;
        Assert.True(pale.r > own.r && pale.g > own.g && pale.b > own.b, $"an empty one shows {pale}, a filled one {own}");

        // Entering again (the marker found anew) does not load the picked one twice.
        run.EnterPlacement();
        var view = selected.view.value!.transform;
        // Counts the children by name, since Find would return a match just the same if there were
        // two loads.
        Assert.Equal(1, Enumerable.Range(0, view.childCount).Count(i => view.GetChild(i).sceneObject.name == FillLook.LoadName));
    }

    [Fact]
    public void A_second_visit_after_going_back_to_the_catalog_destroys_the_old_set_and_lays_a_fresh_one()
    {
        run.TrackMarker(Vector3.Zero, 0f);
        run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 4, new Vector2(2f, 2f));
        run.EnterPlacement();
        var first = PlacementRun.Placed();
        // The views are collected before going back, because afterwards the entities are gone from
        // Placed and could no longer lead to them.
        var firstViews = Array.ConvertAll(first, e => e.view.value!);

        UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen();
        // The old set is gone after this frame, the picked entity included, which is why Pick is
        // called again before the next visit.
        run.Frame();
        Assert.Empty(PlacementRun.Placed());
        Assert.All(firstViews, view => Assert.True(view.isDestroyed));
        Assert.All(firstViews, view => Assert.Null(view.GetEntityLink()));

        run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 3, new Vector2(2f, 2f));
        run.EnterPlacement();
        // Three, not seven: nothing of the first four is left among the entities or under the
        // container.
        Assert.Equal(3, PlacementRun.Placed().Length);
        Assert.Equal(3, PlacementRun.ShownUnderContainer());
    }

    [Fact]
    public void In_free_mode_the_copies_stand_on_the_marker_and_the_selected_one_follows_the_centre_over_floor_and_shaded_objects()
    {
        var marker = new Vector3(1f, 0f, 1f);
        run.TrackMarker(marker, 0f);
        Core.ReplaceARFloorHeight(0.02f);
        var camera = new SceneObject("Test AR camera").AddBehaviour<Camera>();
        camera.transform.position = new Vector3(4f, 1.5f, 0f);
        // The camera looks at a point on the floor height of 0.02, so the centre of the view meets
        // the floor at (4, 0.02, 2), where the selected object is expected.
        camera.transform.LookAt(new Vector3(4f, 0.02f, 2f));
        PlacementRun.Controller.aRCamera = camera;
        var selected = run.Pick();
        PlacementRun.Settings(PlacementMode.Free, 3, new Vector2(2f, 2f));

        run.EnterPlacement();
        // The follow runs before the layout in a frame, so the centre takes the object in the next one.
        run.Frame();

        var placed = PlacementRun.Placed();
        Assert.Equal(3, placed.Length);
        AssertClose(marker, placed[1].view.value!.transform.position);
        AssertClose(marker, placed[2].view.value!.transform.position);
        Assert.Equal(0.02f, PlacementRun.Controller.floor!.transform.position.Y);
        AssertClose(new Vector3(4f, 0.02f, 2f), selected.view.value!.transform.position);

        // A shaded object under the centre: the selected one stands on top of it, never on itself.
        var shaded = PlacementRun.Box("Shaded crate", new SceneObject("Shaded"), LayerMask.ObjectWithShading);
        shaded.transform.position = new Vector3(4f, 0.02f, 2f);
        camera.transform.position = new Vector3(4f, 3f, 1.8f);
        camera.transform.LookAt(new Vector3(4f, 0.02f, 2f));
        run.Frame();
        var on = selected.view.value!.transform.position;
        // The crate stands on the floor at 0.02 and is 0.50 high, so its top is at 0.52. The view
        // line crosses that height at about z = 1.97, within the crate's depth of 1.85 to 2.15.
        Assert.Equal(0.52f, on.Y, 3);
        Assert.InRange(on.Z, 1.85f, 2.15f);

        // This line of sight passes beside the crate, so the object comes back down to the floor.
        // The copies do not follow the centre and remain on the marker.
        camera.transform.LookAt(new Vector3(5f, 0.02f, 1f));
        run.Frame();
        AssertClose(new Vector3(5f, 0.02f, 1f), selected.view.value!.transform.position);
        AssertClose(marker, placed[1].view.value!.transform.position);
    }

    /// <summary>
    /// The gaps reach the record unchanged, with no conversion to metres and no limit, even at
    /// 1000. The first gap value goes to LeftRightMargin and the second to TopBottomMargin, and the
    /// mode is stored as its number.
    /// </summary>
    [Theory]
    [InlineData(PlacementMode.Free, 5f, 5f, 5f)]
    [InlineData(PlacementMode.FromLeftToRight, 0f, 12f, 3f)]
    [InlineData(PlacementMode.FromFrontToBack, 1000f, 0f, 25f)]
    public void The_location_record_gets_the_mode_and_the_gaps_in_centimetres_as_entered(PlacementMode mode, float across, float along, float border)
    {
        var project = Core.CreateEntity();
        project.AddARProject(new ProjectJson());
        // Both a current project and a current location are set up here; the next test shows that
        // a current location by itself gets no values written.
        project.isARCurrentProject = true;
        var location = new LocationJson();
        var current = Core.CreateEntity();
        current.AddARLocation(location);
        current.isARCurrentLocation = true;
        run.TrackMarker(Vector3.Zero, 0f);
        run.Pick();
        PlacementRun.Settings(mode, 2, new Vector2(3f, 3f), new Vector2(across, along), border);

        run.EnterPlacement();

        Assert.Equal((int)mode, location.Position);
        Assert.Equal((decimal)across, location.LeftRightMargin);
        Assert.Equal((decimal)along, location.TopBottomMargin);
        Assert.Equal((decimal)border, location.Border);
    }

    [Fact]
    public void Without_a_current_project_the_location_record_is_left_alone()
    {
        var location = new LocationJson { Border = 7m };
        var current = Core.CreateEntity();
        current.AddARLocation(location);
        current.isARCurrentLocation = true;
        run.TrackMarker(Vector3.Zero, 0f);
        run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 2, new Vector2(3f, 3f), new Vector2(5f, 5f), 5f);

        run.EnterPlacement();

        // Position keeps its initial 0 and Border the 7 given above, while the two objects are
        // still laid out: a missing project stops the record, not the placement.
        Assert.Equal(0, location.Position);
        Assert.Equal(7m, location.Border);
        Assert.Equal(2, PlacementRun.Placed().Length);
    }

    [Fact]
    public void A_delete_request_on_an_entity_that_is_not_placed_is_ignored()
    {
        var other = Core.CreateEntity();
        var view = new SceneObject("Not placed");
        other.AddView(view);
        view.Link(other);

        // The entity has a linked view but no place flag, and without that flag the delete request
        // removes neither the entity nor its view.
        other.isARDeleteObject = true;
        run.Frame();

        Assert.True(other.isEnabled);
        Assert.True(other.hasView);
        Assert.False(view.isDestroyed);
    }

    [Fact]
    public void Clearing_defers_to_the_delete_system_and_removing_acts_at_once()
    {
        run.TrackMarker(Vector3.Zero, 0f);
        run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 3, new Vector2(2f, 2f));
        run.EnterPlacement();

        Global.Utils.ClearPlacedObjects();
        // ClearPlacedObjects just marks the entities, so all three are still present until a frame
        // runs. Code that needs them gone at once cannot rely on it.
        Assert.Equal(3, PlacementRun.Placed().Length);
        Assert.All(PlacementRun.Placed(), e => Assert.True(e.isARDeleteObject));
        run.Frame();
        Assert.Empty(PlacementRun.Placed());

        run.Pick();
        run.EnterPlacement();
        var bare = Core.CreateEntity();
        bare.isARPlaceObject = true;
        // No frame runs between this call and the check, so the removal is immediate. The entity
        // that has the place flag but no view is left standing.
        Global.Utils.RemoveAllPlacedObjects();
        Assert.Equal([bare], PlacementRun.Placed());
    }

    [Fact]
    public void Without_a_measured_size_nothing_is_placed_and_the_planner_hears_why_once()
    {
        var notices = new List<string>();
        // Subscribed before the screen is entered, so that a notice raised during the very first
        // frame is caught as well.
        Core.GetGroup(CoreMatcher.ARNotification).OnEntityAdded += (_, e, _, _) => notices.Add(e.aRNotification.title + ": " + e.aRNotification.description);
        run.TrackMarker(Vector3.Zero, 0f);
        var selected = run.Pick();
        // No floor size is passed, and Settings then leaves that component untouched, which is the
        // condition under test.
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 3);

        run.EnterPlacement();
        // The marker's updates enter the screen again while nothing is shown.
        run.EnterPlacement();

        // The picked entity survives with its view still hidden as Pick left it, and entering a
        // second time does not repeat the notice.
        Assert.Equal([selected], PlacementRun.Placed());
        Assert.False(selected.view.value!.activeSelf);
        Assert.Equal(["Nothing placed: The location has no measured size: measure it first"], notices);
    }

    [Fact]
    public void Without_a_chosen_entry_no_copies_can_be_made_and_the_planner_hears_why()
    {
        var notices = new List<string>();
        Core.GetGroup(CoreMatcher.ARNotification).OnEntityAdded += (_, e, _, _) => notices.Add(e.aRNotification.title ?? "");
        run.TrackMarker(Vector3.Zero, 0f);
        run.Pick();
        // Has to come after Pick, which sets the entry. The picked entity and its view exist
        // already, but the source for the two further copies is gone.
        Core.RemoveARSelectedWarehouseObject();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 3, new Vector2(2f, 2f));

        run.EnterPlacement();

        Assert.Single(PlacementRun.Placed());
        Assert.Equal(["Nothing placed"], notices);
    }

    [Fact]
    public void Nothing_is_placed_before_the_marker_is_found_and_everything_when_it_is()
    {
        // Pick works without a tracked marker, since the container it puts the view under already
        // exists. The first entry therefore leaves one hidden object, and the same settings yield
        // all four once the marker is set and the screen is entered again.
        var selected = run.Pick();
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 4, new Vector2(2f, 2f));
        run.EnterPlacement();
        Assert.Single(PlacementRun.Placed());
        Assert.False(selected.view.value!.activeSelf);

        run.TrackMarker(Vector3.Zero, 0f);
        run.EnterPlacement();
        Assert.Equal(4, PlacementRun.Placed().Length);
    }

    [Fact]
    public void Putting_a_picked_up_object_down_deselects_it_and_hides_the_button()
    {
        run.TrackMarker(Vector3.Zero, 0f);
        var selected = run.Pick();
        PlacementRun.Settings(PlacementMode.Free, 2, new Vector2(2f, 2f));
        run.EnterPlacement();
        var button = UiQuery.FindVisible("PlaceObjectsScreen")!.transform;
        // The search includes inactive objects, so the button is found even while it is hidden. It
        // is then switched on by hand, and a frame runs before its place on the screen is read.
        var place = PlacementRun.Controller.uiCanvas!.sceneObject.GetBehaviourInChildren<UIPlaceObjectsScreen>(true)!.placeObjectButton!;
        place.sceneObject.SetActive(true);
        run.Frame();

        var centre = UiQuery.GetScreenRect(UiQuery.FindVisible("PlaceObjectButton")!).center;
        InputSnapshot.current.MovePointerTo(centre);
        // Press and release happen in separate frames at the same point, with the input frame
        // closed between them, so that the button goes through a complete tap. The checks follow
        // the frame after the release.
        InputSnapshot.current.PressPointer(0);
        run.Frame();
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleasePointer(0);
        run.Frame();

        Assert.NotNull(button);
        Assert.False(selected.isARSelected);
        Assert.False(place.sceneObject.activeSelf);
    }
}
