using System.Numerics;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Tests.Ar;

/// <summary>A world with the tracking framework on a noise-free site, the rig and session templates, and a frame clock at 60 Hz.</summary>
internal sealed class ArFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World world = new();
    public readonly ArFramework framework;
    public readonly SceneObject rigTemplate;
    public readonly SceneObject sessionTemplate;

    private readonly List<string> problems = [];

    public ArFixture(Site? site = null)
    {
        Log.messageReceived += Record;
        framework = ArFramework.current;
        framework.simulation = new ArSimulation(site ?? new Site(), TrackingNoise.None);
        var holder = ARTemplates.CreateHolder();
        rigTemplate = ARTemplates.CreateCameraRig(holder);
        sessionTemplate = ARTemplates.CreateSession(holder);
        sessionTemplate.GetBehaviour<ARSession>()!.initializationSeconds = 0f;
    }

    public ArSimulation simulation => framework.simulation;

    public SimulatedDevice device => framework.simulation.device;

    /// <summary>Makes a live rig and session as the application does, and returns the rig's tracked-image manager.</summary>
    public (SceneObject rig, SceneObject session) StartRig()
    {
        var rig = SceneObject.Instantiate(rigTemplate);
        var session = SceneObject.Instantiate(sessionTemplate);
        return (rig, session);
    }

    public void LookAtMarkerFrom(Vector3 eye)
    {
        device.SetPose(eye, 0, 0);
        device.Aim(simulation.site.marker.x, simulation.site.marker.z);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }

    /// <summary>The errors logged so far, forgotten by the fixture (for a test that expects some).</summary>
    public List<string> TakeProblems()
    {
        var taken = new List<string>(problems);
        problems.Clear();
        return taken;
    }

    // A step that threw is caught and logged by the engine; a test would not see it otherwise.
    private void Record(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            problems.Add($"{type}: {message}");
        }
    }

    public void Dispose()
    {
        world.Dispose();
        Log.messageReceived -= Record;
        Assert.Empty(problems);
    }
}
