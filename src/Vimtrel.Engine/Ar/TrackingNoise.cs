using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// How much the reported marker pose wanders around the true one. <see cref="Default"/> is the one place the
/// figures are set; a simulation starts with it and tests give theirs <see cref="None"/>.
/// </summary>
public sealed class TrackingNoise
{
    /// <summary>Standard deviation of the position error per metre of distance between camera and marker.</summary>
    public float positionPerMetre { get; }

    /// <summary>Standard deviation of the heading error, degrees.</summary>
    public float yawDegrees { get; }

    public TrackingNoise(float positionPerMetre, float yawDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(positionPerMetre);
        ArgumentOutOfRangeException.ThrowIfNegative(yawDegrees);
        this.positionPerMetre = positionPerMetre;
        this.yawDegrees = yawDegrees;
    }

    public static readonly TrackingNoise None = new(0f, 0f);

    /// <summary>
    /// Phone figures: image-marker poses measured by phone AR frameworks and by square-marker detectors a few
    /// metres from the marker are commonly reported good to about 1-3 % of the distance, with heading errors
    /// around a degree. We take 1 % of the distance as one standard deviation (so nearly every sample stays
    /// inside 3 %) and 0.5 degrees for the heading.
    /// </summary>
    public static readonly TrackingNoise Default = new(0.01f, 0.5f);

    public bool isZero => positionPerMetre == 0 && yawDegrees == 0;
}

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
