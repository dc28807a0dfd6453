using System.Numerics;

namespace Vimtrel.Engine.Rendering;

/// <summary>One particle: world position, start size and colour, and the seconds it has left.</summary>
public struct Particle
{
    public Vector3 position;
    public float startSize;
    public Color32 startColor;

    /// <summary>A particle at 0 or below is dropped.</summary>
    public float remainingLifetime;
}

/// <summary>
/// A buffer of particles that code sets and reads back; live particles age with scaled time and are
/// dropped when their lifetime runs out. Drawn through the <see cref="ParticleSystemRenderer"/> on the
/// same object, when there is one and it is enabled.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] buffer = new Particle[16];
    private int count;

    /// <summary>The configured start size (a constant).</summary>
    public float startSize = 0.05f;

    public Color32 startColor = new Color32(255, 255, 255);

    public int maxParticles = 100_000;

    public int particleCount => count;

    /// <summary>The live particles, for the backend to draw.</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, count);

    /// <summary>The renderer on this object, or null.</summary>
    public ParticleSystemRenderer? renderer => GetBehaviour<ParticleSystemRenderer>();

    /// <summary>Replaces the particles with the first <paramref name="size"/> of <paramref name="source"/>, dropping the ones without lifetime.</summary>
    public void SetParticles(Particle[] source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, source.Length);
        SetParticles(source.AsSpan(0, size));
    }

    public void SetParticles(ReadOnlySpan<Particle> source)
    {
        var limit = Math.Min(source.Length, maxParticles);
        if (buffer.Length < limit)
        {
            Array.Resize(ref buffer, Math.Max(limit, buffer.Length * 2));
        }

        count = 0;
        for (var i = 0; i < limit; i++)
        {
            if (source[i].remainingLifetime > 0f)
            {
                buffer[count++] = source[i];
            }
        }
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var n = Math.Min(count, destination.Length);
        buffer.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public void Clear() => count = 0;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var p = buffer[read];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime > 0f)
            {
                buffer[write++] = p;
            }
        }

        count = write;
    }

    internal override void OnRegister(World world) => world.renderables.particleList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.particleList.Remove(this);
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object while enabled.</summary>
public sealed class ParticleSystemRenderer : Behaviour
{
}
