using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>The feature points the framework found, on the point-cloud object. Positions and confidences are index-aligned and valid until the next update.</summary>
public sealed class ARPointCloud : Behaviour
{
    private Vector3[] positionBuffer = [];
    private float[] confidenceBuffer = [];
    private int pointCount;

    // A copy of the template gets buffers of its own here, and none of the template's subscribers.
    protected override void Awake()
    {
        positionBuffer = new Vector3[FeaturePointField.MaxPoints];
        confidenceBuffer = new float[FeaturePointField.MaxPoints];
        pointCount = 0;
        updated = null;
    }

    /// <summary>Raised after new points arrived, a few times a second.</summary>
    public event Action<ARPointCloudUpdatedEventArgs>? updated;

    public TrackingState trackingState { get; internal set; }

    /// <summary>World positions of the points; empty before the first update.</summary>
    public ReadOnlySpan<Vector3> positions => positionBuffer.AsSpan(0, pointCount);

    /// <summary>Confidence of each point in 0..1, in the order of <see cref="positions"/>.</summary>
    public ReadOnlySpan<float> confidenceValues => confidenceBuffer.AsSpan(0, pointCount);

    public bool hasPositions => pointCount > 0 || trackingState != TrackingState.None;

    internal void SetPoints(ReadOnlySpan<Vector3> newPositions, ReadOnlySpan<float> newConfidences)
    {
        newPositions.CopyTo(positionBuffer);
        newConfidences.CopyTo(confidenceBuffer);
        pointCount = newPositions.Length;
        try
        {
            updated?.Invoke(new ARPointCloudUpdatedEventArgs(this));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void Clear() => pointCount = 0;
}

/// <summary>The argument of <see cref="ARPointCloud.updated"/>.</summary>
public readonly struct ARPointCloudUpdatedEventArgs
{
    public ARPointCloudUpdatedEventArgs(ARPointCloud pointCloud) => this.pointCloud = pointCloud;

    public ARPointCloud pointCloud { get; }
}

/// <summary>
/// Keeps one point-cloud object, made from <see cref="pointCloudPrefab"/>, while a session runs, and
/// fills it with the visible feature points every <see cref="updateInterval"/> seconds.
/// </summary>
public sealed class ARPointCloudManager : Behaviour
{
    public SceneObject? pointCloudPrefab;

    public float updateInterval = 0.2f;

    private ARPointCloud? cloud;
    private float lastUpdate = float.NegativeInfinity;

    protected override void Awake()
    {
        cloud = null;
        lastUpdate = float.NegativeInfinity;
    }

    /// <summary>The live point cloud, or null while no session runs.</summary>
    public ARPointCloud? pointCloud => cloud;

    protected override void OnEnable() => ArFramework.Of(this).Register(this);

    protected override void OnDisable()
    {
        ArFramework.Of(this).Unregister(this);
        DropCloud();
    }

    internal void FrameworkUpdate(ARSession? session, float time, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> confidences, bool fresh)
    {
        if (session is null)
        {
            DropCloud();
            return;
        }

        if (cloud is null)
        {
            var parent = ArFramework.TrackablesOf(sceneObject);
            var obj = pointCloudPrefab is not null ? SceneObject.Instantiate(pointCloudPrefab, parent) : new SceneObject("Point cloud", parent);
            obj.SetActive(true);
            cloud = obj.GetBehaviour<ARPointCloud>() ?? obj.AddBehaviour<ARPointCloud>();
        }

        cloud.trackingState = session.trackingState;
        if (session.trackingState == TrackingState.None)
        {
            return;
        }

        if (fresh && time - lastUpdate >= updateInterval * 0.999f)
        {
            lastUpdate = time;
            cloud.SetPoints(positions, confidences);
        }
    }

    private void DropCloud()
    {
        if (cloud is not null)
        {
            cloud.trackingState = TrackingState.None;
            cloud.Clear();
            SceneObject.Destroy(cloud.sceneObject);
            cloud = null;
        }
    }
}

/// <summary>Raycasts against detected surfaces. Present so the rig has it; no part of the application casts through it.</summary>
public sealed class ARRaycastManager : Behaviour
{
}

/// <summary>Detects planes. Present so the rig has it; the simulation reports none.</summary>
public sealed class ARPlaneManager : Behaviour
{
}

/// <summary>Keeps anchors. Present so the rig has it; the simulation places none.</summary>
public sealed class ARAnchorManager : Behaviour
{
}
