/*
 * Checks the accessors that the catalog's components give to entities, contexts and lookup
 * classes: index order, flags, pooling, and unique components with one holder. xUnit builds a new
 * instance of the class per test, so a test starts with an empty CoreContext and counts entities
 * from zero. A test writes through an accessor and then looks at the effect from another side,
 * such as a group event, a collector, a component pool or the holder entity. Collectors and
 * handlers must be in place before the write they are meant to see.
 */
namespace Vimtrel.Ecs.Tests;

public sealed class AccessorTests
{
    private readonly CoreContext core = new();

    /// <summary>
    /// The pairs are chosen so that ordinal and case-blind order disagree. After "ARNot" the next
    /// letters are i and T: ordinally T (84) comes before i (105), but without case i comes first.
    /// After "Touch" it is e against P, with the same reversal.
    /// </summary>
    public static TheoryData<string[], string, string> IndexOrder => new()
    {
        { CoreComponentsLookup.componentNames, "ARNotification", "ARNotTrackingReason" },
        { InputComponentsLookup.componentNames, "TouchesPreviousDistance", "TouchPosition" },
    };

    [Theory]
    [MemberData(nameof(IndexOrder))]
    public void Indices_follow_names_compared_without_case(string[] names, string before, string after) =>
        Assert.True(Array.IndexOf(names, before) < Array.IndexOf(names, after));

    [Fact]
    public void The_lookup_tables_describe_the_catalog()
    {
        Assert.Equal(CoreComponentsLookup.TotalComponents, CoreComponentsLookup.componentNames.Length);
        Assert.Equal(typeof(ViewComponent), CoreComponentsLookup.componentTypes[CoreComponentsLookup.View]);
        Assert.Equal("View", CoreComponentsLookup.componentNames[CoreComponentsLookup.View]);
        // The full list pins each index by position, ARNotification at 0 up to View at 7. A Core
        // component added to the catalog must be inserted here at its sorted place.
        Assert.Equal(["ARNotification", "ARNotTrackingReason", "ARParentTransform", "ARPlacementMode", "ARRequestConfirm", "ARSaveProjectRequest", "ScreenMode", "View"], CoreComponentsLookup.componentNames);
        Assert.Equal("Input", new InputContext().name);
    }

    [Fact]
    public void A_flag_written_true_twice_is_added_and_gathered_once()
    {
        var collector = core.CreateCollector(CoreMatcher.ARSaveProjectRequest);
        var added = 0;
        core.GetGroup(CoreMatcher.ARSaveProjectRequest).OnEntityAdded += (_, _, _, _) => added++;
        var entity = core.CreateEntity();

        entity.isARSaveProjectRequest = true;
        // Clearing between the two writes means the final count covers the second write alone. It
        // stays 0 only if writing true over true raises no change at all.
        collector.ClearCollectedEntities();
        entity.isARSaveProjectRequest = true;

        Assert.True(entity.isARSaveProjectRequest);
        Assert.Equal(1, added);
        Assert.Equal(0, collector.count);
    }

    [Fact]
    public void False_on_an_absent_flag_does_nothing()
    {
        var removed = 0;
        core.GetGroup(CoreMatcher.ARSaveProjectRequest).OnEntityRemoved += (_, _, _, _) => removed++;
        var entity = core.CreateEntity();
        entity.isARSaveProjectRequest = false;
        Assert.False(entity.isARSaveProjectRequest);
        Assert.Equal(0, removed);
    }

    /// <summary>
    /// A flag has no fields, so entities can share one object while the pool is empty. An object in
    /// the pool is used first, which the push by hand makes visible.
    /// </summary>
    [Fact]
    public void A_flag_takes_a_pooled_object_before_the_shared_instance()
    {
        var first = core.CreateEntity();
        var second = core.CreateEntity();
        first.isARSaveProjectRequest = true;
        second.isARSaveProjectRequest = true;
        var index = CoreComponentsLookup.ARSaveProjectRequest;
        var shared = first.GetComponent(index);
        Assert.Same(shared, second.GetComponent(index));

        var pooled = new ARSaveProjectRequestComponent();
        first.GetComponentPool(index).Push(pooled);
        var third = core.CreateEntity();
        third.isARSaveProjectRequest = true;

        Assert.Same(pooled, third.GetComponent(index));
    }

    [Fact]
    public void A_removed_component_comes_back_from_the_next_add_with_every_field_overwritten()
    {
        var first = core.CreateEntity();
        first.AddARNotification("Saved", "Project saved", 1, 2, 3);
        // The reference is taken before the removal because reading an absent component throws. It
        // is later compared with what the second entity received.
        var component = first.aRNotification;
        first.RemoveARNotification();

        var second = core.CreateEntity();
        second.AddARNotification("Deleted", "Project deleted", 4, 5, 6);

        Assert.Same(component, second.aRNotification);
        // The object still held "Saved" and 1, 2, 3 when it left the pool. A field that Add failed
        // to write would show its old value here.
        Assert.Equal(("Deleted", "Project deleted", 4f, 5f, 6f), (component.title, component.description, component.showDelay, component.hideDelay, component.duration));
    }

