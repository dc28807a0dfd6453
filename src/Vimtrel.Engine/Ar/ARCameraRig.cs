using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ar;

/// <summary>Puts the rig camera at the simulated device's pose each framework update: the rig camera is the phone.</summary>
public sealed class ARCameraPose : Behaviour
{
    private Camera? cameraValue;

    /// <summary>The camera on the same object.</summary>
    public Camera? rigCamera => cameraValue ??= GetBehaviour<Camera>();

    protected override void OnEnable()
    {
        ArFramework.Of(this).Register(this);
        Apply(ArFramework.Of(this).simulation.device);
    }

    protected override void OnDisable() => ArFramework.Of(this).Unregister(this);

    internal void Apply(SimulatedDevice device)
    {
        transform.SetPositionAndRotation(device.position, device.rotation);
        if (rigCamera is { } camera)
        {
            camera.fieldOfView = SimulatedDevice.VerticalFieldOfView;
        }
    }
}

/// <summary>
/// The templates the application instantiates: the camera rig (a camera that follows the device, and
/// the raycast, plane, anchor, point-cloud and tracked-image managers) and the session. Each template
/// is made active under an inactive holder, so it does nothing itself and its copies run at once.
/// </summary>
public static class ARTemplates
{
    public const string RigName = "AR Camera Rig";
    public const string CameraName = "AR Camera";
    public const string SessionName = "AR Session";
    public const string PointCloudName = "AR Point Cloud";

    /// <summary>An inactive object to keep templates under.</summary>
    public static Transform CreateHolder(string name = "AR Templates", Transform? parent = null)
    {
        var holder = new SceneObject(name, parent);
        holder.SetActive(false);
        return holder.transform;
    }

    /// <summary>
    /// The rig template under <paramref name="holder"/>: managers on the root, the camera on the child
    /// "AR Camera", and the point-cloud template (with <see cref="ARPointCloud"/> and a particle system) as
    /// an inactive child the point-cloud manager names, and the F1 help of the device controls. The library
    /// defaults to the printed marker at 0.20 m.
    /// </summary>
    public static SceneObject CreateCameraRig(Transform holder, ReferenceImageLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var rig = new SceneObject(RigName, holder);
        var cameraObject = new SceneObject(CameraName, rig.transform);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.fieldOfView = SimulatedDevice.VerticalFieldOfView;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 100f;
        camera.backgroundColor = new Color(0.16f, 0.17f, 0.19f);
        // Over an application camera of depth 0: while the rig is live the screen shows the device's view.
        camera.depth = 10f;
        cameraObject.AddBehaviour<ARCameraPose>();

        var cloudTemplate = new SceneObject(PointCloudName, rig.transform);
        cloudTemplate.SetActive(false);
        cloudTemplate.AddBehaviour<ARPointCloud>();
        cloudTemplate.AddBehaviour<ParticleSystem>();

        rig.AddBehaviour<ARRaycastManager>();
        rig.AddBehaviour<ARPlaneManager>();
        rig.AddBehaviour<ARAnchorManager>();
        rig.AddBehaviour<ARPointCloudManager>().pointCloudPrefab = cloudTemplate;
        rig.AddBehaviour<ARTrackedImageManager>().referenceLibrary = library ?? ReferenceImageLibrary.WithMarker();
        DeviceHelp.Create(rig.transform);
        return rig;
    }

    /// <summary>The session template under <paramref name="holder"/>: one object with <see cref="ARSession"/>.</summary>
    public static SceneObject CreateSession(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var session = new SceneObject(SessionName, holder);
        session.AddBehaviour<ARSession>();
        return session;
    }
}
