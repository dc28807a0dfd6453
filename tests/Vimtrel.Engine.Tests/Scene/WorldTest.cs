/*
 * Base class that gives each test its own world, relying on xUnit to construct the class anew for
 * each test and dispose it afterwards. Keep stores what Log reports, including exceptions the
 * engine catches, so that tests can assert on them.
 */
namespace Vimtrel.Engine.Tests;

/// <summary>A fresh world per test, with every log message kept.</summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        world = new World();
        Log.messageReceived += Keep;
    }

    protected World world { get; }

    protected List<(string message, LogType type)> logged { get; } = new List<(string, LogType)>();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            world.Dispose();
        }
    }

    protected void Frames(int count, float deltaTime = 0.02f)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(deltaTime);
        }
    }

    private void Keep(string message, string stackTrace, LogType type) => logged.Add((message, type));
}
