namespace Vimtrel.Engine.Ar;

/// <summary>
/// The session component: the framework tracks while an enabled session exists. It starts initialising
/// when it is enabled and tracks once <see cref="initializationSeconds"/> have passed; destroying its
/// object ends tracking.
/// </summary>
public sealed class ARSession : Behaviour
{
    /// <summary>How long the session takes to start tracking, seconds of the framework's clock.</summary>
    public float initializationSeconds = 0.5f;

    private float startTime = -1f;

    public ARSessionStatus status { get; private set; } = ARSessionStatus.None;

    public ARNotTrackingReason notTrackingReason { get; private set; } = ARNotTrackingReason.None;

    /// <summary>Tracking when the session follows the device fully, limited when it lacks light or features.</summary>
    public TrackingState trackingState { get; private set; } = TrackingState.None;

    /// <summary>True while the session tracks, fully or limited.</summary>
    public bool isTracking => status == ARSessionStatus.SessionTracking;

    protected override void OnEnable()
    {
        startTime = -1f;
        status = ARSessionStatus.SessionInitializing;
        notTrackingReason = ARNotTrackingReason.Initializing;
        trackingState = TrackingState.None;
        ArFramework.Of(this).Register(this);
    }

    protected override void OnDisable()
    {
        ArFramework.Of(this).Unregister(this);
        status = ARSessionStatus.None;
        notTrackingReason = ARNotTrackingReason.None;
        trackingState = TrackingState.None;
    }

    internal void FrameworkUpdate(ArSimulation simulation, float time, int visibleFeatures)
    {
        if (startTime < 0)
        {
            startTime = time;
        }

        if (time - startTime < initializationSeconds)
        {
            status = ARSessionStatus.SessionInitializing;
            notTrackingReason = ARNotTrackingReason.Initializing;
            trackingState = TrackingState.None;
            return;
        }

        status = ARSessionStatus.SessionTracking;
        if (!simulation.enoughLight)
        {
            notTrackingReason = ARNotTrackingReason.InsufficientLight;
            trackingState = TrackingState.Limited;
        }
        else if (visibleFeatures < ArFramework.MinFeaturesForTracking)
        {
            notTrackingReason = ARNotTrackingReason.InsufficientFeatures;
            trackingState = TrackingState.Limited;
        }
        else
        {
            notTrackingReason = ARNotTrackingReason.None;
            trackingState = TrackingState.Tracking;
        }
    }
}
