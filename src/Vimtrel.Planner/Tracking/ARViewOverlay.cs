using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tracking;

/// <summary>
/// What the AR screens show over the device view: the reticle at the screen point every measuring and
/// placing ray goes through, and until the marker is found the hint that tells the planner to find it.
/// </summary>
public sealed class ARViewOverlay : Behaviour
{
    public const string ReticleName = "Reticle";
    public const string HintName = "MarkerHint";
    public const string HintText = "Point the camera at the floor marker";
    public const string DarkHintText = "Too dark here to find the marker";

    public SceneObject? reticle;
    public SceneObject? hint;

    /// <summary>The hint's title: what keeps the marker from being found.</summary>
    public Text? hintTitle;

    /// <summary>The measured size label: it belongs to the device view, not to the forms between the AR screens.</summary>
    public SceneObject? sizeText;

    private int placedWidth = -1;
    private int placedHeight = -1;
    private float placedScale = -1f;

    /// <summary>The screens that look through the device camera at the floor.</summary>
    public static bool IsARScreen(ScreenMode mode) => mode is ScreenMode.BuildSquareFloorScreen or ScreenMode.PlaceObjectsScreen;

    /// <summary>The screen point of the view's centre ray: integer halves of the screen, as the ray casts take it.</summary>
    public static Vector2 CentrePoint() => new(Screen.width / 2, Screen.height / 2);

    protected override void LateUpdate()
    {
        var core = Contexts.sharedInstance.core;
        var controller = ApplicationController.instance;
        var live = controller?.aRCameraObject is { isDestroyed: false } && core.hasScreenMode && IsARScreen(core.screenMode.value);
        SetShown(reticle, live);
        var hinted = live && !core.hasARFloorTrackableCorner;
        SetShown(hint, hinted);
        if (hinted && hintTitle is not null)
        {
            // In a dark hall the camera finds no marker even looking straight at it.
            var dark = controller!.aRCameraSession?.notTrackingReason == ARNotTrackingReason.InsufficientLight;
            var title = dark ? DarkHintText : HintText;
            if (!ReferenceEquals(hintTitle.text, title))
            {
                hintTitle.text = title;
            }
        }
        if (core.hasScreenMode && !IsARScreen(core.screenMode.value))
        {
            SetShown(sizeText, false);
        }

        if (live)
        {
            PlaceReticle();
        }
    }

    private void PlaceReticle()
    {
        if (reticle is null)
        {
            return;
        }

        // Only when the window changed: moving an element marks the layout dirty.
        var width = Screen.width;
        var height = Screen.height;
        var scale = Canvas.uiScale;
        if (width == placedWidth && height == placedHeight && scale == placedScale)
        {
            return;
        }

        placedWidth = width;
        placedHeight = height;
        placedScale = scale;
        Theme.RectOf(reticle).anchoredPosition = CentrePoint() / scale;
    }

    private static void SetShown(SceneObject? element, bool shown)
    {
        if (element is not null && element.activeSelf != shown)
        {
            element.SetActive(shown);
        }
    }
}
