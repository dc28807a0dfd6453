using BenchmarkDotNet.Attributes;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Benchmarks.Frame;

/// <summary>
/// A steady frame of the application's main scene (the controller's lists, the screen canvas, the
/// toast panel) against a frame of an empty world with the same UI hooks: what the application adds to
/// the engine's frame. Each benchmark sets up only its own world (the UI keeps canvases process-wide).
/// </summary>
[MemoryDiagnoser]
public class MainLoopBenchmarks : IDisposable
{
    private const float FrameTime = 1f / 60f;
    private World? world;

    [GlobalSetup(Target = nameof(EmptyWorldFrame))]
    public void SetupEmpty()
    {
        Fresh();
        UiFrame.Install(world!);
        world!.Step(FrameTime);
    }

    [GlobalSetup(Target = nameof(MainSceneFrame))]
    public void SetupMainScene()
    {
        Fresh();
        PlannerApplication.Install(world!, new PlannerOptions { FirstScene = MainScene.BuildIndex, StoragePath = Path.GetTempPath() });
        for (var i = 0; i < 120; i++)
        {
            world!.Step(FrameTime);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Tweens.KillAll();
        world?.Dispose();
        world = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => world!.Step(FrameTime);

    [Benchmark]
    public void MainSceneFrame() => world!.Step(FrameTime);

    private void Fresh()
    {
        world = new World();
    }
}
