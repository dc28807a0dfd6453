using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// Slowly wandering pose error: each update moves the error part of the way to a fresh Gaussian sample, so
/// the marker trembles as a tracked marker does instead of jumping every frame, with the deviation the
/// settings ask for.
/// </summary>
internal sealed class PoseJitter
{
    // Share of the previous error kept per update; sqrt(1 - a²) scales the fresh sample so the spread stays σ.
    private const float Keep = 0.9f;
    private static readonly float Fresh = MathF.Sqrt(1f - Keep * Keep);

    private readonly Random random;
    private Vector3 offset;
    private float yaw;
    private bool started;

    public PoseJitter(int seed) => random = new Random(seed);

    /// <summary>Applies the jitter to a true pose; zero noise returns the pose unchanged.</summary>
    public void Apply(TrackingNoise noise, float distance, ref Vector3 position, ref Quaternion rotation)
    {
        if (noise.isZero)
        {
            offset = Vector3.Zero;
            yaw = 0;
            started = false;
            return;
        }

        var sigma = noise.positionPerMetre * distance;
        var sample = new Vector3(Gaussian(), Gaussian(), Gaussian()) * sigma;
        var yawSample = Gaussian() * noise.yawDegrees;
        if (!started)
        {
            offset = sample;
            yaw = yawSample;
            started = true;
        }
        else
        {
            offset = offset * Keep + sample * Fresh;
            yaw = yaw * Keep + yawSample * Fresh;
        }

        position += offset;
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)) * rotation;
    }

    private float Gaussian()
    {
        // Box-Muller; 1 - NextSingle keeps the logarithm's argument above 0.
        var u1 = 1f - random.NextSingle();
        var u2 = random.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }
}
