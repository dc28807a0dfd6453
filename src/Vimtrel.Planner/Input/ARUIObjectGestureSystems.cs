using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Input;

/// <summary>In the place-objects screen, a tap on a placed object selects it and shows "PlaceObjectButton".</summary>
public sealed class ARUIReselectObjectSystem : ReactiveSystem<InputEntity>
{
    private readonly Contexts contexts;
    private readonly ObjectGestures gestures;

    public ARUIReselectObjectSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.input ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
        gestures = new ObjectGestures(contexts, scene);
    }

    /// <summary>Found once, when the system is made; none until a screen has it.</summary>
    public Button? PlaceObjectButton => gestures.PlaceObjectButton;

    protected override ICollector<InputEntity> GetTrigger(IContext<InputEntity> context) =>
        context.CreateCollector(InputMatcher.TouchDown.AddedOrRemoved());

    protected override bool Filter(InputEntity entity) =>
        ObjectGestures.InPlaceObjectsScreen(contexts.core) && contexts.input.firstTouchTypeEntity is not { hasTouchDrag: true };

    protected override void Execute(List<InputEntity> entities)
    {
        for (var n = 0; n < entities.Count; n++)
        {
            var entity = entities[n];
            if (!entity.isEnabled || !entity.hasTouchDown || !entity.hasTouchPosition || gestures.PressBeganOverUi)
            {
                continue;
            }

            if (!gestures.TryHit(entity.touchPosition.value, out var linked))
            {
                continue;
            }

            gestures.DeselectAll();
            if (linked is { isEnabled: true, isARSelectable: true })
            {
                linked.isARSelected = true;
                gestures.PlaceObjectButton?.sceneObject.SetActive(true);
            }
        }
    }
}

/// <summary>
/// In the place-objects screen, a sideways drag that began on a placed object turns that object about
/// the vertical through its pivot for the whole drag, wherever the pointer goes: 0.1 degree per pixel,
/// left positive, in 15 degree steps while Shift is held. A drag on an object clears the selection.
/// </summary>
public sealed class ARUIRotateObjectSystem : ReactiveSystem<InputEntity>
{
    /// <summary>Degrees per pixel of sideways drag.</summary>
    public const float DegreesPerPixel = 0.1f;

    /// <summary>The step a drag with Shift held turns in, and Shift+R turns by.</summary>
    public const float SnapDegrees = 15f;

    private readonly Contexts contexts;
    private readonly ObjectGestures gestures;

    // The drag under way: which press it belongs to, the object it turns (none when it began elsewhere),
    // the free turn so far and the part of it already applied (they differ while snapping).
    private bool dragging;
    private float pressTime;
    private Vector2 pressAt;
    private CoreEntity? turning;
    private float freeTurn;
    private float appliedTurn;

    public ARUIRotateObjectSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.input ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
        gestures = new ObjectGestures(contexts, scene);
    }

    public Button? PlaceObjectButton => gestures.PlaceObjectButton;

    /// <summary>The object the drag under way turns; none between drags.</summary>
    public CoreEntity? Turning => dragging ? turning : null;

    /// <summary>Raised when a drag that turned an object ends: the object and the degrees it turned in all.</summary>
    public event Action<CoreEntity, float>? Turned;

    /// <summary>The turn in degrees for one frame's drag: left positive, right negative, up and down none.</summary>
    public static float TurnOf(Direction direction, float dragDistance) => direction switch
    {
        Direction.left => dragDistance * DegreesPerPixel,
        Direction.right => dragDistance * -DegreesPerPixel,
        _ => 0f,
    };

    /// <summary>A turn rounded to the nearest whole step of <see cref="SnapDegrees"/>.</summary>
    public static float Snap(float degrees) => MathF.Round(degrees / SnapDegrees, MidpointRounding.AwayFromZero) * SnapDegrees;

    protected override ICollector<InputEntity> GetTrigger(IContext<InputEntity> context) =>
        context.CreateCollector(InputMatcher.TouchDrag.AddedOrRemoved());

    protected override bool Filter(InputEntity entity) => true;

    protected override void Execute(List<InputEntity> entities)
    {
        for (var n = 0; n < entities.Count; n++)
        {
            var entity = entities[n];
            if (!entity.isEnabled || !entity.hasTouchType || entity.touchType.index != 0)
            {
                continue;
            }

            if (!entity.hasTouchDrag || !ObjectGestures.InPlaceObjectsScreen(contexts.core))
            {
                EndDrag();
                continue;
            }

            if (!entity.hasTouchDragDirection || !entity.hasTouchDownPrevious)
            {
                continue;
            }

            var press = entity.touchDownPrevious;
            if (!dragging || press.touchTimestamp != pressTime || press.position != pressAt)
            {
                EndDrag();
                BeginDrag(press.position, press.touchTimestamp);
            }

            if (turning is not { isEnabled: true, hasView: true } || turning.view.value is not { isDestroyed: false } view)
            {
                continue;
            }

            var drag = entity.touchDragDirection;
            freeTurn += TurnOf(drag.DragDirection, drag.DragDistance);
            var wanted = InputSnapshot.current.shift ? Snap(freeTurn) : freeTurn;
            if (wanted != appliedTurn)
            {
                ObjectGestures.Turn(view, wanted - appliedTurn);
                appliedTurn = wanted;
            }
        }
    }

    /// <summary>The object under the press, not under the pointer now: the drag keeps it.</summary>
    private void BeginDrag(Vector2 at, float time)
    {
        dragging = true;
        pressAt = at;
        pressTime = time;
        freeTurn = 0f;
        appliedTurn = 0f;
        turning = null;
        if (gestures.PressBeganOverUi || !gestures.TryHit(at, out var linked))
        {
            return;
        }

        gestures.DeselectAll();
        if (linked is { isEnabled: true, isARSelectable: true, hasView: true })
        {
            turning = linked;
        }
    }

    private void EndDrag()
    {
        if (dragging && turning is { isEnabled: true } turned && appliedTurn != 0f)
        {
            Turned?.Invoke(turned, appliedTurn);
        }

        dragging = false;
        turning = null;
    }
}

