using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tracking;

/// <summary>
/// The objects of the device view: the floor visuals on the marker (the measured rectangle, its outline
/// and the floor canvas), the physical floor the centre ray hits, and the reticle and marker hint over the view.
/// </summary>
internal static class ARViewLayout
{
    public const string FillName = "Fill";
    public const string FloorRectangleName = "Rectangle";
    public const string CornerMarkName = "aimedCornerMark";

    // Heights above the floor: the printed sheet lies at 3 mm, the canvas above it, the fill and outline on top.
    private const float CanvasLift = 0.006f;
    private const float FillLift = 0.009f;
    private const float OutlineLift = 0.012f;

    private static readonly Color FillColor = Theme.Hex(0xF59E0B, 0.30f);
    private static readonly Color OutlineColor = Theme.Hex(0xF59E0B);
    private static readonly Color CanvasColor = Theme.Hex(0xFFFFFF, 0.10f);

    public static void BuildFloor(ApplicationController controller)
    {
        var physicalFloor = new SceneObject("physicalFloor") { layer = LayerMask.PhysicalFloor };
        physicalFloor.AddBehaviour<PlaneCollider>();
        controller.physicalFloor = physicalFloor;

        controller.floor = new SceneObject("floor") { layer = LayerMask.Floor };
        // What the free placement stands the selected object on; it spans any hall.
        controller.floor.AddBehaviour<PlaneCollider>().size = new Vector2(1000f, 1000f);

        // One unit along local X and Z from the pivot on the marker; measuring scales it to the size.
        var squareFloor = new SceneObject("squareFloor") { layer = LayerMask.Floor };
        squareFloor.transform.localScale = new Vector3(1f, 0.01f, 1f);
        squareFloor.SetActive(false);
        controller.squareFloor = squareFloor;

        var fill = new SceneObject(FillName, squareFloor.transform) { layer = LayerMask.Floor };
        var plane = fill.AddBehaviour<PlaneRenderer>();
        plane.center = new Vector3(0.5f, 0f, 0.5f);
        plane.size = Vector2.One;
        plane.color = FillColor;
        fill.AddBehaviour<StayAboveFloor>().Configure(physicalFloor.transform, FillLift);

        var outline = new SceneObject("floorLineRenderer", squareFloor.transform) { layer = LayerMask.Floor };
        var line = outline.AddBehaviour<LineRenderer>();
        line.useWorldSpace = false;
        line.loop = true;
        line.width = 0.03f;
        line.color = OutlineColor;
        line.SetPositions([Vector3.Zero, Vector3.UnitX, new Vector3(1f, 0f, 1f), Vector3.UnitZ]);
        outline.AddBehaviour<StayAboveFloor>().Configure(physicalFloor.transform, OutlineLift);
        controller.floorLineRenderer = line;

        // A world-space canvas laid flat on the marker (X along its right, Y along its forward); its
        // first rect transform is sized in metres from the marker corner.
        var canvasFloor = new SceneObject("canvasFloor") { layer = LayerMask.Floor };
        canvasFloor.SetActive(false);
        var canvasObject = new SceneObject("FloorCanvas", canvasFloor.transform) { layer = LayerMask.Floor };
        canvasObject.transform.localPosition = new Vector3(0f, 0f, -CanvasLift);
        var rect = canvasObject.AddBehaviour<RectTransform>();
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = Vector2.One;
        canvasObject.AddBehaviour<Canvas>().renderMode = RenderMode.WorldSpace;
        var rectangle = Theme.Element(FloorRectangleName, canvasObject);
        Theme.RectOf(rectangle).Stretch();
        var image = rectangle.AddBehaviour<Image>();
        image.color = CanvasColor;
        image.raycastTarget = false;
        controller.canvasFloor = canvasFloor;
        BuildCornerMark();
    }

    /// <summary>A ring with a cross where the centre ray meets the floor; its visual child shows while measuring.</summary>
    private static void BuildCornerMark()
    {
        const int segments = 24;
        const float radius = 0.14f;
        var mark = new SceneObject(CornerMarkName) { layer = LayerMask.Floor };
        var visual = new SceneObject("Visual", mark.transform) { layer = LayerMask.Floor };
        var ring = visual.AddBehaviour<LineRenderer>();
        ring.useWorldSpace = false;
        ring.loop = true;
        ring.width = 0.02f;
        ring.color = OutlineColor;
        var points = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * (2f * MathF.PI / segments);
            points[i] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }

