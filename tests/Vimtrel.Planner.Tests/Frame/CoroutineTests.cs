/*
 * Runs coroutine actions as components on core entities and checks in which pass each step, wait
 * and failure takes effect. Every test gets its own world, system and journal from the
 * constructor; Start hangs an iterator on a new entity, and nothing moves until the test calls the
 * system's Execute, either directly with game time standing still or through Pass, which advances
 * time first. The actions write to the journal, so its order is the order in which steps ran. An
 * entity that is no longer enabled means its action has ended or was dropped.
 */
using System.Collections;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Frame;

/// <summary>The stepping system on its own; the world only drives game time.</summary>
public sealed class CoroutineTests : IDisposable
{
    private readonly World world;
    private readonly UpdateCoroutineSystem system;
    private readonly List<string> journal = [];

    public CoroutineTests()
    {
        world = new World();
        system = new UpdateCoroutineSystem(Contexts.sharedInstance);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// The entity is made before the iterator because an action hands its own entity to the
    /// CoroutineUtils waits. Calling an iterator method runs none of its body, so the first step
    /// happens in a pass, not here.
    /// </summary>
    private static CoreEntity Start(Func<CoreEntity, IEnumerator> action)
    {
        var entity = Contexts.sharedInstance.core.CreateEntity();
        entity.AddCoroutine(action(entity));
        return entity;
    }

    /// <summary>One frame: game time moves on, then the pass runs.</summary>
    private void Pass(float deltaTime = 0.1f)
    {
        world.Step(deltaTime);
        system.Execute();
    }

    /// <summary>
    /// Yields only between steps, so the last entry and the end of the action fall in the same
    /// step: a count of 2 writes "a1", yields, then writes "a2" and ends. A count of 1 ends without
    /// having yielded.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            journal.Add(name + i);
            if (i < count)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void An_action_that_ends_in_its_first_step_is_stepped_once_and_destroyed_in_that_pass()
    {
        var entity = Start(_ => Steps("a", 1));
        system.Execute();
        Assert.Equal(["a1"], journal);
        Assert.False(entity.isEnabled);
        Assert.Empty(Contexts.sharedInstance.core.GetEntities());
    }

    /// <summary>
    /// Two steps each need two passes; the third pass shows that finished actions write nothing
    /// more.
    /// </summary>
    [Fact]
    public void Two_actions_step_in_snapshot_order_once_per_pass()
    {
        Start(_ => Steps("a", 2));
        Start(_ => Steps("b", 2));
        Pass();
        Pass();
        Pass();
        Assert.Equal(["a1", "b1", "a2", "b2"], journal);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_in_the_next_frame_not_the_same_one()
    {
        IEnumerator Action(CoreEntity self)
        {
            journal.Add("before");
            yield return CoroutineUtils.WaitForSeconds(self, 0f);
            journal.Add("after");
        }

        Start(Action);
        system.Execute();
        system.Execute(); // same game time: stored time equals now, still waiting
        Assert.Equal(["before"], journal);
        Pass();
        Assert.Equal(["before", "after"], journal);
    }

    /// <summary>
    /// The first pass puts the clock at 0.1 before the wait is set, so a wait of 0.3 is due at 0.4.
    /// The passes at 0.2, 0.3 and 0.4 leave it waiting, and the one at 0.5 is the first past it.
    /// </summary>
    [Fact]
    public void A_wait_ends_strictly_after_its_time_and_the_next_step_runs_in_that_pass()
    {
        IEnumerator Action(CoreEntity self)
        {
            yield return CoroutineUtils.WaitForSeconds(self, 0.3f);
            journal.Add("resumed at " + Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }

        Pass();
        var entity = Start(Action);
        system.Execute();
        Assert.True(entity.hasCoroutineWaitForSeconds);
        Pass();
        Pass();
        Pass(); // exactly 0.3 s later: not yet
        Assert.Empty(journal);
        Pass();
        Assert.Equal(["resumed at 0.5"], journal);
        Assert.False(entity.isEnabled);
    }

    /// <summary>
    /// The pass that sets a condition does not ask it, so even a true one costs a pass.
    /// </summary>
    [Fact]
    public void A_condition_already_true_when_set_resumes_in_the_next_pass()
    {
        var open = true;
        IEnumerator Action(CoreEntity self)
        {
            journal.Add("set");
            yield return CoroutineUtils.WaitUntil(self, () => open);
            journal.Add("through");
        }

        var entity = Start(Action);
        system.Execute();
        Assert.Equal(["set"], journal);
        Assert.True(entity.hasCoroutineWaitUntil);
        system.Execute();
        Assert.Equal(["set", "through"], journal);
    }

    [Fact]
    public void A_condition_is_asked_each_pass_without_stepping_the_action()
    {
        var asked = 0;
        var open = false;
        IEnumerator Action(CoreEntity self)
        {
            yield return CoroutineUtils.WaitUntil(self, () =>
            {
                asked++;
                return open;
            });
            journal.Add("through");
        }

        Start(Action);
        system.Execute();
        system.Execute();
        system.Execute();
        // Three passes ran: the first reached the wait, the other two asked the condition.
        Assert.Equal(2, asked);
        Assert.Empty(journal);
        open = true;
        system.Execute();
        Assert.Equal(["through"], journal);
    }

    /// <summary>
    /// The action lives only on its entity; without the destroy, the two later passes would add
    /// "a2" and "a3".
    /// </summary>
    [Fact]
    public void Destroying_the_entity_between_frames_cancels_the_action()
    {
        var entity = Start(_ => Steps("a", 3));
        system.Execute();
        entity.Destroy();
        system.Execute();
        system.Execute();
        Assert.Equal(["a1"], journal);
    }

    [Fact]
    public void An_action_started_during_a_pass_waits_for_the_next_one()
    {
        IEnumerator Starter(CoreEntity self)
        {
            Start(_ => Steps("late", 1));
            journal.Add("starter");
            yield break;
        }

        Start(Starter);
        system.Execute();
        Assert.Equal(["starter"], journal);
        system.Execute();
        Assert.Equal(["starter", "late1"], journal);
    }

    /// <summary>
    /// The exception cuts the pass short, so the entity behind the failing one is not stepped until
    /// the next pass. An iterator that has thrown reports its end when stepped again, which is how
    /// the next pass comes to destroy the failing entity without a second "fail".
    /// </summary>
    [Fact]
    public void A_step_that_raises_leaves_the_pass_and_its_action_is_finished_by_the_next_pass()
    {
        IEnumerator Failing(CoreEntity self)
        {
            journal.Add("fail");
            throw new InvalidOperationException("boom");
#pragma warning disable CS0162 // Unreachable code: the iterator needs a yield to be one.
            yield break;
#pragma warning restore CS0162
        }

        var failing = Start(Failing);
        var after = Start(_ => Steps("after", 1));

        Assert.Throws<InvalidOperationException>(system.Execute);
        Assert.Equal(["fail"], journal);
        Assert.True(failing.isEnabled);
        Assert.True(after.isEnabled);

        system.Execute();
        Assert.False(failing.isEnabled);
        Assert.Equal(["fail", "after1"], journal);
    }

    /// <summary>
    /// Unlike a failed iterator, a predicate would throw again each time it is asked, so the entity
    /// must already be gone when the exception leaves the pass. The last call passes by not
    /// throwing.
    /// </summary>
    [Fact]
    public void A_condition_that_raises_drops_its_action_instead_of_stalling_every_frame()
    {
        var entity = Start(self => WaitOn(self, () => throw new InvalidOperationException("bad")));

        system.Execute();
        Assert.Throws<InvalidOperationException>(system.Execute);
        Assert.False(entity.isEnabled);
        system.Execute();
    }

    private static IEnumerator WaitOn(CoreEntity self, Func<bool> predicate)
    {
        yield return CoroutineUtils.WaitUntil(self, predicate);
    }
}
