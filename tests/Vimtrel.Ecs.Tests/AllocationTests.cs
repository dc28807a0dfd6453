/*
 * Proves that component changes and unique reads allocate nothing once a context is warm. Each
 * test runs its workload once outside the measurement, so that pools and buffers are filled, and
 * then measures 1000 repeats. xUnit runs the tests of one collection one after another, which
 * keeps others in the same collection from running during a measurement.
 */
using Vimtrel.Tests;

namespace Vimtrel.Ecs.Tests;

[Collection(AllocationProofs.Name)]
public sealed class AllocationTests
{
    private const int Rounds = 1000;

    [Fact]
    public void Changes_on_a_watched_entity_with_warm_pools_allocate_nothing()
    {
        var core = new CoreContext();
        var group = core.GetGroup(CoreMatcher.ARNotification);
        var collector = core.CreateCollector(CoreMatcher.ARNotification.AddedOrRemoved());
        var flagCollector = core.CreateCollector(CoreMatcher.ARSaveProjectRequest);
        var entity = core.CreateEntity();
        // Without this first round, creating the component objects would be counted below.
        Round(entity);
        collector.ClearCollectedEntities();
        flagCollector.ClearCollectedEntities();

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < Rounds; i++)
            {
                Round(entity);
                collector.ClearCollectedEntities();
                flagCollector.ClearCollectedEntities();
            }
        }));
        Assert.Equal(0, group.count);
    }

    [Fact]
    public void Context_unique_reads_allocate_nothing()
    {
        var core = new CoreContext();
        core.SetARPlacementMode(PlacementMode.Free);
        core.isARRequestConfirm = true;
        var sum = Reads(core);

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < Rounds; i++)
            {
                sum += Reads(core);
            }
        }));
        // One call of Reads gives 1 + 1 + 1 + 1 = 4, the second term being PlacementMode.Free as a
        // number. With the warm-up call that makes 1001 * 4 = 4004.
        Assert.Equal((Rounds + 1) * 4, sum);
    }

    /// <summary>
    /// Leaves the entity without either component, as it found it. That lets the round repeat,
    /// since adding a component that is already present throws.
    /// </summary>
    private static void Round(CoreEntity entity)
    {
        entity.AddARNotification("a", "b", 1, 2, 3);
        entity.ReplaceARNotification("c", "d", 4, 5, 6);
        entity.RemoveARNotification();
        entity.isARSaveProjectRequest = true;
        entity.isARSaveProjectRequest = false;
    }

    private static int Reads(CoreContext core) =>
        (core.hasARPlacementMode ? 1 : 0)
        + (int)core.aRPlacementMode.value
        + (core.aRPlacementModeEntity is null ? 0 : 1)
        + (core.isARRequestConfirm ? 1 : 0);
}