        ring.SetPositions(points);
        var cross = new SceneObject("Cross", visual.transform) { layer = LayerMask.Floor };
        var lines = cross.AddBehaviour<LineRenderer>();
        lines.useWorldSpace = false;
        lines.width = 0.015f;
        lines.color = Color.white;
        lines.SetPositions([new Vector3(-radius * 1.4f, 0f, 0f), new Vector3(radius * 1.4f, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, radius * 1.4f), new Vector3(0f, 0f, -radius * 1.4f)]);
        visual.SetActive(false);
    }

    /// <summary>Puts the physical floor under the whole site at the given height, level.</summary>
    public static void PlacePhysicalFloor(ApplicationController controller, float height)
    {
        if (controller.physicalFloor is not { } floor)
        {
            return;
        }

        var site = ArFramework.current.simulation.site;
        floor.transform.SetPositionAndRotation(new Vector3(0f, height, 0f), Quaternion.Identity);
        if (floor.GetBehaviour<PlaneCollider>() is { } collider)
        {
            collider.size = new Vector2(site.width, site.depth);
        }
    }

    /// <summary>The overlay over the camera view; <paramref name="bottomBand"/> is the room the AR screens keep at the bottom.</summary>
    public static void BuildOverlay(SceneObject canvas, Theme theme, ApplicationController controller, float bottomBand)
    {
        var root = Theme.Element("ARViewOverlay", canvas);
        Theme.RectOf(root).Stretch();
        var overlay = root.AddBehaviour<ARViewOverlay>();
        overlay.reticle = BuildReticle(root);
        overlay.hint = BuildHint(root, theme, bottomBand);
        overlay.hintTitle = overlay.hint.transform.Find("HintTitle")?.sceneObject.GetBehaviour<Text>();
        // Over the placement screen the hint keeps above the button that puts a picked-up object down.
        var above = overlay.hint.AddBehaviour<StayAbove>();
        above.own = Theme.RectOf(overlay.hint);
        above.lowest = bottomBand + theme.SpacingSmall;
        above.gap = theme.SpacingSmall;
        above.others = canvas.transform.FindInDescendants("PlaceObjectButton")?.sceneObject.GetBehaviour<RectTransform>() is { } place ? [place] : [];
        overlay.sizeText = controller.canvasMeasureSizeText?.sceneObject;
    }

    private static SceneObject BuildReticle(SceneObject parent)
    {
        const float size = 44f;
        var reticle = Theme.Element(ARViewOverlay.ReticleName, parent);
        // The aim point is read while measuring: toasts keep off it.
        reticle.AddBehaviour<KeepClearOfToasts>();
        var rect = Theme.RectOf(reticle);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(size, size);
        // Dark bars under light ones: the cross reads over a bright floor and a dark rack alike.
        var dark = Theme.Hex(0x0F172A, 0.75f);
        var light = Theme.Hex(0xFFFFFF);
        Arms(reticle, "Shadow", dark, 4f, size);
        Arms(reticle, "Arm", light, 2f, size - 2f);
        Bar(reticle, "CentreShadow", dark, Vector2.Zero, new Vector2(6f, 6f));
        Bar(reticle, "Centre", light, Vector2.Zero, new Vector2(2f, 2f));
        reticle.SetActive(false);
        return reticle;
    }

    private static void Arms(SceneObject reticle, string name, Color color, float thickness, float span)
    {
        const float gap = 7f;
        var length = (span / 2f) - gap;
        var offset = gap + (length / 2f);
        Bar(reticle, name + "Left", color, new Vector2(-offset, 0f), new Vector2(length, thickness));
        Bar(reticle, name + "Right", color, new Vector2(offset, 0f), new Vector2(length, thickness));
        Bar(reticle, name + "Down", color, new Vector2(0f, -offset), new Vector2(thickness, length));
        Bar(reticle, name + "Up", color, new Vector2(0f, offset), new Vector2(thickness, length));
    }

    private static void Bar(SceneObject parent, string name, Color color, Vector2 position, Vector2 size)
    {
        var bar = Theme.Element(name, parent);
        Theme.RectOf(bar).Place(new Vector2(0.5f, 0.5f), position, size);
        var image = bar.AddBehaviour<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    private static SceneObject BuildHint(SceneObject parent, Theme theme, float bottomBand)
    {
        const float width = 520f;
        // Low enough that in the smallest window it stays clear of the reticle at the centre.
        const float height = 80f;
        const float picture = 60f;
        var hint = theme.Panel(parent, ARViewOverlay.HintName, theme.ToastFill);
        // Above the confirm button's row, clear of the reticle in the middle.
        Theme.RectOf(hint).Place(new Vector2(0.5f, 0f), new Vector2(0f, bottomBand + theme.SpacingSmall), new Vector2(width, height));
        hint.GetBehaviour<Image>()!.raycastTarget = false;

        var sheet = theme.Panel(hint, "MarkerPicture", Color.white);
        Theme.RectOf(sheet).Place(new Vector2(0f, 0.5f), new Vector2(theme.Spacing, 0f), new Vector2(picture, picture));
        var image = sheet.GetBehaviour<Image>()!;
        image.sprite = new Sprite("printable marker", MarkerPrint.Picture(128), 128, 128);
        image.raycastTarget = false;

        var left = theme.Spacing + picture + theme.Spacing;
        var title = theme.Label(hint, "HintTitle", ARViewOverlay.HintText, TextStyle.Heading);
        title.color = theme.ToastText;
        var titleRect = Theme.RectOf(title.sceneObject);
        titleRect.anchorMin = new Vector2(0f, 1f);
        titleRect.anchorMax = new Vector2(1f, 1f);
        titleRect.pivot = new Vector2(0f, 1f);
        titleRect.offsetMin = new Vector2(left, -(theme.SpacingSmall + 34f));
        titleRect.offsetMax = new Vector2(-theme.Spacing, -theme.SpacingSmall);

        var line = theme.Label(hint, "HintControls", "Walk with W/A/S/D, look with the arrow keys. F1: device controls", TextStyle.Small);
        line.color = theme.ToastText.WithAlpha(0.8f);
        var lineRect = Theme.RectOf(line.sceneObject);
        lineRect.anchorMin = Vector2.Zero;
        lineRect.anchorMax = new Vector2(1f, 0f);
        lineRect.pivot = Vector2.Zero;
        lineRect.offsetMin = new Vector2(left, theme.SpacingSmall);
        lineRect.offsetMax = new Vector2(-theme.Spacing, theme.SpacingSmall + 26f);
        hint.SetActive(false);
        return hint;
    }
}

