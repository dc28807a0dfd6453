/*
 * Checks how collectors gather entities whose View component changes, how reactive systems drain
 * those collectors, how system lists nest and how a link holds its entity. xunit builds a new
 * instance of the class for each test, so no test sees another's CoreContext. Retain counts tie
 * much of it together: a live entity has one hold from its context, and a collector, a running
 * system's buffer or a link adds one more. The nested RecordingSystem and StepSystem only log what
 * they are given, and the tests compare those logs.
 */
namespace Vimtrel.Ecs.Tests;

public sealed class ReactiveTests
{
    private readonly CoreContext core = new();

    [Fact]
    public void An_added_collector_gathers_once_and_again_on_every_replace()
    {
        var collector = core.CreateCollector(CoreMatcher.View);
        var entity = core.CreateEntity();
        entity.AddView(1);
        // The entity is already gathered, so this second change must not list it twice or retain
        // it twice.
        entity.ReplaceView(1);
        Assert.Same(entity, Assert.Single(collector.collectedEntities));
        Assert.True(entity.IsRetainedBy(collector));

        collector.ClearCollectedEntities();
        Assert.False(entity.IsRetainedBy(collector));
        // The value is still 1, yet the replace is gathered: a collector reacts to the call and
        // does not compare values.
        entity.ReplaceView(1);
        Assert.Single(collector.collectedEntities);

        collector.ClearCollectedEntities();
        // A bare matcher triggers on additions only, so losing the component leaves the collector
        // empty.
        entity.RemoveView();
        Assert.Equal(0, collector.count);
    }

    [Fact]
    public void An_added_or_removed_collector_also_gathers_leaving_entities()
    {
        var collector = core.CreateCollector(CoreMatcher.View.AddedOrRemoved());
        var entity = core.CreateEntity();
        entity.AddView(1);
        collector.ClearCollectedEntities();

        // Destroying takes the View away, which gathers the entity. The collector's hold then
        // keeps it counted as retained, and clearing the collector is what lets it become
        // reusable.
        entity.Destroy();

        Assert.Same(entity, Assert.Single(collector.collectedEntities));
        Assert.Equal(1, core.retainedEntitiesCount);
        collector.ClearCollectedEntities();
        Assert.Equal(1, core.reusableEntitiesCount);
    }

    [Fact]
    public void A_deactivated_collector_stops_gathering()
    {
        var collector = new Collector<CoreEntity>(core.GetGroup(CoreMatcher.View), GroupEvent.Added);
        collector.Deactivate();
        core.CreateEntity().AddView(1);
        Assert.Equal(0, collector.count);
        // Activating does not look back: the entity given its View while the collector was off
        // stays ungathered, so the count is 1 and not 2.
        collector.Activate();
        core.CreateEntity().AddView(2);
        Assert.Equal(1, collector.count);
    }

    [Fact]
    public void A_reactive_run_filters_retains_clears_and_executes_once()
    {
        // Views hold the ints 0 to 3, so the filter keeps entities 0 and 2 and drops 1 and 3.
        var system = new RecordingSystem(core, e => (int)e.view.value! % 2 == 0);
        var entities = new CoreEntity[4];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = core.CreateEntity();
            entities[i].AddView(i);
        }

        system.Execute();

        Assert.Equal([[entities[0], entities[2]]], system.Runs);
        // Two holds during Execute are the context's and the system's buffer. A third would mean
        // the collector had not been cleared before the step ran.
        Assert.Equal([2, 2], system.RetainCountsSeen);
        foreach (var entity in entities)
        {
            Assert.Equal(1, entity.retainCount);
        }

