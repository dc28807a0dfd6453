/*
 * Drives the catalog window and the placement settings of a running planner by tapping, scrolling
 * and typing, then checks the window, the Core components and the location record. A test of a
 * pick follows one path: CurrentLocation sets up the record and floor, OpenCatalog shows the
 * cards, Pick scrolls to one and taps it, and Press or TypeInto changes the settings behind it.
 * The location has to be there before the pick, because a pick writes the object's name into the
 * current location's record. Two theories skip the window and call SizeText and Describe directly.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>The catalog window and the placement settings, pressed through the pointer as a planner does.</summary>
public sealed class SelectionScreenTests : IDisposable
{
    private readonly PlannerRun run = new();
    /// <summary>
    /// Titles of the notification entities added since the constructor subscribed, in order; a
    /// missing title is kept as an empty string, so it still counts.
    /// </summary>
    private readonly List<string> notifications = [];

    /// <summary>
    /// The first frame runs before the subscription, so a notification raised during start-up is
    /// not in the list a test compares.
    /// </summary>
    public SelectionScreenTests()
    {
        run.Frame();
        Core.GetGroup(CoreMatcher.ARNotification).OnEntityAdded += (_, entity, _, _) => notifications.Add(entity.aRNotification.title ?? "");
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts and ends its own run.
    /// </summary>
    public void Dispose() => run.Dispose();

    private static CoreContext Core => PlannerRun.core;

    private static ApplicationController Controller => PlannerRun.controller;

    /// <summary>A current location with its record, measured at <paramref name="floor"/>.</summary>
    private static LocationJson CurrentLocation(int capacity, Vector2? floor = null)
    {
        var record = new LocationJson { Location_ID = "A-01", Capacity = capacity };
        var entity = Core.CreateEntity();
        entity.AddARLocation(record);
        // The flag makes this the location a pick writes to; a record added without it is left
        // alone. The returned record is the very instance the entity holds, so a test can read
        // PlacedObject, Fill and Empty from it after the screen has acted.
        entity.isARCurrentLocation = true;
        Core.ReplaceARCurrentFloorSize(floor ?? new Vector2(2.4f, 1.6f));
        return record;
    }

    /// <summary>
    /// Switches the mode directly instead of tapping through the project screens, then runs two
    /// frames before cards are read or tapped.
    /// </summary>
    private void OpenCatalog()
    {
        Core.ReplaceScreenMode(ScreenMode.SelectObjectScreen);
        run.Frames(2);
    }

    /// <summary>Scrolls the card into view with the wheel and taps it.</summary>
    private void Pick(string name)
    {
        var content = Controller.placeModelUIContentContainer!.transform;
        SceneObject? card = null;
        for (var i = 0; i < content.childCount && card is null; i++)
        {
            // Matches on the first Text under the card, which has to be the name and not the size;
            // the catalog order test checks the same.
            if (content.GetChild(i).sceneObject.GetBehaviourInChildren<Text>()!.text == name)
            {
                card = content.GetChild(i).sceneObject;
            }
        }

        Assert.NotNull(card);
        var viewport = UiQuery.GetScreenRect(Theme.RectOf(content.parent!.sceneObject));
        // Screen y grows upwards, so a card further down the list has a centre below yMin. The
        // loop ends once the centre is 20 units inside the viewport. Each wheel step needs its own
        // frame before the rectangle is measured again, and 40 steps bound the loop if the card
        // never arrives. It scrolls only down the list.
        for (var i = 0; i < 40 && UiQuery.GetScreenRect(Theme.RectOf(card)).center.Y < viewport.yMin + 20f; i++)
        {
            InputSnapshot.current.MovePointerTo(viewport.center);
            InputSnapshot.current.AddWheel(-1f);
            run.Frame();
        }

        // The tap needs the card inside the viewport; the frame after it lets the pick take effect
        // before a test asserts.
        PlannerRun.Tap(card);
        run.Frame();
    }

    /// <summary>
    /// Looks the button up again for each tap and fails if it is not visible. It asks for no
    /// further frame, so tests that read the split line, the fit preview or the frame colours run
    /// one themselves.
    /// </summary>
    private static void Press(string name, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            PlannerRun.Tap(UiQuery.FindVisible(name)!.sceneObject);
        }
    }

    private static string TextOf(string field) => UiQuery.FindVisibleInput(field)!.text;

    /// <summary>
    /// Selecting everything first makes the text replace the old value instead of joining it.
    /// Deactivating ends the edit, and the frame lets the screen answer, so TextOf may then return
    /// a limited value and not the typed one.
    /// </summary>
    private void TypeInto(string field, string text)
    {
        var input = UiQuery.FindVisibleInput(field)!;
        input.ActivateInputField();
        input.SelectAll();
        input.Type(text);
        input.DeactivateInputField();
        run.Frame();
    }

    /// <summary>
    /// Length is z, width is x and height is y, each times 1000: (0.4, 0.5, 0.3) reads 300 × 400 ×
    /// 500. The German case covers both separators, 1.2 giving 1.200 and 0.1475 giving 147,5. The
    /// empty name selects the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("", 0.4f, 0.5f, 0.3f, "300 × 400 × 500 mm (L × W × H)")]
    [InlineData("de-DE", 1.2f, 0.1475f, 0.8f, "800 × 1.200 × 147,5 mm (L × W × H)")]
    public void Sizes_read_in_millimetres_length_width_height_in_the_planners_culture(string culture, float x, float y, float z, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, UIPlaceObjectsWindowBuilder.SizeText(new Vector3(x, y, z)));
        }
        finally
        {
            // Put back even when the assertion fails, so later code on this thread does not format
            // in the test's culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_window_shows_one_card_per_entry_in_catalog_order()
    {
        OpenCatalog();

        var content = Controller.placeModelUIContentContainer!.transform;
        var catalog = Controller.placeModelsTemplates;
        // Equal counts rule out a surplus card, which the loop over the catalog alone would miss.
        Assert.Equal(catalog.Count, content.childCount);
        for (var i = 0; i < catalog.Count; i++)
        {
            var card = content.GetChild(i).sceneObject;
            Assert.True(card.activeSelf);
            Assert.Equal(catalog[i].name, card.GetBehaviourInChildren<Text>()!.text);
            var texts = new List<Text>();
            card.GetBehavioursInChildren(true, texts);
            Assert.Contains(texts, t => t.name == "ObjectSize" && t.text == UIPlaceObjectsWindowBuilder.SizeText(catalog[i].sizeBounds));
        }

        // The grid fills the window's width with more than one column at the default size.
        Assert.True(content.sceneObject.GetBehaviour<CardGrid>()!.columns >= 4);
    }

    [Fact]
    public void Picking_creates_the_hidden_object_remembers_the_entry_and_names_the_location_object()
    {
        var record = CurrentLocation(capacity: 8);
        OpenCatalog();

        Pick("Mesh box pallet");

        // Index 3 has to be the mesh box pallet; a change to the catalog order breaks this line,
        // although Pick finds the card by name.
        var entry = Controller.placeModelsTemplates[3];
        Assert.Equal(ScreenMode.SelectPlaceModeScreen, Core.screenMode.value);
        Assert.Same(entry, Core.aRSelectedWarehouseObject.value);
        Assert.Equal(entry.sizeBounds, Controller.selectedObjectBounds);
        Assert.Equal("Mesh box pallet", record.PlacedObject);
        Assert.Equal("Mesh box pallet", Controller.selectedObjectDescription!.text);
        Assert.Same(entry.sprite, Controller.selectedObjectImage!.sprite);
        var placed = Assert.Single(Core.GetEntities(CoreMatcher.ARPlaceObject));
        Assert.True(placed.isARSelectable && placed.isARSelected);
        Assert.Equal(entry.id, placed.aRPlaceObjectID.value);
        var view = placed.view.value!;
        // The view exists at once but stays inactive, since the planner has yet to choose a fill
        // order. It is already under the projects container and linked back to its entity.
        Assert.False(view.activeSelf);
        Assert.Same(Controller.projectsContainer!.transform, view.transform.parent);
        Assert.Same(placed, view.GetEntityLink()!.entity);
    }

    [Fact]
    public void Equipment_hides_both_count_rows_and_a_container_shows_them_again()
    {
        CurrentLocation(capacity: 8);
        OpenCatalog();

        Pick("Workbench");
        Assert.False(Controller.filledPanelObject!.activeSelf);
        Assert.False(Controller.emptyPanelObject!.activeSelf);

        Press("BackToObjectSelectionScreen");
        run.Frame();
        Assert.Equal(ScreenMode.SelectObjectScreen, Core.screenMode.value);
        // Going back removes the object made by the first pick, so the second pick does not leave
        // two.
        Assert.Empty(Core.GetEntities(CoreMatcher.ARPlaceObject));

        Pick("Euro pallet");
        Assert.True(Controller.filledPanelObject.activeSelf);
        Assert.True(Controller.emptyPanelObject.activeSelf);
    }

    [Fact]
    public void A_pick_without_a_current_location_leaves_every_record_alone()
    {
        var record = new LocationJson { Location_ID = "B-02", PlacedObject = "Workbench" };
        // The record belongs to a location without the current flag. The pick still moves on to
        // the settings, but Workbench must not be overwritten with Euro pallet.
        Core.CreateEntity().AddARLocation(record);
        OpenCatalog();

        Pick("Euro pallet");

        Assert.Equal(ScreenMode.SelectPlaceModeScreen, Core.screenMode.value);
        Assert.Equal("Workbench", record.PlacedObject);
    }

    [Fact]
    public void With_capacity_zero_the_amount_stays_at_zero()
    {
        CurrentLocation(capacity: 0);
        OpenCatalog();
        Pick("Euro pallet");

        // Capacity is the upper limit of the amount. With room the amount starts at 1, but here
        // the limit of 0 wins, and neither button leaves it.
        Press("IncreaseAmount");
        Assert.Equal("0", TextOf("amountInputField"));
        Press("DecreaseAmount");
        Assert.Equal("0", TextOf("amountInputField"));
        Assert.Equal(0, Core.aRPlacementAmount.value);
    }

    [Fact]
    public void Filled_and_empty_never_pass_the_amount_together()
    {
        CurrentLocation(capacity: 8);
        OpenCatalog();
        Pick("Euro pallet");
        // The amount starts at 1, so four presses give 5.
        Press("IncreaseAmount", 4);
        Assert.Equal("5", TextOf("amountInputField"));
        Press("IncreaseAmountEmpty", 3);
        Assert.Equal(3, Core.aRPlacementAmountEmpty.value);

        // With 5 in all and 3 empty, only 2 are left for filled: the third and fourth press change
        // nothing. Empty is then blocked at 3 for the same reason, as 2 + 3 already makes 5.
        Press("IncreaseAmountFilled", 4);
        Assert.Equal("2", TextOf("filledInputField"));
        Press("IncreaseAmountEmpty");
        Assert.Equal("3", TextOf("emptyInputField"));

        // A typed count is limited the same way.
        TypeInto("filledInputField", "9");
        Assert.Equal("2", TextOf("filledInputField"));
    }

    [Fact]
    public void Equipment_counts_every_piece_as_empty_and_a_fill_order_accepts()
    {
        var record = CurrentLocation(capacity: 8);
        OpenCatalog();
        Pick("Tugger trolley");

        // From 1, three up and one down give 3. For equipment the empty count follows the amount
        // and filled stays 0, so 0 + 3 meets the amount and the fill order is accepted although no
        // count row is shown.
        Press("IncreaseAmount", 3);
        Press("DecreaseAmount");
        Assert.Equal(3, Core.aRPlacementAmount.value);
        Assert.Equal(3, Core.aRPlacementAmountEmpty.value);
        Assert.Equal(0, Core.aRPlacementAmountFilled.value);

        Press("SetPlacementModeFromFrontToBack");

        Assert.Equal(ScreenMode.PlaceObjectsScreen, Core.screenMode.value);
        Assert.Equal(PlacementMode.FromFrontToBack, Core.aRPlacementMode.value);
        Assert.Equal((0, 3), (record.Fill, record.Empty));
        Assert.Empty(notifications);
    }

    [Fact]
    public void A_container_whose_counts_miss_the_amount_raises_form_errors_and_keeps_the_counts()
    {
        var record = CurrentLocation(capacity: 8);
        OpenCatalog();
        Pick("Euro pallet");
        Press("IncreaseAmount", 3);
        Press("IncreaseAmountFilled");
        // The amount is 1 + 3 = 4, while 1 filled and 2 empty make 3, so one piece is unaccounted
        // for and the fill order must be refused.
        TypeInto("emptyInputField", "2");

        Press("SetPlacementModeFromLeftToRight");
        run.Frame();

        Assert.Equal(ScreenMode.SelectPlaceModeScreen, Core.screenMode.value);
        Assert.False(Core.hasARPlacementMode);
        // A refusal still writes the counts to the record; only the mode and the screen stay as
        // they were.
        Assert.Equal((1, 2), (record.Fill, record.Empty));
        Assert.Equal([SelectPlacementModeScreen.FormErrorsTitle], notifications);
    }

    [Fact]
    public void The_split_line_follows_the_counts_and_the_rest_buttons_give_what_is_left_to_one_of_them()
    {
        var culture = CultureInfo.CurrentCulture;
        // The split line is compared as text, so the culture is fixed while the test runs.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            CurrentLocation(capacity: 12);
            OpenCatalog();
            Pick("Euro pallet");
            TypeInto("amountInputField", "10");
            run.Frame();
            Assert.Equal("10 still to split", Line());

            Press("IncreaseAmountFilled", 6);
            run.Frame();
            Assert.Equal("4 still to split", Line());

            // The steps never raise a count to meet the amount; the rest button does, as the planner asks.
            Press("RestEmpty");
            run.Frame();
            Assert.Equal("4", TextOf("emptyInputField"));
            Assert.Equal("6 filled + 4 empty = 10 of 10", Line());

            // Lowering empty to 1 leaves 6 + 1 = 7 of 10. RestFilled then sets filled to 10 - 1 =
            // 9, and with the sum complete the fill order goes through.
            TypeInto("emptyInputField", "1");
            Press("RestFilled");
            run.Frame();
            Assert.Equal("9", TextOf("filledInputField"));
            Assert.Equal("9 filled + 1 empty = 10 of 10", Line());
            Press("SetPlacementModeFromFrontToBack");
            Assert.Equal(ScreenMode.PlaceObjectsScreen, Core.screenMode.value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_refused_fill_order_marks_the_counts_until_one_changes()
    {
        CurrentLocation(capacity: 8);
        OpenCatalog();
        Pick("Euro pallet");
        Press("IncreaseAmount", 3);
        Press("IncreaseAmountFilled");
        run.Frame();
        var frames = new[] { UiQuery.FindVisibleInput("filledInputField")!, UiQuery.FindVisibleInput("emptyInputField")! }
            .Select(f => f.sceneObject.GetBehaviour<Image>()!).ToArray();
        // The normal colour has to be read before the refusal; it is the measure for the marked
        // frames, the unmarked amount frame and the cleared ones.
        var own = frames[0].color;
        var amountFrame = UiQuery.FindVisibleInput("amountInputField")!.sceneObject.GetBehaviour<Image>()!;

        Press("SetPlacementModeFromLeftToRight");
        run.Frame();
        Assert.All(frames, f => Assert.NotEqual(own, f.color));
        Assert.Equal(own, amountFrame.color);
        Assert.Equal(new Theme().Danger, UiQuery.FindVisible("FillSplitText")!.sceneObject.GetBehaviour<Text>()!.color);

        // One more empty piece makes 1 + 1 = 2 of 4, still short of the amount. The marks go
        // because a count changed, not because the split is right.
        Press("IncreaseAmountEmpty");
        run.Frame();
        Assert.All(frames, f => Assert.Equal(own, f.color));
    }

    private static string Line() => UiQuery.FindVisible("FillSplitText")!.sceneObject.GetBehaviour<Text>()!.text;

    /// <summary>
    /// The limits are 0 and 1000, checked after typing and one press: 1005 ends at 1000, and both 0
    /// and -4 end at 0. The one field sets both axes of the gap.
    /// </summary>
    [Theory]
    [InlineData("1005", "IncreaseExternalGap", 1000)]
    [InlineData("0", "DecreaseExternalGap", 0)]
    [InlineData("-4", "DecreaseExternalGap", 0)]
    public void The_edge_gap_stays_within_its_limits(string typed, string button, int expected)
    {
        CurrentLocation(capacity: 8);
        OpenCatalog();
        Pick("Euro pallet");

        TypeInto("gapInputFieldExternal", typed);
        Press(button);

        Assert.Equal(new Vector2(expected, expected), Core.aRPlacementExternalGap.value);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), TextOf("gapInputFieldExternal"));
    }

    [Fact]
    public void The_fit_preview_follows_the_amount_and_the_gaps()
    {
        // On this floor three pallets fit in a layer, so amounts of 1 and 3 both need one layer. A
        // gap of 100 along x leaves one per layer, and the same three objects then need three.
        CurrentLocation(capacity: 20, floor: new Vector2(2.4f, 1.6f));
        OpenCatalog();
        Pick("Euro pallet");
        run.Frame();
        Assert.Equal("3 × 1 per layer · 1 object in 1 layer", UiQuery.FindVisible("FitPreviewText")!.sceneObject.GetBehaviour<Text>()!.text);

        Press("IncreaseAmount", 2);
        run.Frame();
        Assert.Equal("3 × 1 per layer · 3 objects in 1 layer", UiQuery.FindVisible("FitPreviewText")!.sceneObject.GetBehaviour<Text>()!.text);

        TypeInto("gapInputFieldX", "100");
        run.Frame();
        Assert.Equal("1 × 1 per layer · 3 objects in 3 layers", UiQuery.FindVisible("FitPreviewText")!.sceneObject.GetBehaviour<Text>()!.text);
    }

    /// <summary>
    /// Six fit in a layer of the first floor, so 8 objects take two layers, 6 + 2. The second floor
    /// is only 0.30 wide and gives the no-room text instead of a count.
    /// </summary>
    [Theory]
    [InlineData(2.00f, 1.20f, 8, "3 × 2 per layer · 8 objects in 2 layers")]
    [InlineData(0.30f, 1.20f, 8, PlacementFitPreview.NoRoom)]
    public void The_fit_text_uses_the_arguments_of_the_placement(float width, float depth, int amount, string expected) =>
        Assert.Equal(expected, PlacementFitPreview.Describe(new Vector2(width, depth), new Vector3(0.4f, 0.5f, 0.3f), amount, new Vector2(10f, 10f), new Vector2(5f, 5f)));
}
