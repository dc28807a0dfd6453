using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Model;

/// <summary>
/// Every scene reference a system or screen handler needs. The scene's author assigns the scene
/// references; the AR camera references are filled while the AR camera is on.
/// </summary>
public sealed class ApplicationController : Behaviour
{
    private static ApplicationController? stored
    {
        get => World.current.GetModule<Found>().controller;
        set => World.current.GetModule<Found>().controller = value;
    }

    public SceneObject? aRCameraTemplate;
    public SceneObject? aRCameraObject;
    public Camera? aRCamera;
    public SceneObject? aRCameraSessionTemplate;
    public SceneObject? aRCameraSessionObject;
    public ARSession? aRCameraSession;
    public ARRaycastManager? aRRaycastManager;
    public ARPlaneManager? aRPlaneManager;
    public ARAnchorManager? aRAnchorManager;
    public ARPointCloudManager? aRPointCloudManager;
    public ARTrackedImageManager? aRTrackedImageManager;
    public Transform? anchorsTransform;
    public SceneObject? notificationTemplateItem;
    public SceneObject? notificationPanelContainer;
    public Canvas? uiCanvas;
    public Canvas? uiWorldSpaceCanvas;
    public SceneObject? markersCointainer;
    public SceneObject? floor;
    public SceneObject? squareFloor;
    public LineRenderer? floorLineRenderer;
    public SceneObject? physicalFloor;
    public SceneObject? walls;
    public Text? canvasMeasureSizeText;
    public SceneObject? canvasHorizontalSizeArrowIndicator;
    public SceneObject? canvasHorizontalSizeIndicator;
    public SceneObject? canvasCornerIndicator;
    public SceneObject? canvasUIProjectsContainer;
    public SceneObject? canvasUIProjectsItemTemplate;
    public SceneObject? canvasUILocationsContainer;
    public SceneObject? canvasUILocationItemTemplate;
    public SceneObject? canvasSizeIndicatorContainer;
    public SceneObject? canvasFloor;
    public List<WarehouseObject> placeModelsTemplates = [];
    public SceneObject? placeModelUIItem;
    public SceneObject? placeModelUIContentContainer;
    public SceneObject? projectsContainer;
    public Image? selectedObjectImage;
    public Text? selectedObjectDescription;
    public Vector3 selectedObjectBounds;
    public SceneObject? confirmationPanel;
    public Text? confirmationPanelText;
    public Button? confirmationPanelConfirmButton;
    public Button? confirmationPanelCancelButton;
    public Button? saveLocationButton;
    public SceneObject? filledPanelObject;
    public SceneObject? emptyPanelObject;

    /// <summary>The controller of the loaded scenes, looked up again when the stored one is gone; none when there is none.</summary>
    public static ApplicationController? instance
    {
        get
        {
            if (stored is null || stored.sceneObject is null || stored.sceneObject.isDestroyed)
            {
                stored = SceneObject.FindObjectOfType<ApplicationController>(true);
            }

            return stored;
        }
    }

    /// <summary>Not used by any screen; read-only outside the scene's build.</summary>
    public SceneObject? searchAnimationImageContainer { get; internal set; }

    protected override void Awake()
    {
        // The floor raycasts cannot work without it; a scene missing it is broken from the start.
#pragma warning disable CA2201 // Do not raise reserved exception types: a missing required reference is a null reference, and callers expect that error.
        _ = physicalFloor ?? throw new NullReferenceException("ApplicationController.physicalFloor is not assigned.");
#pragma warning restore CA2201
    }

    protected override void Start()
    {
        // The screen system must exist before the first mode is set, or it would never see it.
        SceneObject.FindObjectOfType<ISystemsOwner>(true)?.EnsureStarted();
        var entity = Contexts.sharedInstance.core.CreateEntity();
        entity.ReplaceScreenMode(ScreenMode.MainScreen);
    }

    /// <summary>The world module that remembers the controller last found.</summary>
    internal sealed class Found
    {
        public ApplicationController? controller;
    }
}
