/*
 * Checks that static entry points such as EventSystem.current, InputSnapshot.current, Tweens and
 * Canvas lead to the state of the current world. One test creates a world after disposing another
 * on the same thread, and the other runs a second world on its own thread. The class manages its
 * worlds itself instead of deriving from WorldTest, since their lifetimes are the subject.
 */
using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Storage;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Scene;

/// <summary>A world holds its whole run: a new one starts from nothing, and two side by side never meet.</summary>
public sealed class WorldRunTests
{
    [Fact]
    public void A_new_world_starts_without_the_input_presses_tweens_and_canvases_of_the_last_one()
    {
        EventSystem firstEvents;
        using (var first = new World())
        {
            firstEvents = EventSystem.current;
            // The press, canvas, tween and scale are left as they are when the world is disposed,
            // so the next world must not inherit them.
            InputSnapshot.current.PressPointer(0);
            new SceneObject("Canvas").AddBehaviour<Canvas>();
            var value = 0f;
            Tweens.To(() => value, v => value = v, 1f, 5f);
            Canvas.uiScale = 2f;
            Assert.Equal((1, 1), (Canvas.all.Length, Tweens.activeCount));
        }

        using var next = new World();
        Assert.NotSame(firstEvents, EventSystem.current);
        Assert.False(InputSnapshot.current.GetPointerButton(0));
        Assert.Equal((0, 0, 1f), (Canvas.all.Length, Tweens.activeCount, Canvas.uiScale));
    }

    [Fact]
    public void Worlds_on_two_threads_keep_their_own_run()
    {
        using var here = new World();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 5f);
        InputSnapshot.current.SetPointerPosition(new Vector2(10f, 20f));
        var writer = new SafeFileWriter(new DiskFileLayer());
        SafeFile.current = writer;

        (World world, EventSystem events, InputSnapshot input, int tweens, SafeFileWriter files)? there = null;
        var thread = new Thread(() =>
        {
            using var other = new World();
            // This must reach the tweens of this thread's world only; the count of 1 at the end
            // shows that the other tween survived.
            Tweens.KillAll();
            // The values are read on this thread because each thread has its own current world.
            // Join makes them ready to compare afterwards.
            there = (World.current, EventSystem.current, InputSnapshot.current, Tweens.activeCount, SafeFile.current);
        });
        thread.Start();
        thread.Join();

        var (world, events, input, tweens, files) = there!.Value;
        Assert.NotSame(here, world);
        Assert.NotSame(EventSystem.current, events);
        Assert.NotSame(InputSnapshot.current, input);
        Assert.NotSame(writer, files);
        Assert.Equal(0, tweens);
        Assert.Same(here, World.current);
        Assert.Equal(1, Tweens.activeCount);
        Assert.Equal(new Vector2(10f, 20f), InputSnapshot.current.pointerPosition);
    }
}
