using BenchmarkDotNet.Attributes;

namespace Vimtrel.Planner.Benchmarks.Ecs;

/// <summary>
/// Component reads in a loop over 1,000 entities, so that a read is large enough to measure: the
/// generated read, and the has-test-and-read a system does, against the same loop over bare entities
/// that keep their components as the framework's do, in a per-index array with a presence mask (the
/// baseline). A loop over a flat array of the components shows what no per-entity store can beat.
/// </summary>
[MemoryDiagnoser]
public class EcsReadLoopBenchmarks
{
    private const int Count = 1000;

    private const int Index = BenchComponentsLookup.Position;

    private readonly PositionComponent[] bare = new PositionComponent[Count];
    private readonly BareEntity[] bareEntities = new BareEntity[Count];
    private readonly BenchEntity[] entities = new BenchEntity[Count];
    private BenchContext context = null!;

    [GlobalSetup]
    public void Setup()
    {
        context = new BenchContext();
        for (var i = 0; i < Count; i++)
        {
            entities[i] = context.CreateEntity();
            entities[i].AddPosition(i, i);
            bare[i] = entities[i].position;
            bareEntities[i] = new BareEntity();
            bareEntities[i].slots[Index] = bare[i];
            bareEntities[i].mask = 1UL << Index;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float BareEntityLoop()
    {
        var sum = 0f;
        var all = bareEntities;
        for (var i = 0; i < all.Length; i++)
        {
            var entity = all[i];
            if ((entity.mask & (1UL << Index)) != 0)
            {
                sum += ((PositionComponent)entity.slots[Index]!).x;
            }
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float FlatArrayLoop()
    {
        var sum = 0f;
        var components = bare;
        for (var i = 0; i < components.Length; i++)
        {
            sum += components[i].x;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float ReadLoop()
    {
        var sum = 0f;
        var all = entities;
        for (var i = 0; i < all.Length; i++)
        {
            sum += all[i].position.x;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public float HasAndReadLoop()
    {
        var sum = 0f;
        var all = entities;
        for (var i = 0; i < all.Length; i++)
        {
            var entity = all[i];
            if (entity.hasPosition)
            {
                sum += entity.position.x;
            }
        }

        return sum;
    }

    private sealed class BareEntity
    {
        public readonly Vimtrel.Ecs.IComponent?[] slots = new Vimtrel.Ecs.IComponent?[BenchComponentsLookup.TotalComponents];
        public ulong mask;
    }
}
