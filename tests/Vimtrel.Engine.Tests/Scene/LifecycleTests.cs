/*
 * Pins down when World.Step and the scene object calls run behaviour callbacks, frame hooks,
 * destruction and the clock. Recorder and the hook classes append to a trace list owned by the
 * test, and the assertions compare its order. The throwing classes check that a failure is logged
 * and the rest of the frame goes on. A test can set Recorder.trace only after AddBehaviour
 * returns, so callbacks that run inside that call on an active object leave no entry.
 */
namespace Vimtrel.Engine.Tests;

public sealed class LifecycleTests : WorldTest
{
    [Fact]
    public void Steps_run_in_frame_order_and_start_runs_once_before_the_first_frame_step()
    {
        var trace = new List<string>();
        var hook = new RecordingHook(trace);
        // The same hook goes under every phase and writes the phase's name, so the trace shows
        // where each phase falls between the behaviour steps.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            world.AddHook(phase, hook);
        }

        var o = new SceneObject("a");
        o.AddBehaviour<Recorder>().trace = trace;
        // One step of 0.02 equals the fixed step, so exactly one FixedUpdate and one FixedStep
        // appear. OnEnable is missing from the list because it ran before trace was assigned.
        world.Step(0.02f);
        Assert.Equal(
            ["Input", "InputDispatch", "a.Start", "a.FixedUpdate", "FixedStep", "Tracking", "a.Update", "Tweens", "a.LateUpdate", "EndOfFrame"],
            trace);

