using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The tracking framework of one world. Its update runs once a frame in the engine's tracking phase: it
/// walks the device from the controls (when enabled), poses the rig camera at the device, steps the
/// session, samples feature points and lets the managers recognise and report. Sessions and managers
/// register themselves while enabled; one rig at a time is expected.
/// </summary>
public sealed class ArFramework : IFrameHook
{
    /// <summary>Below this many visible feature points the session tracks only limited.</summary>
    public const int MinFeaturesForTracking = 12;

    public const float PointSampleInterval = 0.2f;

    private readonly List<ARSession> sessions = [];
    private readonly List<ARTrackedImageManager> imageManagers = [];
    private readonly List<ARPointCloudManager> cloudManagers = [];
    private readonly List<ARCameraPose> poses = [];
    private readonly Vector3[] samplePositions = new Vector3[FeaturePointField.MaxPoints];
    private readonly float[] sampleConfidences = new float[FeaturePointField.MaxPoints];
    private World? hookedWorld;
    private int sampleCount;
    private float lastSample = float.NegativeInfinity;

    /// <summary>The framework of the current world, hooked into its frame on first use.</summary>
    public static ArFramework current
    {
        get
        {
            var world = World.current;
            var framework = world.GetModule<ArFramework>();
            framework.Hook(world);
            return framework;
        }
    }

    /// <summary>The simulated world the cameras look at; at first the site chosen at start (<see cref="ArStartup"/>).</summary>
    public ArSimulation simulation { get; set; } = ArStartup.CreateSimulation();

    /// <summary>When true the device walks from the keyboard and mouse each update while a rig is live.</summary>
    public bool deviceControls { get; set; } = ArStartup.deviceControls;

    /// <summary>The session that drives tracking: the first enabled one.</summary>
    public ARSession? activeSession => sessions.Count > 0 ? sessions[0] : null;

    /// <summary>The tracked-image manager of the live rig, or null.</summary>
    public ARTrackedImageManager? trackedImageManager => imageManagers.Count > 0 ? imageManagers[0] : null;

    /// <summary>The framework of the world a behaviour lives in (not necessarily the current one).</summary>
    internal static ArFramework Of(Behaviour behaviour)
    {
        var world = behaviour.world ?? World.current;
        var framework = world.GetModule<ArFramework>();
        framework.Hook(world);
        return framework;
    }

    private void Hook(World world)
    {
        if (!ReferenceEquals(hookedWorld, world))
        {
            hookedWorld = world;
            world.AddHook(FramePhase.Tracking, this);
        }
    }

    void IFrameHook.OnFrame(World world, FramePhase phase) => Update(Time.time, Time.deltaTime);

    internal void Register(ARSession s) => AddOnce(sessions, s);
    internal void Unregister(ARSession s) => sessions.Remove(s);
    internal void Register(ARTrackedImageManager m) => AddOnce(imageManagers, m);
    internal void Unregister(ARTrackedImageManager m) => imageManagers.Remove(m);
    internal void Register(ARPointCloudManager m) => AddOnce(cloudManagers, m);
    internal void Unregister(ARPointCloudManager m) => cloudManagers.Remove(m);
    internal void Register(ARCameraPose p) => AddOnce(poses, p);
    internal void Unregister(ARCameraPose p) => poses.Remove(p);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>One framework update at the given time of the world's clock.</summary>
    internal void Update(float time, float deltaTime)
    {
        var sim = simulation;
        // Only while a rig camera shows the device's view, and never while the planner types into a field.
        if (deviceControls && poses.Count > 0 && EventSystem.current.focused is null)
        {
            var input = InputSnapshot.current;
            sim.device.Move(DeviceControls.Read(input, deltaTime, input.middleButton ? input.pointerDelta : Vector2.Zero), deltaTime);
            if (input.GetKeyDown(DeviceControls.LayMarkerKey) && !sim.LayMarkerInView())
            {
                Log.Message("The view does not meet the floor: look down at the floor to lay the marker there");
            }
        }

        for (var i = 0; i < poses.Count; i++)
        {
            poses[i].Apply(sim.device);
        }

        var session = activeSession;
        var camera = poses.Count > 0 ? poses[0].rigCamera : null;
        var fresh = false;
        if (session is null || camera is null)
        {
            sampleCount = 0;
        }
        else if (time - lastSample >= PointSampleInterval * 0.999f)
        {
            lastSample = time;
            var view = ViewOf(camera);
            sampleCount = sim.featurePoints.Sample(view, sim.siteGeometry, samplePositions, sampleConfidences);
            fresh = true;
        }

        session?.FrameworkUpdate(sim, time, sampleCount);

        // Walked backwards: a handler may destroy the rig, which unregisters managers mid-walk.
        for (var i = cloudManagers.Count - 1; i >= 0; i--)
        {
            if (i < cloudManagers.Count)
            {
                cloudManagers[i].FrameworkUpdate(session, time, samplePositions.AsSpan(0, sampleCount), sampleConfidences.AsSpan(0, sampleCount), fresh);
            }
        }

        for (var i = imageManagers.Count - 1; i >= 0; i--)
        {
            if (i < imageManagers.Count)
            {
                imageManagers[i].FrameworkUpdate(sim, session, time);
            }
        }
    }

    internal static PinholeView ViewOf(Camera camera) =>
        new(camera.transform.position, camera.transform.rotation, camera.fieldOfView, camera.aspect);

    /// <summary>The child of a rig that holds its trackables (tracked images, the point cloud), made on first use.</summary>
    internal static Transform TrackablesOf(SceneObject rig)
    {
        var found = rig.transform.Find(Trackables);
        return found ?? new SceneObject(Trackables, rig.transform).transform;
    }

    internal const string Trackables = "Trackables";
}
