/*
 * Checks the runtime under the generated accessors: entity life and reuse, retain counts,
 * component pools, matchers and groups. Destroying an entity returns its components to pools
 * shared by the context, takes it out of groups, and frees it for reuse once no owner retains it.
 * Tests therefore keep references to entities and components and compare identity after the
 * change. Each test has its own CoreContext, so creation indices and counts can be given as plain
 * numbers.
 */
namespace Vimtrel.Ecs.Tests;

public sealed class ContextTests
{
    private readonly CoreContext core = new();

    [Fact]
    public void Creation_indices_count_from_zero_and_reset_destroys_and_counts_again()
    {
        Assert.Equal("Core", core.name);
        Assert.Equal(CoreComponentsLookup.TotalComponents, core.totalComponents);
        var first = core.CreateEntity();
        var second = core.CreateEntity();
        Assert.Equal((0, 1), (first.creationIndex, second.creationIndex));
        Assert.True(first.isEnabled);
        Assert.Equal(2, core.count);

        core.Reset();

        Assert.Equal(0, core.count);
        Assert.False(first.isEnabled);
        // Reset also restarts the counter, so the next entity gets 0 and not 2.
        Assert.Equal(0, core.CreateEntity().creationIndex);
    }

    [Fact]
    public void A_destroyed_entity_is_reused_only_once_no_owner_retains_it()
    {
        var entity = core.CreateEntity();
        var owner = new object();
        // The extra owner keeps the destroyed entity out of reuse. It counts as retained until the
        // release below, and a creation in between must give a different object.
        entity.Retain(owner);
        entity.Destroy();
        Assert.Equal(1, core.retainedEntitiesCount);
        Assert.NotSame(entity, core.CreateEntity());

        entity.Release(owner);

        Assert.Equal(0, core.retainedEntitiesCount);
        var reused = core.CreateEntity();
        Assert.Same(entity, reused);
        Assert.True(reused.isEnabled);
        // The index belongs to the creation, not to the object: 0 was its first life, 1 went to
        // the entity made in between, and 2 is its second life.
        Assert.Equal(2, reused.creationIndex);
    }

    [Fact]
    public void Retaining_twice_by_one_owner_or_releasing_by_a_stranger_is_an_error()
    {
        var entity = core.CreateEntity();
        var owner = new object();
        entity.Retain(owner);
        // A new entity already counts one retain, so the first owner brings it to 2 and the
        // release takes it back to 1.
        Assert.Equal(2, entity.retainCount);
        Assert.Throws<EcsException>(() => entity.Retain(owner));
        // The stranger's failed release must not lower the count, which the last assertion would
        // show as 0.
        Assert.Throws<EcsException>(() => entity.Release(new object()));
        entity.Release(owner);
        Assert.Equal(1, entity.retainCount);
    }

    [Fact]
    public void Add_remove_and_read_report_the_framework_errors()
    {
        var entity = core.CreateEntity();
        entity.AddView("a");
        var add = Assert.Throws<EcsException>(() => entity.AddView("b"));
        // An entity prints as its creation index followed by its component names, here
        // Entity_0(View).
        Assert.Contains("Cannot add component 'View' to Entity_0(View)!", add.Message, StringComparison.Ordinal);
        entity.RemoveView();
        Assert.Throws<EcsException>(entity.RemoveView);
        Assert.Throws<EcsException>(() => entity.view);
        entity.Destroy();
        // After Destroy the entity refuses changes, including a second Destroy, so code that keeps
        // a reference must check isEnabled.
        Assert.Throws<EcsException>(() => entity.AddView("c"));
        Assert.Throws<EcsException>(entity.Destroy);
    }

