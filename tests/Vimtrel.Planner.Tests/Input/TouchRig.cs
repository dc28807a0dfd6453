using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Input;

/// <summary>
/// The touch system alone in a world with a 1280 x 800 screen: feed the input, <see cref="Run"/> one
/// frame, look at the components as the core systems of that frame would see them. The clean-up of a
/// frame runs when the next one starts. Frames are 0.25 s unless asked, so sums of them stay exact.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public const float FrameTime = 0.25f;

    private bool pendingCleanup;

    public TouchRig()
    {
        world = new World();
        input = InputSnapshot.current;
        world.SetScreenSize(1280, 800);
        contexts = new Contexts();
        system = new UpdateTouchComponentsSystem(contexts);
        system.Initialize();
    }

    public World world { get; }

    public Contexts contexts { get; }

    public InputSnapshot input { get; }

    public UpdateTouchComponentsSystem system { get; }

    public InputEntity first => contexts.input.firstTouchTypeEntity!;

    public InputEntity second => contexts.input.secondTouchTypeEntity!;

    public InputEntity this[int index] => index == 0 ? first : second;

    /// <summary>Ends the previous frame and runs the touch system for the next one, <paramref name="deltaTime"/> later.</summary>
    public void Run(float deltaTime = FrameTime)
    {
        EndFrame();
        world.Step(deltaTime);
        system.Execute();
        pendingCleanup = true;
    }

    /// <summary>One frame with the given touches, in list order.</summary>
    public void Run(params (int finger, TouchPhase phase, float x, float y)[] fingers) => RunAfter(FrameTime, fingers);

    public void RunAfter(float deltaTime, params (int finger, TouchPhase phase, float x, float y)[] fingers)
    {
        EndFrame();
        foreach (var (finger, phase, x, y) in fingers)
        {
            input.AddTouch(finger, phase, new Vector2(x, y));
        }

        world.Step(deltaTime);
        system.Execute();
        pendingCleanup = true;
    }

    public void EndFrame()
    {
        if (pendingCleanup)
        {
            system.Cleanup();
            input.EndFrame();
            pendingCleanup = false;
        }
    }

    public void Dispose()
    {
        world.Dispose();
    }
}