        trace.Clear();
        world.Step(0.02f);
        Assert.DoesNotContain("a.Start", trace);
        Assert.Contains("a.Update", trace);
    }

    [Fact]
    public void Creation_and_enable_run_at_once_on_an_active_object_and_wait_on_an_inactive_one()
    {
        var trace = new List<string>();
        var parent = new SceneObject("p");
        // The child inherits the inactive state, so its creation and enable steps wait. That
        // leaves time to assign trace before OnEnable runs.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.transform);
        var r = child.AddBehaviour<Recorder>();
        r.trace = trace;
        Assert.Empty(trace);

        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], trace);
        // Awake sets a flag instead of writing to the trace, which is why the list above holds
        // OnEnable alone.
        Assert.True(r.awoke);

        parent.SetActive(false);
        Assert.Equal(["c.OnEnable", "c.OnDisable"], trace);
        world.Step(0.02f);
        Assert.DoesNotContain("c.Update", trace);
    }

    [Fact]
    public void Starts_follow_the_order_in_which_behaviours_were_enabled()
    {
        var trace = new List<string>();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // The behaviours are added in the opposite order to the objects, so the expected result
        // separates enabling order from creation order.
        second.AddBehaviour<Recorder>().trace = trace;
        first.AddBehaviour<Recorder>().trace = trace;
        world.Step(0.02f);
        Assert.Equal(["second.Start", "first.Start"], trace.FindAll(s => s.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_ends_only_that_step()
    {
        var trace = new List<string>();
        var bad = new SceneObject("bad");
        bad.AddBehaviour<Thrower>();
        var good = new SceneObject("good");
        good.AddBehaviour<Recorder>().trace = trace;
        world.AddHook(FramePhase.Tweens, new ThrowingHook());

        // The failing hook sits in the Tweens phase, between Update and LateUpdate. Two LateUpdate
        // entries in two frames therefore show that neither the throwing Update nor the throwing
        // hook cut a frame short.
        Frames(2);

        Assert.Equal(2, trace.FindAll(s => s == "good.Update").Count);
        Assert.Equal(2, trace.FindAll(s => s == "good.LateUpdate").Count);
        Assert.Contains(logged, l => l.type == LogType.Exception && l.message == "InvalidOperationException: update failed");
        Assert.Contains(logged, l => l.type == LogType.Exception && l.message == "InvalidOperationException: hook failed");
        // Invoke returns true when the action completes. When it throws, Invoke logs the exception
        // and returns false instead of passing it on.
        Assert.True(Callbacks.Invoke(() => { }));
        Assert.False(Callbacks.Invoke(() => throw new InvalidOperationException("handler failed")));
        Assert.Contains(logged, l => l.message == "InvalidOperationException: handler failed");
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediate_does_not()
    {
        var trace = new List<string>();
        var a = new SceneObject("a");
        a.AddBehaviour<Recorder>().trace = trace;
        var killer = new SceneObject("killer");
        // The target was created before the killer, and it still gets its LateUpdate in the frame
        // in which Destroy was called.
        killer.AddBehaviour<DestroyOnUpdate>().target = a;

        world.Step(0.02f);
        Assert.True(a.isDestroyed);
        var update = trace.IndexOf("a.Update");
        var late = trace.IndexOf("a.LateUpdate");
        Assert.True(update >= 0 && late > update);
        // The two entries straight after LateUpdate must be OnDisable and then OnDestroy, so a
        // behaviour is disabled before it is destroyed.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], trace.GetRange(late + 1, 2));

        var keeper = new SceneObject("keeper");
        var gone = keeper.AddBehaviour<Recorder>();
        // Destroying a behaviour leaves its object alive. GetBehaviour goes on returning it until
        // the step has finished.
        SceneObject.Destroy(gone);
        Assert.Same(gone, keeper.GetBehaviour<Recorder>());
        world.Step(0.02f);
        Assert.True(gone.isDestroyed);
        Assert.Null(keeper.GetBehaviour<Recorder>());
        Assert.False(keeper.isDestroyed);

        var b = new SceneObject("b");
        var child = new SceneObject("child", b.transform);
        // No step follows: the object, its child and the lookup by name all reflect the
        // destruction as soon as the call returns.
        SceneObject.DestroyImmediate(b);
        Assert.True(child.isDestroyed);
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_steps_and_enabling_it_resumes_them()
    {
        var trace = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddBehaviour<Recorder>();
        r.trace = trace;
        world.Step(0.02f);
        trace.Clear();
        r.enabled = false;
        world.Step(0.02f);
        // OnDisable comes from the assignment itself, and the step after it adds nothing.
        Assert.Equal(["o.OnDisable"], trace);
        r.enabled = true;
        world.Step(0.02f);
        Assert.Contains("o.OnEnable", trace);
        Assert.Contains("o.Update", trace);
        // Start belongs to the first run only, so enabling again brings back OnEnable and Update
        // without it.
        Assert.DoesNotContain("o.Start", trace);
    }

    [Fact]
    public void Hooks_of_a_phase_run_by_order_then_registration_and_can_be_removed_while_running()
    {
        var trace = new List<string>();
        var late = new NamedHook("late", trace);
        var early = new NamedHook("early", trace);
        var second = new NamedHook("second", trace);
        var remover = new RemovingHook(second);
        world.AddHook(FramePhase.Tracking, late, order: 10);
        // The remover and second share the default order, and the remover was registered first. It
        // therefore runs first and takes second out of the pass in progress, so second never
        // writes to the trace.
        world.AddHook(FramePhase.Tracking, remover);
        world.AddHook(FramePhase.Tracking, second);
        world.AddHook(FramePhase.Tracking, early, order: -5);

        world.Step(0.02f);
        Assert.Equal(["early", "late"], trace);
        // RemoveHook returns false for a hook that is no longer registered and true when it took
        // one out.
        Assert.False(world.RemoveHook(second));
        Assert.True(world.RemoveHook(late));
        trace.Clear();
        world.Step(0.02f);
        Assert.Equal(["early"], trace);
    }

    [Fact]
    public void Exceptions_in_creation_and_enable_steps_are_logged_and_the_object_carries_on()
    {
        var o = new SceneObject("o");
        o.AddBehaviour<ThrowsEarly>();
        var r = o.AddBehaviour<Recorder>();
        world.Step(0.02f);
        Assert.True(r.awoke);
        // Awake and OnEnable each log their own failure, so a throwing Awake does not keep
        // OnEnable from running. AddBehaviour still returns, and the next behaviour on the object
        // wakes normally.
        Assert.Equal(["InvalidOperationException: awake failed", "InvalidOperationException: enable failed"], logged.ConvertAll(l => l.message));
    }

    /// <summary>
    /// With a fixed step of 0.02, a frame of 0.05 gives two steps and leaves 0.01 over, and two
    /// frames of 0.01 add up to one step. A frame of 1.0 would make 50 steps, but the count is
    /// capped at 16.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(1.0f, 1, 16)]
    public void Fixed_steps_come_from_an_accumulator_of_scaled_time(float deltaTime, int frames, int expectedSteps)
    {
        var o = new SceneObject("o");
        var r = o.AddBehaviour<Recorder>();
        Frames(frames, deltaTime);
        Assert.Equal(expectedSteps, r.fixedSteps);
    }

    [Fact]
    public void Time_is_scaled_and_counts_frames()
    {
        Time.timeScale = 0.5f;
        Frames(4, 0.1f);
        Assert.Equal(4, Time.frameCount);
        // Four frames of 0.1 at scale 0.5 give 4 * 0.05 = 0.2. The unscaled delta stays 0.1, and
        // the fixed step is not scaled either.
        Assert.Equal(0.2f, Time.time, 4);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    /// <summary>
    /// Internal rather than private because SceneLoadingTests uses it too.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string>? trace;
        public bool awoke;
        public int fixedSteps;

        protected override void Awake() => awoke = true;

        protected override void OnEnable() => Add("OnEnable");

        protected override void Start() => Add("Start");

        protected override void FixedUpdate()
        {
            fixedSteps++;
            Add("FixedUpdate");
        }

        protected override void Update() => Add("Update");

        protected override void LateUpdate() => Add("LateUpdate");

        protected override void OnDisable() => Add("OnDisable");

        protected override void OnDestroy() => Add("OnDestroy");

        /// <summary>
        /// Does nothing while trace is null, so a Recorder can also serve just for its awoke flag
        /// or its fixed step count.
        /// </summary>
        private void Add(string step) => trace?.Add(sceneObject.name + "." + step);
    }

    private sealed class ThrowsEarly : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");

        protected override void OnEnable() => throw new InvalidOperationException("enable failed");
    }

    private sealed class NamedHook(string name, List<string> trace) : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase) => trace.Add(name);
    }

    private sealed class RemovingHook(IFrameHook victim) : IFrameHook
    {
        /// <summary>
        /// Changes the hook list while the world is running it. On later frames the victim is
        /// already gone and the call changes nothing.
        /// </summary>
        public void OnFrame(World world, FramePhase phase) => world.RemoveHook(victim);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public SceneObject? target;

        protected override void Update()
        {
            // Destroy only marks the target here; the flag must still be false within the same
            // Update.
            SceneObject.Destroy(target!);
            Assert.False(target!.isDestroyed);
        }
    }

    private sealed class RecordingHook(List<string> trace) : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase) => trace.Add(phase.ToString());
    }

    private sealed class ThrowingHook : IFrameHook
    {
        public void OnFrame(World world, FramePhase phase) => throw new InvalidOperationException("hook failed");
    }
}