        // The first run emptied the collector, so with no change since, this call must not reach
        // the step.
        system.Execute();
        Assert.Single(system.Runs);
    }

    [Fact]
    public void A_reactive_run_does_not_execute_when_the_filter_keeps_nothing()
    {
        var system = new RecordingSystem(core, _ => false);
        core.CreateEntity().AddView(1);
        system.Execute();
        Assert.Empty(system.Runs);
    }

    [Fact]
    public void Changes_made_during_execute_are_gathered_for_the_next_run()
    {
        // The replace happens inside Execute, after the collector was cleared. Clearing afterwards
        // instead would lose the change and leave one run, not two.
        var system = new RecordingSystem(core, _ => true) { OnExecute = e => e.ReplaceView(e.view.value) };
        core.CreateEntity().AddView(1);
        system.Execute();
        system.Execute();
        Assert.Equal(2, system.Runs.Count);
    }

    [Fact]
    public void A_throwing_execute_still_releases_its_buffer()
    {
        var system = new RecordingSystem(core, _ => true) { OnExecute = _ => throw new InvalidOperationException("step failed") };
        var entity = core.CreateEntity();
        entity.AddView(1);
        Assert.Throws<InvalidOperationException>(system.Execute);
        // Only the context's hold is left, so the buffer's hold was released even though the step
        // threw.
        Assert.Equal(1, entity.retainCount);

        system.OnExecute = null;
        entity.ReplaceView(2);
        system.Execute();
        // RecordingSystem logs a run before it invokes OnExecute, so the failed run counts as the
        // first of the two.
        Assert.Equal(2, system.Runs.Count);
    }

    [Fact]
    public void Systems_run_each_step_in_order_of_addition_and_nest()
    {
        var log = new List<string>();
        var inner = new Feature("Inner");
        inner.Add(new StepSystem("b", log));
        var outer = new Feature();
        // Add returns the list it was called on, which allows the chain. The inner feature takes
        // one place in the order, so its "b" runs between "a" and "c" in each step.
        Assert.Same(outer, outer.Add(new StepSystem("a", log)).Add(inner).Add(new StepSystem("c", log)));

        outer.Initialize();
        outer.Execute();
        outer.Cleanup();

        Assert.Equal(["init a", "init b", "init c", "exec a", "exec b", "exec c", "clean a", "clean b", "clean c"], log);
        Assert.Equal(("Inner", string.Empty), (inner.name, outer.name));
    }

    [Fact]
    public void Deactivating_reactive_systems_reaches_nested_lists()
    {
        var system = new RecordingSystem(core, _ => true);
        // The reactive system sits two lists deep, so the outer call has to pass through the
        // feature to reach it.
        var outer = new Systems().Add(new Feature().Add(system));
        outer.DeactivateReactiveSystems();
        core.CreateEntity().AddView(1);
        outer.Execute();
        outer.ActivateReactiveSystems();
        core.CreateEntity().AddView(2);
        outer.Execute();
        // The inner Single proves there was one run, the outer that it held one entity: the one
        // created while the systems were inactive never arrives.
        Assert.Single(Assert.Single(system.Runs));
    }

    [Fact]
    public void A_link_retains_its_entity_until_unlinked()
    {
        var linkable = new Linkable();
        var entity = core.CreateEntity();
        Assert.Null(linkable.GetEntityLink());

        var link = linkable.Link(entity);

        Assert.Same(link, linkable.GetEntityLink());
        Assert.Same(entity, link.entity);
        Assert.Equal(2, entity.retainCount);
        // A linkable holds one entity at a time. The refused call leaves the first link in place,
        // as the Unlink below still releases it.
        Assert.Throws<EcsException>(() => linkable.Link(core.CreateEntity()));

        linkable.Unlink();

        Assert.Null(linkable.GetEntityLink());
        Assert.Equal(1, entity.retainCount);
        Assert.Throws<EcsException>(linkable.Unlink);
        // Linking again after an unlink hands back the same link object.
        Assert.Same(link, linkable.Link(entity));
    }

    private sealed class Linkable : IEntityLinkable
    {
        public EntityLink? entityLink { get; set; }
    }

    /// <summary>
    /// Triggers on added or replaced Views and records each run, with the filter and the step's
    /// effect supplied by the test.
    /// </summary>
    private sealed class RecordingSystem(CoreContext context, Func<CoreEntity, bool> filter) : ReactiveSystem<CoreEntity>(context)
    {
        public List<CoreEntity[]> Runs { get; } = [];

        public List<int> RetainCountsSeen { get; } = [];

        public Action<CoreEntity>? OnExecute { get; set; }

        protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) => context.CreateCollector(CoreMatcher.View);

        protected override bool Filter(CoreEntity entity) => filter(entity);

        protected override void Execute(List<CoreEntity> entities)
        {
            // Copied, so that later changes to the list cannot alter the record.
            Runs.Add([.. entities]);
            foreach (var entity in entities)
            {
                // Read before OnExecute, so the callback cannot disturb the count.
                RetainCountsSeen.Add(entity.retainCount);
                OnExecute?.Invoke(entity);
            }
        }
    }

    private sealed class StepSystem(string name, List<string> log) : IInitializeSystem, IExecuteSystem, ICleanupSystem
    {
        public void Initialize() => log.Add("init " + name);

        public void Execute() => log.Add("exec " + name);

        public void Cleanup() => log.Add("clean " + name);
    }
}