    [Fact]
    public void Fields_are_written_in_declaration_order()
    {
        var entity = core.CreateEntity();
        var target = new object();
        // The arguments are positional, so reordering the fields in the catalog changes the
        // meaning of calls like this one.
        entity.AddARParentTransform(target, true);
        Assert.Same(target, entity.aRParentTransform.transform);
        Assert.True(entity.aRParentTransform.worldPositionStays);
    }

    [Fact]
    public void Context_replace_creates_the_holder_then_replaces_on_the_same_entity()
    {
        var collector = core.CreateCollector(CoreMatcher.ScreenMode);
        Assert.False(core.hasScreenMode);

        core.ReplaceScreenMode(ScreenMode.MainScreen);
        var holder = core.screenModeEntity;
        collector.ClearCollectedEntities();
        // The same value is written again on purpose. A replace counts as a change even when the
        // value is equal, so the cleared collector must gather the holder again.
        core.ReplaceScreenMode(ScreenMode.MainScreen);

        Assert.Same(holder, core.screenModeEntity);
        Assert.Equal(1, core.count);
        Assert.Equal(ScreenMode.MainScreen, core.screenMode.value);
        Assert.Same(holder, Assert.Single(collector.collectedEntities));
    }

    [Fact]
    public void Set_twice_raises_the_exact_text_and_leaves_the_first_holder()
    {
        var holder = core.SetARPlacementMode(PlacementMode.Free);

        var error = Assert.Throws<EcsException>(() => core.SetARPlacementMode(PlacementMode.FromLeftToRight));

        // The property name in the text lowers just the first letter of the component name, giving
        // aRPlacementModeEntity and not arPlacementModeEntity.
        Assert.Equal(
            "Could not set ARPlacementMode!\nCore already has an entity with ARPlacementModeComponent!\n"
            + "You should check if the context already has a aRPlacementModeEntity before setting it or use context.ReplaceARPlacementMode().",
            error.Message);
        Assert.Same(holder, core.aRPlacementModeEntity);
        Assert.Equal(PlacementMode.Free, core.aRPlacementMode.value);
        // A count of 1 shows that the failed Set left no half-made second entity behind.
        Assert.Equal(1, core.count);
    }

    [Fact]
    public void The_unique_texts_carry_the_context_and_component_names()
    {
        // A second context shows that "Input" and the camel-cased touchZoomRatioEntity are filled
        // in per context and component, not fixed text.
        var input = new InputContext();
        input.SetTouchZoomRatio(1);
        var error = Assert.Throws<EcsException>(() => input.SetTouchZoomRatio(2));
        Assert.Equal(
            "Could not set TouchZoomRatio!\nInput already has an entity with TouchZoomRatioComponent!\n"
            + "You should check if the context already has a touchZoomRatioEntity before setting it or use context.ReplaceTouchZoomRatio().",
            error.Message);
    }

    [Fact]
    public void A_unique_flag_set_false_destroys_its_holder_with_every_other_component()
    {
        core.isARRequestConfirm = true;
        var holder = core.aRRequestConfirmEntity!;
        holder.AddView("kept?");
        // Writing true while a holder exists must not create another one, so the count stays at 1.
        core.isARRequestConfirm = true;
        Assert.Equal(1, core.count);

        core.isARRequestConfirm = false;

        Assert.False(holder.isEnabled);
        Assert.False(core.isARRequestConfirm);
        Assert.Equal(0, core.count);
        // With the holder gone, false again has nothing to destroy and must not throw.
        core.isARRequestConfirm = false;
    }

    [Fact]
    public void Remove_destroys_the_holder_and_does_nothing_without_one()
    {
        var holder = core.SetARPlacementMode(PlacementMode.Free);
        holder.AddView("v");
        // Removing through the context destroys the whole entity, so the View added above goes
        // too. Removing through the entity would leave the entity alive.
        core.RemoveARPlacementMode();
        Assert.False(holder.isEnabled);
        core.RemoveARPlacementMode();
        Assert.False(core.hasARPlacementMode);
    }

    [Fact]
    public void Unique_reads_find_entity_level_holders_and_fail_on_two()
    {
        // Adding through an entity does not pass the context's check for an existing holder, so a
        // second holder can arise this way. From then on even hasScreenMode throws instead of
        // answering true.
        core.CreateEntity().AddScreenMode(ScreenMode.BuildSquareFloorScreen);
        Assert.Equal(ScreenMode.BuildSquareFloorScreen, core.screenMode.value);
        core.CreateEntity().AddScreenMode(ScreenMode.MainScreen);
        Assert.Throws<EcsException>(() => core.hasScreenMode);
        // No entity holds this component, so reading its value throws; hasARPlacementMode is the
        // question to ask first.
        Assert.Throws<EcsException>(() => core.aRPlacementMode);
    }
}
