/*
 * Proves that a running world allocates no managed memory once it has settled. The scene mixes
 * behaviours, renderers, colliders, raycasts, parented objects and a frame hook, and
 * Allocations.Measure wraps 300 steps of it. Spinner keeps turning and moving its transform, so
 * the measured frames do real work.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests;

[Collection(AllocationProofs.Name)]
public sealed class SteadyFrameTests : WorldTest
{
    [Fact]
    public void Steady_frames_of_a_thousand_objects_with_behaviours_allocate_nothing()
    {
        SceneManager.Register(0, "Big", _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = new SceneObject("o" + i);
                // Lays the objects out in rows of 40: object 87 stands at x 7, z 2. Ten of them
                // cast rays and a hundred have a child.
                o.transform.position = new Vector3(i % 40, 0, i / 40);
                o.AddBehaviour<Spinner>().casts = i % 100 == 0;
                o.AddBehaviour<BoxRenderer>();
                o.AddBehaviour<BoxCollider>();
                if (i % 10 == 0)
                {
                    new SceneObject("child", o.transform).AddBehaviour<Spinner>();
                }
            }
        });
        world.AddHook(FramePhase.Tweens, new CountingHook());
        SceneManager.LoadScene(0);
        // The scene loads and the first-time work runs in these frames, which keeps their
        // allocations out of the measurement.
        Frames(5, 1f / 60f);

        var allocated = Allocations.Measure(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                world.Step(1f / 60f);
                foreach (var box in world.renderables.boxes)
                {
                    _ = box.isActiveAndEnabled;
                }
            }
        });
        Assert.Equal(0, allocated);
        // Exceptions in steps are logged rather than thrown, so an empty log also shows that the
        // measured steps ran to their end.
        Assert.Empty(logged);
    }

    private sealed class Spinner : Behaviour
    {
        public bool casts;
        private float angle;

        protected override void FixedUpdate() => angle += 1f;

        protected override void Update()
        {
            transform.Rotate(0f, 90f * Time.deltaTime, 0f);
            if (casts && Physics.Raycast(new Ray(transform.position + Vector3.UnitY, -Vector3.UnitY), out var hit, 0.1f))
            {
                angle += hit.distance;
            }
        }

        protected override void LateUpdate() => transform.localPosition += new Vector3(0f, MathF.Sin(angle) * 0.0001f, 0f);
    }

    private sealed class CountingHook : IFrameHook
    {
        private int frames;

        public void OnFrame(World world, FramePhase phase) => frames++;
    }
}
