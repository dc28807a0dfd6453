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
    /// Phone figures: evaluations of square fiducial markers (ArUco, AprilTag) seen by phone-class cameras
    /// at 1-5 m put the position error at about 1-2 % of the camera distance, and phone AR frameworks'
    /// image tracking is quoted at 1-3 % of the distance with about a degree of heading error. We take
    /// 1 % of the distance as one standard deviation per axis (nearly every sample stays within 3 %) and
    /// 0.5° for the heading.
    /// </summary>
    public static readonly TrackingNoise Default = new(0.01f, 0.5f);

    /// <summary>The default figures times <paramref name="factor"/>: 0 gives exact poses, 1 the default.</summary>
    public static TrackingNoise Scaled(float factor)
    {
        if (!float.IsFinite(factor) || factor < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "The noise factor is a finite number of 0 or more.");
        }

        return factor == 0 ? None : new TrackingNoise(Default.positionPerMetre * factor, Default.yawDegrees * factor);
    }

    public bool isZero => positionPerMetre == 0 && yawDegrees == 0;
}
