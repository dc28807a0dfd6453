using System.Globalization;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tracking;

namespace Vimtrel.Planner.Measure;

/// <summary>
/// While the measuring screen shows and the marker is tracked, reads the rectangle between the marker
/// and the floor point under the screen centre, in the marker's horizontal frame: its width along the
/// marker's right and its depth along its forward. Shows it on the floor, as text and on the confirm
/// button's colour. A double click on the floor turns the device to look at the clicked point.
/// </summary>
public sealed class ARSquareFloorPlaceHelperSystem : ReactiveSystem<CoreEntity>, IExecuteSystem
{
    private readonly ApplicationController? scene;

    public const float MaxRayDistance = 250f;

    private const float MarkLift = 0.015f;

    private readonly Contexts contexts;
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private readonly RectTransform? canvasRectangle;
    private readonly SceneObject? cornerMark;
    private float shownWidth = float.NaN;
    private float shownDepth = float.NaN;
    private CultureInfo? shownCulture;

    public ARSquareFloorPlaceHelperSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
        var controller = scene;
        ConfirmSquareFloorButtonParent = MeasureScreenLayout.FindUnderCanvas<Image>(controller, MeasureScreenLayout.ConfirmParentName);
        canvasRectangle = controller?.canvasFloor?.GetBehaviourInChildren<RectTransform>(true);
        var mark = SceneObject.Find(ARViewLayout.CornerMarkName);
        cornerMark = mark is not null && mark.transform.childCount > 0 ? mark.transform.GetChild(0).sceneObject : null;
    }

    /// <summary>The confirm button's backing image, coloured white or red by the measured size.</summary>
    public Image? ConfirmSquareFloorButtonParent { get; }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ScreenMode.AddedOrRemoved());

    protected override bool Filter(CoreEntity entity) =>
        contexts.core.hasScreenMode && contexts.core.screenMode.value == ScreenMode.BuildSquareFloorScreen;

    // Entering the screen starts a new measurement: a size left from an earlier one or from a shown
    // location must not be accepted before this one measured anything.
    protected override void Execute(List<CoreEntity> entities)
    {
        var core = contexts.core;
        if (core.hasARCurrentFloorSize)
        {
            core.RemoveARCurrentFloorSize();
        }

        shownWidth = float.NaN;
        shownDepth = float.NaN;
        if (scene?.canvasMeasureSizeText is { } text)
        {
            text.text = string.Empty;
        }

        if (ConfirmSquareFloorButtonParent is { } backing)
        {
            backing.color = Color.red;
        }

        // Nothing drawn of an earlier rectangle until this measurement has a corner.
        if (scene?.squareFloor is { } square)
        {
            square.transform.localScale = new Vector3(0f, 0.01f, 0f);
        }

        if (canvasRectangle is not null)
        {
            canvasRectangle.sizeDelta = Vector2.Zero;
        }

        SetActive(cornerMark, false);
    }

    void IExecuteSystem.Execute()
    {
        Execute();
        Measure();
    }

    private void Measure()
    {
        var core = contexts.core;
        var measuring = core.hasScreenMode && core.screenMode.value == ScreenMode.BuildSquareFloorScreen && core.hasARFloorTrackableCorner;
        if (!measuring)
        {
            SetActive(cornerMark, false);
            return;
        }

        var controller = scene;
        var marker = core.aRFloorTrackableCorner.value;
        if (controller is null || marker is null)
        {
            return;
        }

        SetActive(controller.physicalFloor, true);
        SetActive(controller.floor, false);
        SetActive(controller.squareFloor, true);
        if (controller.canvasMeasureSizeText is { } sizeText)
        {
            SetActive(sizeText.sceneObject, true);
        }

        if (controller.aRCamera is not { } camera)
        {
            return;
        }

        AimAtDoubleClick(camera);
        var ray = camera.ScreenPointToRay(new Vector2(Screen.width / 2, Screen.height / 2));
        var count = Physics.RaycastNonAlloc(ray, hits, MaxRayDistance, Global.Masks.PHYSICAL_FLOOR);
        if (count == 0)
        {
            return;
        }

        var corner = hits[count - 1].point;
        if (!RectangleTo(marker.position, marker.forward, corner, out var width, out var depth))
        {
            return;
        }

        if (ConfirmSquareFloorButtonParent is { } backing)
        {
            backing.color = ButtonColor(width, depth);
        }

        core.ReplaceARCurrentFloorSize(new Vector2(width, depth));
        if (controller.squareFloor is { } square)
        {
            square.transform.position = marker.position;
            square.transform.localScale = new Vector3(width, 0.01f, depth);
        }

        if (canvasRectangle is not null)
        {
            var size = new Vector2(width, depth);
            if (canvasRectangle.sizeDelta != size)
            {
                canvasRectangle.sizeDelta = size;
            }
        }

        if (cornerMark is not null)
        {
            SetActive(cornerMark, true);
            cornerMark.transform.parent!.position = corner + new Vector3(0f, MarkLift, 0f);
        }

        ShowSize(controller.canvasMeasureSizeText, width, depth);
    }

    /// <summary>
    /// The corner's coordinates along the marker's horizontal right (width) and forward (depth) axes;
    /// false when the corner lies outside the quadrant between forward and right, both included.
    /// </summary>
    public static bool RectangleTo(Vector3 origin, Vector3 markerForward, Vector3 corner, out float width, out float depth)
    {
        width = 0f;
        depth = 0f;
        var forward = new Vector3(markerForward.X, 0f, markerForward.Z);
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        var offset = new Vector3(corner.X - origin.X, 0f, corner.Z - origin.Z);
        var distance = offset.Length();
        var direction = distance > 1e-5f ? offset / distance : Vector3.Zero;
        var angle = SignedAngle(forward, direction);
        if (angle < 0f || angle > 90f)
        {
            return false;
        }

        var radians = angle * (MathF.PI / 180f);
        width = distance * MathF.Sin(radians);
        depth = distance * MathF.Cos(radians);
        return true;
    }

    /// <summary>White once both sides are above 1 m, red otherwise; strict, where the confirm rule accepts 1 m.</summary>
    public static Color ButtonColor(float width, float depth) => depth > 1f && width > 1f ? Color.white : Color.red;

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the world up; positive to the right.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        var lengths = from.Length() * to.Length();
        var unsigned = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * 57.29578f;
        return Vector3.Cross(from, to).Y >= 0f ? unsigned : -unsigned;
    }

    /// <summary>"Size: " + width + "m x " + depth + "m", each with at most two decimals in the current culture.</summary>
    public static string SizeText(float width, float depth, CultureInfo culture) =>
        "Size: " + width.ToString("0.##", culture) + "m x " + depth.ToString("0.##", culture) + "m";

    // The text is rebuilt only when the size or the culture changed, so a still device allocates nothing.
    private void ShowSize(Text? text, float width, float depth)
    {
        var culture = CultureInfo.CurrentCulture;
        if (text is null || (width == shownWidth && depth == shownDepth && ReferenceEquals(culture, shownCulture)))
        {
            return;
        }

        shownWidth = width;
        shownDepth = depth;
        shownCulture = culture;
        text.text = SizeText(width, depth, culture);
    }

    /// <summary>A double click on the floor turns the device so that the screen centre looks at the clicked point.</summary>
    private void AimAtDoubleClick(Camera camera)
    {
        var touch = contexts.input.firstTouchTypeEntity;
        // The touch system marks the second press of a double touch by clearing its timestamp.
        if (touch is null || !touch.hasTouchDown || touch.touchDown.touchTimestamp >= 0f || contexts.core.GetGroup(CoreMatcher.ARRaycastResults).count > 0)
        {
            return;
        }

        var count = Physics.RaycastNonAlloc(camera.ScreenPointToRay(touch.touchDown.position), hits, MaxRayDistance, Global.Masks.PHYSICAL_FLOOR);
        if (count > 0)
        {
            ArFramework.current.simulation.device.LookAt(hits[count - 1].point);
        }
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target is not null && target.activeSelf != active)
        {
            target.SetActive(active);
        }
    }
}
