using Vimtrel.Ecs;

// The benchmarks' own small context, so that they measure the framework and not the application's catalog.
namespace Vimtrel.Planner.Benchmarks.Ecs;

[Context("Bench")]
public sealed class PositionComponent : IComponent
{
    public float x;
    public float y;
}

[Context("Bench")]
public sealed class RequestComponent : IComponent
{
}

[Context("Bench")]
[Unique]
public sealed class ModeComponent : IComponent
{
    public int value;
}
