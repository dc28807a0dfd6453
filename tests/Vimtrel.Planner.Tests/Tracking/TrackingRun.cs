using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Tracking;

/// <summary>
/// The real main scene, headless, with exact tracking: the device is posed as a planner holds it, buttons
/// are pressed with the pointer where the layout put them, and every notification title is recorded.
/// </summary>
internal sealed class TrackingRun : IDisposable
{
    private readonly PlannerRun run = new();

    public TrackingRun()
    {
        simulation.noise = TrackingNoise.None;
        PlannerRun.core.GetGroup(CoreMatcher.ARNotification).OnEntityAdded += (_, entity, _, _) =>
            Notifications.Add(entity.aRNotification.title ?? "");
        run.Frames(2);
    }

    public List<string> Notifications { get; } = [];

    public static ArSimulation simulation => ArFramework.current.simulation;

    public static ApplicationController controller => PlannerRun.controller;

    public static CoreContext core => PlannerRun.core;

    public World world => run.world;

    public void Frames(int count = 1) => run.Frames(count);

    public void Seconds(float seconds) => run.Seconds(seconds);

    public void Press(string name) => run.PressWithPointer(name);

    public static bool Visible(string name)
    {
        Canvas.UpdateAllLayouts();
        return UiQuery.FindVisible(name) is not null;
    }

    /// <summary>The device stands behind the marker looking down at it.</summary>
    public static void LookAtMarker()
    {
        var marker = simulation.site.marker;
        var yaw = marker.yaw * (MathF.PI / 180f);
        var back = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw)) * 1.5f;
        simulation.device.SetPose(marker.position + back + new Vector3(0f, 1.5f, 0f), marker.yaw, -45f);
    }

    /// <summary>The device turns its back on the marker.</summary>
    public static void LookAway()
    {
        var device = simulation.device;
        device.SetPose(device.position, device.yaw + 180f, -30f);
    }

    public int Count(string title) => Notifications.FindAll(t => t == title).Count;

    public void Dispose() => run.Dispose();
}