    [Fact]
    public void Replace_adds_when_absent_and_returns_the_old_object_to_the_shared_pool()
    {
        var entity = core.CreateEntity();
        entity.ReplaceView("a");
        var old = entity.view;
        entity.ReplaceView("b");

        // The pool is fetched through another entity to show that pools belong to the context, one
        // per component index, and not to the entity.
        var pool = core.CreateEntity().GetComponentPool(CoreComponentsLookup.View);
        Assert.Same(core.componentPools[CoreComponentsLookup.View], pool);
        Assert.Same(old, Assert.Single(pool));
        Assert.Equal("b", entity.view.value);

        // Replacing a component with itself must not push it to the pool. Otherwise an object
        // still in use would be handed to the next entity that adds a View.
        entity.ReplaceComponent(CoreComponentsLookup.View, entity.view);
        Assert.Single(pool);
        // Null means remove: the component goes to the pool, which grows from 1 to 2.
        entity.ReplaceComponent(CoreComponentsLookup.View, null);
        Assert.False(entity.hasView);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Create_component_pops_the_pool_or_makes_a_new_object()
    {
        var entity = core.CreateEntity();
        var made = entity.CreateComponent(CoreComponentsLookup.View, CoreComponentsLookup.componentTypes[CoreComponentsLookup.View]);
        Assert.IsType<ViewComponent>(made);
        // Pushing by hand fills the pool with one object. The first create below takes it, and the
        // second finds the pool empty and makes a new one.
        entity.GetComponentPool(CoreComponentsLookup.View).Push(made);
        Assert.Same(made, entity.CreateComponent<ViewComponent>(CoreComponentsLookup.View));
        Assert.NotSame(made, entity.CreateComponent<ViewComponent>(CoreComponentsLookup.View));
    }

    [Fact]
    public void Destroy_returns_every_component_to_its_pool_and_leaves_every_group()
    {
        var group = core.GetGroup(CoreMatcher.View);
        var entity = core.CreateEntity();
        entity.AddView("a");
        entity.isARSaveProjectRequest = true;
        // Read before Destroy, because afterwards the entity has no View to read.
        var view = entity.view;

        entity.Destroy();

        Assert.Equal(0, group.count);
        Assert.False(core.HasEntity(entity));
        Assert.Same(view, core.componentPools[CoreComponentsLookup.View].Peek());
        Assert.Single(core.componentPools[CoreComponentsLookup.ARSaveProjectRequest]);
    }

    [Fact]
    public void Remove_all_components_keeps_the_entity()
    {
        var entity = core.CreateEntity();
        entity.AddView("a");
        entity.AddARPlacementMode(PlacementMode.Free);

        entity.RemoveAllComponents();

        // Unlike Destroy, this empties the entity but leaves it enabled and known to the context.
        Assert.Empty(entity.GetComponents());
        Assert.True(entity.isEnabled);
        Assert.True(core.HasEntity(entity));
    }

    [Fact]
    public void Equal_matchers_give_one_group_built_over_existing_entities()
    {
        // The entity exists before either group is asked for, so the group must find its members
        // by looking through existing entities, not just by following later changes.
        var entity = core.CreateEntity();
        entity.AddView("a");
        entity.AddARPlacementMode(PlacementMode.Free);

        // One matcher is built from indices and the other from matchers in reverse order. They
        // still count as equal, so the context returns the same group object for both.
        var byIndices = core.GetGroup(Matcher<CoreEntity>.AllOf(CoreComponentsLookup.ARPlacementMode, CoreComponentsLookup.View));
        var byMatchers = core.GetGroup(CoreMatcher.AllOf(CoreMatcher.View, CoreMatcher.ARPlacementMode));

        Assert.Same(byIndices, byMatchers);
        Assert.Same(entity, byIndices.GetSingleEntity());
        Assert.Same(core.GetGroup(CoreMatcher.View), core.GetGroup(CoreMatcher.AllOf(CoreComponentsLookup.View)));
    }

    [Fact]
    public void A_snapshot_stays_as_it_was_while_its_entities_are_destroyed()
    {
        var group = core.GetGroup(CoreMatcher.View);
        for (var i = 0; i < 3; i++)
        {
            core.CreateEntity().AddView(i);
        }

        var snapshot = group.GetEntities();
        // The array is kept while membership does not change, so repeated calls return the same
        // object. A change leads to another array, which is why destroying entities inside the
        // loop does not disturb it.
        Assert.Same(snapshot, group.GetEntities());
        foreach (var entity in snapshot)
        {
            entity.Destroy();
        }

        Assert.Equal(3, snapshot.Length);
        Assert.Equal(0, group.count);
        Assert.Empty(group.GetEntities());
        Assert.Empty(core.GetEntities(CoreMatcher.View));
    }

    [Fact]
    public void Single_entity_is_none_one_or_the_framework_error()
    {
        var group = core.GetGroup(CoreMatcher.View);
        Assert.Null(group.GetSingleEntity());
        var one = core.CreateEntity();
        one.AddView(1);
        Assert.Same(one, group.GetSingleEntity());
        core.CreateEntity().AddView(2);

        var error = Assert.Throws<EcsException>(() => group.GetSingleEntity());

        // Just the start is compared; what follows the colon is left out of the check.
        Assert.StartsWith("Cannot get the single entity from Group(AllOf(View))!\nGroup contains 2 entities:", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bool array gives the expected match per entity, in the order named below. The last case
    /// passes indices 7, 3 and 7 without component names: duplicates are dropped, the rest is
    /// sorted, and the text falls back to numbers, "AllOf(3, 7)".
    /// </summary>
    public static TheoryData<string, IMatcher<CoreEntity>, bool[]> MatcherCases => new()
    {
        // Entities: none, View, ARPlacementMode, both, both plus ScreenMode.
        { "AllOf(ARPlacementMode, View)", CoreMatcher.AllOf(CoreMatcher.View, CoreMatcher.ARPlacementMode), [false, false, false, true, true] },
        { "AnyOf(ARPlacementMode, View)", CoreMatcher.AnyOf(CoreMatcher.View, CoreMatcher.ARPlacementMode), [false, true, true, true, true] },
        { "AllOf(View).AnyOf(ARPlacementMode, ScreenMode)", CoreMatcher.AllOf(CoreMatcher.View).AnyOf(CoreMatcher.ARPlacementMode, CoreMatcher.ScreenMode), [false, false, false, true, true] },
        { "AllOf(View).NoneOf(ScreenMode)", CoreMatcher.AllOf(CoreMatcher.View).NoneOf(CoreMatcher.ScreenMode), [false, true, false, true, false] },
        { "AllOf(3, 7)", Matcher<CoreEntity>.AllOf(CoreComponentsLookup.View, CoreComponentsLookup.ARPlacementMode, CoreComponentsLookup.View), [false, false, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(MatcherCases))]
    public void Matchers_match_by_index_and_print_by_name(string text, IMatcher<CoreEntity> matcher, bool[] expected)
    {
        var entities = new CoreEntity[5];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = core.CreateEntity();
        }

        entities[1].AddView(1);
        entities[2].AddARPlacementMode(PlacementMode.Free);
        entities[3].AddView(3);
        entities[3].AddARPlacementMode(PlacementMode.Free);
        entities[4].AddView(4);
        entities[4].AddARPlacementMode(PlacementMode.Free);
        entities[4].AddScreenMode(ScreenMode.MainScreen);

        Assert.Equal(text, matcher.ToString());
        Assert.Equal(expected, Array.ConvertAll(entities, matcher.Matches));
        var group = core.GetGroup(matcher);
        // The group is made after the entities were filled, and its count must equal the number of
        // true entries, for example 2 for the first case.
        Assert.Equal(Array.FindAll(expected, m => m).Length, group.count);
    }

    [Fact]
    public void Refining_a_cached_matcher_leaves_it_unchanged()
    {
        // CoreMatcher.View is shared by its users, so AnyOf has to return a new matcher. Changing
        // the shared one would alter what other groups and collectors match.
        var refined = CoreMatcher.AllOf(CoreMatcher.View).AnyOf(CoreMatcher.ScreenMode);
        Assert.NotSame(refined, CoreMatcher.View);
        Assert.Equal("AllOf(View)", CoreMatcher.View.ToString());
    }

    [Fact]
    public void Membership_stays_right_when_members_leave_from_the_middle()
    {
        var group = core.GetGroup(CoreMatcher.View);
        var entities = new CoreEntity[4];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = core.CreateEntity();
            entities[i].AddView(i);
        }

        // Members are taken out from inside and from the front, once by removing the component and
        // once by destroying the entity. The two that remain must still be found.
        entities[1].RemoveView();
        entities[0].Destroy();

        Assert.Equal([false, false, true, true], Array.ConvertAll(entities, group.ContainsEntity));
        Assert.Equal(2, group.count);
        // Sorted by creation index because the test does not rely on the order in which a group
        // returns its members.
        Assert.Equal([entities[2], entities[3]], group.GetEntities().OrderBy(e => e.creationIndex));
        // A group in another context with an equal matcher must not claim an entity of this one.
        Assert.False(new CoreContext().GetGroup(CoreMatcher.View).ContainsEntity(entities[2]));
    }

    [Fact]
    public void A_destroyed_entity_leaves_a_none_of_group_and_is_not_a_member_once_reused()
    {
        // With no required component, this matches entities that merely lack View.
        var withoutView = core.GetGroup(Matcher<CoreEntity>.AllOf(Array.Empty<int>()).NoneOf(CoreComponentsLookup.View));
        var entity = core.CreateEntity();
        entity.AddView(1);
        // Adding and removing View makes the entity join the group: membership is worked out when
        // components change.
        entity.RemoveView();
        Assert.Equal(1, withoutView.count);
        entity.AddView(2);

        // Destroy takes View away, which by itself would satisfy the matcher. The entity must not
        // be left in the group because of that.
        entity.Destroy();

        Assert.Equal(0, withoutView.count);
        var reused = core.CreateEntity();
        Assert.Same(entity, reused);
        // The reused entity has no View, yet it is no member: creating an entity does not put it
        // into a group, and its former life must leave no trace.
        Assert.False(withoutView.ContainsEntity(reused));
    }
}