/// <summary>What the two object gestures share: the ray from the AR camera, the selection, the button.</summary>
internal sealed class ObjectGestures
{
    private readonly ApplicationController? scene;

    /// <summary>Metres the ray reaches from the AR camera.</summary>
    public const float RayLength = 50f;

    private readonly IGroup<CoreEntity> selected;
    private readonly IGroup<CoreEntity> uiHits;

    public ObjectGestures(Contexts contexts, ApplicationController? scene)
    {
        this.scene = scene;
        selected = contexts.core.GetGroup(CoreMatcher.ARSelected);
        uiHits = contexts.core.GetGroup(CoreMatcher.ARRaycastResults);
        PlaceObjectButton = FindPlaceObjectButton();
    }

    public Button? PlaceObjectButton { get; }

    /// <summary>
    /// The first finger's press went down on a UI element: it belongs to the panel, not to the objects
    /// behind it, so a button over an object does not change the selection.
    /// </summary>
    public bool PressBeganOverUi => uiHits.count > 0;

    public static bool InPlaceObjectsScreen(CoreContext core) =>
        core.hasScreenMode && core.screenMode.value == ScreenMode.PlaceObjectsScreen;

    /// <summary>
    /// Casts the AR camera's ray through <paramref name="screenPoint"/>. True when it hits an object
    /// linked to an entity (the object itself or, for a collider on a part of a model, an ancestor);
    /// <paramref name="linked"/> is then that entity when it is a core one.
    /// </summary>
    public bool TryHit(Vector2 screenPoint, out CoreEntity? linked)
    {
        linked = null;
        var camera = scene?.aRCamera;
        if (camera is null || camera.sceneObject.isDestroyed)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, RayLength, Global.Masks.DEFAULT) || hit.collider is null)
        {
            return false;
        }

        for (var t = hit.collider.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetEntityLink()?.entity is { } entity)
            {
                linked = entity as CoreEntity;
                return true;
            }
        }

        return false;
    }

    /// <summary>About the world's vertical, not the model's forward axis: upright models would tip over.</summary>
    public static void Turn(SceneObject view, float degrees) => view.transform.Rotate(Vector3.UnitY, degrees, Space.World);

    public void DeselectAll()
    {
        var entities = selected.GetEntities();
        for (var n = 0; n < entities.Length; n++)
        {
            entities[n].isARSelected = false;
        }
    }

    private Button? FindPlaceObjectButton()
    {
        var canvas = scene?.uiCanvas;
        if (canvas is null)
        {
            return null;
        }

        var buttons = new List<Button>();
        canvas.sceneObject.GetBehavioursInChildren(true, buttons);
        for (var n = 0; n < buttons.Count; n++)
        {
            if (string.Equals(buttons[n].sceneObject.name, "PlaceObjectButton", StringComparison.Ordinal))
            {
                return buttons[n];
            }
        }

        return null;
    }
}
