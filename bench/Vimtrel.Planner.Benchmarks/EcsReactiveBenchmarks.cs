using BenchmarkDotNet.Attributes;
using Vimtrel.Ecs;

namespace Vimtrel.Planner.Benchmarks.Ecs;

/// <summary>
/// One reactive run over 10,000 gathered entities (filter, retain, clear, execute, release). The
/// entities have to be gathered again before every run, so the run is measured together with the
/// 10,000 replaces that gather them and, beside it, gathering and clearing alone: the difference is
/// the run's filter, retain, execute and release. The baseline does the same per-entity work on bare
/// arrays. Per-entity figures.
/// </summary>
[MemoryDiagnoser]
public class EcsReactiveBenchmarks
{
    private const int Count = 10_000;

    private readonly PositionComponent[] _bare = new PositionComponent[Count];
    private readonly IComponent?[] _bareSlots = new IComponent?[Count];
    private BenchEntity[] _entities = null!;
    private SumSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new BenchContext();
        _system = new SumSystem(context);
        _entities = new BenchEntity[Count];
        for (var i = 0; i < Count; i++)
        {
            _entities[i] = context.CreateEntity();
            _entities[i].AddPosition(i, i);
            _bare[i] = new PositionComponent();
        }

        _system.Execute();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float BareStoreAndLoop()
    {
        for (var i = 0; i < _bare.Length; i++)
        {
            var component = _bare[i];
            component.x = i;
            component.y = i;
            _bareSlots[i] = component;
        }

        var sum = 0f;
        for (var i = 0; i < _bareSlots.Length; i++)
        {
            var component = (PositionComponent)_bareSlots[i]!;
            if (component.x >= 0)
            {
                sum += component.y;
            }
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float GatherAndClear()
    {
        Gather();
        _system.Clear();
        return _entities[0].position.y;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float GatherAndReactiveRun()
    {
        Gather();
        _system.Execute();
        return _system.Sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _system.Clear();

    private void Gather()
    {
        for (var i = 0; i < _entities.Length; i++)
        {
            _entities[i].ReplacePosition(i, i);
        }
    }

    private sealed class SumSystem(BenchContext context) : ReactiveSystem<BenchEntity>(context)
    {
        public float Sum { get; private set; }

        protected override ICollector<BenchEntity> GetTrigger(IContext<BenchEntity> context) => context.CreateCollector(BenchMatcher.Position);

        protected override bool Filter(BenchEntity entity) => entity.position.x >= 0;

        protected override void Execute(List<BenchEntity> entities)
        {
            var sum = 0f;
            for (var i = 0; i < entities.Count; i++)
            {
                sum += entities[i].position.y;
            }

            Sum = sum;
        }
    }
}
