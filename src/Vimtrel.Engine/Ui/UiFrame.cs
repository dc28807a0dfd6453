using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// Plugs the UI into a world's frame: after the behaviours' frame steps the event system dispatches
/// the frame's input (so handlers run between the application's frames, and requests they raise are
/// served in the next one), then the tweens advance by the scaled frame time; at the end of the frame
/// the canvases are laid out for drawing and the input's one-frame events are cleared. Failures of UI
/// and tween callbacks go to the log as exceptions. The hooks go in by themselves when the running
/// world gets its first canvas or tween; <see cref="Install"/> does it explicitly.
/// </summary>
public static class UiFrame
{
    /// <summary>Order of the dispatch within the tween phase: before the tweens.</summary>
    public const int DispatchOrder = -100;

    /// <summary>
    /// Adds the UI's hooks to <paramref name="world"/> and sends its UI and tween callback failures to its
    /// log; a second call for the same world does nothing. A world starts with its own event system and
    /// tweens, so nothing of an earlier run needs dropping.
    /// </summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var marker = world.GetModule<Installed>();
        if (marker.done)
        {
            return;
        }

        marker.done = true;
        world.AddHook(FramePhase.Tweens, new DispatchHook(), DispatchOrder);
        world.AddHook(FramePhase.Tweens, new TweenHook());
        world.AddHook(FramePhase.EndOfFrame, new EndHook());
        world.tweens.callbackFailed += Log.Exception;
        world.ui.callbackFailed += Log.Exception;
    }

    /// <summary>Installs into the running world, if there is one.</summary>
    internal static void EnsureInstalled()
    {
        if (World.exists)
        {
            Install(World.current);
        }
    }

    /// <summary>Per-world mark that the hooks are in.</summary>
    public sealed class Installed
    {
        internal bool done { get; set; }
    }

    private sealed class DispatchHook : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase) => EventSystem.current.Process(InputSnapshot.current);
    }

    private sealed class TweenHook : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase) => Tweens.Update(Time.deltaTime);
    }

    private sealed class EndHook : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase)
        {
            Canvas.UpdateAllLayouts();
            InputSnapshot.current.EndFrame();
        }
    }
}