/// <summary>On the object it follows: a backdrop shows and hides with the label it sits behind.</summary>
internal sealed class ShowWith : Behaviour
{
    public SceneObject? companion;

    protected override void OnEnable() => companion?.SetActive(true);

    protected override void OnDisable()
    {
        if (companion is { isDestroyed: false })
        {
            companion.SetActive(false);
        }
    }
}

/// <summary>
/// On the measured size: centred at the top of the view, unless a card shown at the top left (the
/// placement figures) reaches under it; then it moves right just clear of the card.
/// </summary>
internal sealed class BesideCard : Behaviour
{
    public RectTransform? card;
    public RectTransform[] boxes = [];
    public float gap;

    protected override void LateUpdate()
    {
        if (boxes.Length == 0 || Canvas.Of(boxes[0]) is not { } canvas)
        {
            return;
        }

        var shift = 0f;
        if (card is not null && card.sceneObject.activeInHierarchy)
        {
            var width = boxes[0].sizeDelta.X;
            var centredLeft = canvas.rect.center.X - (width / 2f);
            shift = MathF.Max(0f, card.rect.xMax + gap - centredLeft);
        }

        for (var i = 0; i < boxes.Length; i++)
        {
            if (boxes[i].anchoredPosition.X != shift)
            {
                boxes[i].anchoredPosition = boxes[i].anchoredPosition with { X = shift };
            }
        }
    }
}

/// <summary>
/// On an element anchored at the bottom of the window: at its lowest height, or just above any of
/// <see cref="others"/> that shows beneath it.
/// </summary>
internal sealed class StayAbove : Behaviour
{
    public RectTransform? own;
    public RectTransform[] others = [];
    public float lowest;
    public float gap;

    protected override void LateUpdate()
    {
        if (own is null || Canvas.Of(own) is not { } canvas)
        {
            return;
        }

        var y = lowest;
        var mine = own.rect;
        for (var i = 0; i < others.Length; i++)
        {
            var other = others[i];
            if (other.sceneObject.activeInHierarchy && Canvas.Of(other) is not null && other.rect.xMax > mine.x && other.rect.x < mine.xMax)
            {
                y = MathF.Max(y, other.rect.yMax - canvas.rect.y + gap);
            }
        }

        if (own.anchoredPosition.Y != y)
        {
            own.anchoredPosition = own.anchoredPosition with { Y = y };
        }
    }
}

/// <summary>Keeps a floor visual a few millimetres above the physical floor, however the marker's reported height wanders.</summary>
internal sealed class StayAboveFloor : Behaviour
{
    private Transform? floor;
    private float lift;

    public void Configure(Transform floorSurface, float height)
    {
        floor = floorSurface;
        lift = height;
    }

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (floor is null || parent is null)
        {
            return;
        }

        // Through the parent's vertical scale only: the rectangle's other scales may be 0 while aiming along a side.
        var scaleY = parent.lossyScale.Y;
        if (MathF.Abs(scaleY) < 1e-9f)
        {
            return;
        }

        var local = (floor.position.Y + lift - parent.position.Y) / scaleY;
        if (transform.localPosition.Y != local)
        {
            transform.localPosition = new Vector3(0f, local, 0f);
        }
    }
}
