using BenchmarkDotNet.Attributes;
using Vimtrel.Ecs;

namespace Vimtrel.Planner.Benchmarks.Ecs;

/// <summary>
/// One reactive run over 10,000 gathered entities (filter, retain, clear, execute, release), against a
/// bare loop that does the same per-entity work over an array. Gathering happens in the iteration
/// setup, outside the measurement.
/// </summary>
[MemoryDiagnoser]
public class EcsReactiveBenchmarks
{
    private const int Count = 10_000;

    private readonly PositionComponent[] _bare = new PositionComponent[Count];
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
            _bare[i] = new PositionComponent { x = i, y = i };
        }

        _system.Execute();
    }

    [IterationSetup(Target = nameof(ReactiveRun))]
    public void Gather()
    {
        for (var i = 0; i < _entities.Length; i++)
        {
            _entities[i].ReplacePosition(i, i);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float BareLoop()
    {
        var sum = 0f;
        for (var i = 0; i < _bare.Length; i++)
        {
            if (_bare[i].x >= 0)
            {
                sum += _bare[i].y;
            }
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float ReactiveRun()
    {
        _system.Execute();
        return _system.Sum;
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
