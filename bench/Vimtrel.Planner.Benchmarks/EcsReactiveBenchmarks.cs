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

    private readonly PositionComponent[] bare = new PositionComponent[Count];
    private readonly IComponent?[] bareSlots = new IComponent?[Count];
    private BenchEntity[] entities = null!;
    private SumSystem system = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new BenchContext();
        system = new SumSystem(context);
        entities = new BenchEntity[Count];
        for (var i = 0; i < Count; i++)
        {
            entities[i] = context.CreateEntity();
            entities[i].AddPosition(i, i);
            bare[i] = new PositionComponent();
        }

        system.Execute();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float BareStoreAndLoop()
    {
        for (var i = 0; i < bare.Length; i++)
        {
            var component = bare[i];
            component.x = i;
            component.y = i;
            bareSlots[i] = component;
        }

        var sum = 0f;
        for (var i = 0; i < bareSlots.Length; i++)
        {
            var component = (PositionComponent)bareSlots[i]!;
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
        system.Clear();
        return entities[0].position.y;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float GatherAndReactiveRun()
    {
        Gather();
        system.Execute();
        return system.Sum;
    }

    [GlobalCleanup]
    public void Cleanup() => system.Clear();

    private void Gather()
    {
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i].ReplacePosition(i, i);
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
