using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Tracking;

/// <summary>
/// Draws each feature point of the point cloud on its object as one particle, red at confidence 0 to
/// green at 1, and hides them while the cloud does not track. The buffers only grow, so an update that
/// brings no more points than before allocates nothing.
/// </summary>
public sealed class ARPointCloudCustomParticleVisualizer : Behaviour
{
    private readonly List<Vector3> vertices = [];
    private readonly List<float> confidenceValues = [];
    private readonly Action<ARPointCloudUpdatedEventArgs> onChanged;
    private ARPointCloud? pointCloud;
    private ParticleSystem? particleSystem;
    private Particle[]? particleBuffer;
    private int numParticles;

    public ARPointCloudCustomParticleVisualizer() => onChanged = OnPointCloudChanged;

    /// <summary>How many particles the last update handed to the particle system.</summary>
    internal int lastHandedOver { get; private set; }

    /// <summary>The particle buffer, for checking what an update wrote.</summary>
    internal Particle[]? particles => particleBuffer;

    /// <summary>The colour of a point of the given confidence, clamped to 0..1.</summary>
    public static Color32 ConfidenceColor(float confidence)
    {
        var c = Math.Clamp(confidence, 0f, 1f);
        return new Color32((byte)(int)(255f - (255f * c)), (byte)(int)(255f * c), 0, 255);
    }

    protected override void Awake()
    {
        pointCloud = GetBehaviour<ARPointCloud>();
        particleSystem = GetBehaviour<ParticleSystem>();
    }

    protected override void OnEnable()
    {
        if (pointCloud is not null)
        {
            pointCloud.updated += onChanged;
        }

        UpdateVisibility();
    }

    protected override void Update() => UpdateVisibility();

    protected override void OnDisable()
    {
        if (pointCloud is not null)
        {
            pointCloud.updated -= onChanged;
        }

        // Hidden whatever the engine reports as enabled while it disables us.
        SetVisible(false);
    }

    public void UpdateVisibility() =>
        SetVisible(isActiveAndEnabled && pointCloud is not null && pointCloud.trackingState != TrackingState.None);

    public void SetVisible(bool visible)
    {
        if (particleSystem?.renderer is { } renderer)
        {
            renderer.enabled = visible;
        }
    }

    internal void OnPointCloudChanged(ARPointCloudUpdatedEventArgs eventArgs) =>
        Rebuild(eventArgs.pointCloud.positions, eventArgs.pointCloud.confidenceValues);

    /// <summary>One particle per point; points gone since the last update are dropped.</summary>
    internal void Rebuild(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> confidences)
    {
        vertices.Clear();
        for (var i = 0; i < positions.Length; i++)
        {
            vertices.Add(positions[i]);
        }

        var n = vertices.Count;
        confidenceValues.Clear();
        for (var i = 0; i < confidences.Length; i++)
        {
            confidenceValues.Add(confidences[i]);
        }

        if (particleBuffer is null || particleBuffer.Length < n)
        {
            particleBuffer = new Particle[n];
        }

        var startSize = particleSystem?.startSize ?? 0f;
        for (var i = 0; i < n; i++)
        {
            ref var particle = ref particleBuffer[i];
            particle.startColor = i < confidenceValues.Count ? ConfidenceColor(confidenceValues[i]) : new Color32(0, 255, 0, 255);
            particle.startSize = startSize;
            particle.position = vertices[i];
            particle.remainingLifetime = 1f;
        }

        // Points that disappeared since the last update: the particle system drops them.
        for (var i = n; i < numParticles; i++)
        {
            particleBuffer[i].remainingLifetime = -1f;
        }

        var handed = Math.Max(n, numParticles);
        particleSystem?.SetParticles(particleBuffer, handed);
        lastHandedOver = handed;
        numParticles = n;
    }
}
