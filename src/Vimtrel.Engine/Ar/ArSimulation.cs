using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The simulated world behind the tracking framework for one run: the site, the device the planner holds,
/// and the noise of the reported marker pose. The framework's managers read it during their update.
/// </summary>
public sealed partial class ArSimulation
{
    private readonly SiteGeometry geometry = new();
    private readonly FeaturePointField features = new();

    public ArSimulation(Site site, TrackingNoise? noise = null)
    {
        ArgumentNullException.ThrowIfNull(site);
        this.site = site;
        this.noise = noise ?? TrackingNoise.Default;
        device = new SimulatedDevice(site);
        Rebuild();
    }

    public Site site { get; private set; }

    public SimulatedDevice device { get; }

    public TrackingNoise noise { get; set; }

    /// <summary>Raised after the marker moved on the site (its scene object follows).</summary>
    public event Action? markerMoved;

    /// <summary>Raised after a new site replaced the old one (the site's scene is rebuilt).</summary>
    public event Action? siteChanged;

    internal SiteGeometry siteGeometry => geometry;

    internal FeaturePointField featurePoints => features;

    public void LoadSite(Site newSite)
    {
        ArgumentNullException.ThrowIfNull(newSite);
        site = newSite;
        device.SetSite(newSite);
        Rebuild();
        siteChanged?.Invoke();
    }

    /// <summary>Lays the marker at a floor point with a heading; false (and nothing moves) when the point is off the floor.</summary>
    public bool MoveMarker(float x, float z, float yaw)
    {
        if (!site.ContainsFloorPoint(x, z) || !float.IsFinite(yaw))
        {
            return false;
        }

        site.marker.x = x;
        site.marker.z = z;
        site.marker.yaw = yaw;
        markerMoved?.Invoke();
        return true;
    }

    /// <summary>
    /// Lays the marker where the centre of the device's view meets the floor, its arrow along the view, as a
    /// planner carries the printed marker to the next corner; false (nothing moves) when the view misses the floor.
    /// </summary>
    public bool LayMarkerInView()
    {
        var from = device.position;
        var along = device.forward;
        if (along.Y > -1e-3f)
        {
            return false;
        }

        var t = (site.marker.y - from.Y) / along.Y;
        var at = from + (along * t);
        return MoveMarker(at.X, at.Z, device.yaw);
    }

    private void Rebuild()
    {
        geometry.Rebuild(site);
        features.Rebuild(site);
    }

    /// <summary>Whether the camera at the device's pose recognises the marker, and why not.</summary>
    public MarkerVisibility MarkerVisibilityFrom(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFieldOfView, float aspect)
    {
        var view = new PinholeView(cameraPosition, cameraRotation, verticalFieldOfView, aspect);
        return MarkerRecognition.Evaluate(view, site.marker.position, site.marker.rotation, site.marker.size, geometry);
    }

    /// <summary>Whether the light of the site lets a camera track at all.</summary>
    public bool enoughLight => site.light >= Site.MinimumTrackingLight;
}
