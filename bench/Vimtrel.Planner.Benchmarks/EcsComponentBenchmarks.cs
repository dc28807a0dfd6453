using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vimtrel.Ecs;

namespace Vimtrel.Planner.Benchmarks.Ecs;

/// <summary>
/// Component changes and reads on an entity watched by one group and one added-or-removed collector,
/// with warm pools, each against a bare store of the same object into a per-index array with a
/// presence mask; a has test is held against the bare read. The collector keeps the entity gathered
/// (as between two runs of a reactive system), so each change still reaches the group and the
/// collector, which finds the entity gathered already.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class EcsComponentBenchmarks
{
    private const int Index = BenchComponentsLookup.Position;

    private readonly IComponent?[] slots = new IComponent?[BenchComponentsLookup.TotalComponents];
    private readonly PositionComponent bareComponent = new();
    private readonly PositionComponent bareOther = new();
    private ulong mask;
    private BenchContext context = null!;
    private BenchEntity entity = null!;
    private BenchEntity reader = null!;
    private ICollector<BenchEntity> collector = null!;

    [GlobalSetup]
    public void Setup()
    {
        context = new BenchContext();
        _ = context.GetGroup(BenchMatcher.Position);
        collector = context.CreateCollector(BenchMatcher.Position.AddedOrRemoved(), BenchMatcher.Request.AddedOrRemoved());
        entity = context.CreateEntity();
        entity.AddPosition(1, 2);
        entity.ReplacePosition(3, 4);
        entity.RemovePosition();
        entity.isRequest = true;
        entity.isRequest = false;
        reader = context.CreateEntity();
        reader.AddPosition(5, 6);
        context.SetMode(7);
        slots[Index] = bareComponent;
        mask = 1UL << Index;
    }

    [GlobalCleanup]
    public void Cleanup() => collector.ClearCollectedEntities();

    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    [BenchmarkCategory("Add+Remove")]
    public void BareStoreAndClear()
    {
        slots[Index] = bareComponent;
        mask |= 1UL << Index;
        slots[Index] = null;
        mask &= ~(1UL << Index);
    }

    [Benchmark(OperationsPerInvoke = 2)]
    [BenchmarkCategory("Add+Remove")]
    public void AddAndRemove()
    {
        entity.AddPosition(1, 2);
        entity.RemovePosition();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Replace")]
    public void BareReplace()
    {
        var next = slots[Index] == bareComponent ? bareOther : bareComponent;
        next.x = 3;
        next.y = 4;
        slots[Index] = next;
        mask |= 1UL << Index;
    }

    [Benchmark]
    [BenchmarkCategory("Replace")]
    public void Replace() => reader.ReplacePosition(3, 4);

    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    [BenchmarkCategory("Flag")]
    public void BareFlagToggle()
    {
        slots[BenchComponentsLookup.Request] = bareComponent;
        mask |= 1UL << BenchComponentsLookup.Request;
        slots[BenchComponentsLookup.Request] = null;
        mask &= ~(1UL << BenchComponentsLookup.Request);
    }

    [Benchmark(OperationsPerInvoke = 2)]
    [BenchmarkCategory("Flag")]
    public void FlagToggle()
    {
        entity.isRequest = true;
        entity.isRequest = false;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public float BareRead() => (mask & (1UL << Index)) != 0 ? ((PositionComponent)slots[Index]!).x : 0;

    [Benchmark]
    [BenchmarkCategory("Read")]
    public float Read() => reader.position.x;

    [Benchmark]
    [BenchmarkCategory("Read")]
    public bool Has() => reader.hasPosition;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Unique read")]
    public int BareUniqueRead() => (mask & (1UL << Index)) != 0 ? (int)((PositionComponent)slots[Index]!).x : 0;

    [Benchmark]
    [BenchmarkCategory("Unique read")]
    public int UniqueRead() => context.hasMode ? context.mode.value : 0;
}
