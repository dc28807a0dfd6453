/*
 * Follows a particle system through setting, reading back and ageing its particles, and checks its
 * link to the renderer on the same object.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Tests;

public sealed class ParticleTests : WorldTest
{
    [Fact]
    public void Particles_are_set_read_back_dropped_without_lifetime_and_aged_by_frames()
    {
        var o = new SceneObject("cloud");
        var system = o.AddBehaviour<ParticleSystem>();
        o.AddBehaviour<ParticleSystemRenderer>();
        var buffer = new Particle[500];
        for (var i = 0; i < buffer.Length; i++)
        {
            // The last 200 have a negative lifetime and are dropped when set, leaving 300 in their
            // order.
            buffer[i] = new Particle { position = new Vector3(i, 0, 0), startSize = system.startSize, startColor = new Color32(0, 255, 0), remainingLifetime = i < 300 ? 1f : -1f };
        }

        system.SetParticles(buffer, 500);
        Assert.Equal(300, system.particleCount);
        var back = new Particle[400];
        Assert.Equal(300, system.GetParticles(back));
        Assert.Equal(new Vector3(299, 0, 0), back[299].position);

        Frames(1, 0.5f);
        Assert.Equal(300, system.particleCount);
        // The two frames add up to 1.1 seconds, past the lifetime of 1.
        Frames(1, 0.6f);
        Assert.Equal(0, system.particleCount);

        Assert.NotNull(system.renderer);
        system.renderer!.enabled = false;
        Assert.False(system.renderer.isActiveAndEnabled);
        // Disabling the renderer does not take the system off the world's list.
        Assert.Equal([system], world.renderables.particleSystems.ToArray());
    }
}
