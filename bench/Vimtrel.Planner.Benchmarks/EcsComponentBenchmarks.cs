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

    private readonly IComponent?[] _slots = new IComponent?[BenchComponentsLookup.TotalComponents];
    private readonly PositionComponent _bareComponent = new();
    private readonly PositionComponent _bareOther = new();
    private ulong _mask;
    private BenchContext _context = null!;
    private BenchEntity _entity = null!;
    private BenchEntity _reader = null!;
    private ICollector<BenchEntity> _collector = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new BenchContext();
        _ = _context.GetGroup(BenchMatcher.Position);
        _collector = _context.CreateCollector(BenchMatcher.Position.AddedOrRemoved(), BenchMatcher.Request.AddedOrRemoved());
        _entity = _context.CreateEntity();
        _entity.AddPosition(1, 2);
        _entity.ReplacePosition(3, 4);
        _entity.RemovePosition();
        _entity.isRequest = true;
        _entity.isRequest = false;
        _reader = _context.CreateEntity();
        _reader.AddPosition(5, 6);
        _context.SetMode(7);
        _slots[Index] = _bareComponent;
        _mask = 1UL << Index;
    }

    [GlobalCleanup]
    public void Cleanup() => _collector.ClearCollectedEntities();

    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    [BenchmarkCategory("Add+Remove")]
    public void BareStoreAndClear()
    {
        _slots[Index] = _bareComponent;
        _mask |= 1UL << Index;
        _slots[Index] = null;
        _mask &= ~(1UL << Index);
    }

    [Benchmark(OperationsPerInvoke = 2)]
    [BenchmarkCategory("Add+Remove")]
    public void AddAndRemove()
    {
        _entity.AddPosition(1, 2);
        _entity.RemovePosition();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Replace")]
    public void BareReplace()
    {
        var next = _slots[Index] == _bareComponent ? _bareOther : _bareComponent;
        next.x = 3;
        next.y = 4;
        _slots[Index] = next;
        _mask |= 1UL << Index;
    }

    [Benchmark]
    [BenchmarkCategory("Replace")]
    public void Replace() => _reader.ReplacePosition(3, 4);

    [Benchmark(Baseline = true, OperationsPerInvoke = 2)]
    [BenchmarkCategory("Flag")]
    public void BareFlagToggle()
    {
        _slots[BenchComponentsLookup.Request] = _bareComponent;
        _mask |= 1UL << BenchComponentsLookup.Request;
        _slots[BenchComponentsLookup.Request] = null;
        _mask &= ~(1UL << BenchComponentsLookup.Request);
    }

    [Benchmark(OperationsPerInvoke = 2)]
    [BenchmarkCategory("Flag")]
    public void FlagToggle()
    {
        _entity.isRequest = true;
        _entity.isRequest = false;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public float BareRead() => (_mask & (1UL << Index)) != 0 ? ((PositionComponent)_slots[Index]!).x : 0;

    [Benchmark]
    [BenchmarkCategory("Read")]
    public float Read() => _reader.position.x;

    [Benchmark]
    [BenchmarkCategory("Read")]
    public bool Has() => _reader.hasPosition;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Unique read")]
    public int BareUniqueRead() => (_mask & (1UL << Index)) != 0 ? (int)((PositionComponent)_slots[Index]!).x : 0;

    [Benchmark]
    [BenchmarkCategory("Unique read")]
    public int UniqueRead() => _context.hasMode ? _context.mode.value : 0;
}
