using System.Numerics;
using System.Runtime.InteropServices;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Platform;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// Sends the frame's pointer, touch and keyboard input to the UI, once a frame. A press goes to the
/// topmost element hit and bubbles up to the first of it and its ancestors that handles presses; all
/// handlers on that object get it. The release goes to the object that took the press, and a release
/// over the same element without a drag is a click. Open <see cref="ModalPanel"/>s swallow what lies
/// under them. Tab and Shift+Tab move the keyboard focus between inputs; Enter and Escape are
/// announced through <see cref="submitted"/> and <see cref="cancelled"/> for the screens to act on.
/// </summary>
public sealed class EventSystem
{
    private readonly List<RaycastResult> hits = new List<RaycastResult>(32);
    private readonly List<InputField> focusOrder = new List<InputField>(16);
    private readonly PointerEventData press;
    private readonly PointerEventData release;
    private RaycastResult? pressHit;
    private SceneObject? upTarget;
    private IScrollHandler? dragTarget;
    private bool pressing;
    private Vector2 lastPointer;
    private Button? hovered;
    private Vector2 hoveredAt = new Vector2(float.NaN);
    private IClipboard? clipboardOverride;

    public EventSystem()
    {
        press = new PointerEventData(this);
        release = new PointerEventData(this);
    }

    /// <summary>The running world's event system; each world starts with a fresh one.</summary>
    public static EventSystem current
    {
        get => UiRun.current.eventSystem;
        set => UiRun.running.eventSystem = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where Ctrl+C/X/V go: the one set here, else the running world's platform clipboard; none means copy and paste do nothing.</summary>
    public IClipboard? clipboard
    {
        get => clipboardOverride ?? (World.exists ? PlatformServices.current.clipboard : null);
        set => clipboardOverride = value;
    }

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The input field the keyboard goes to.</summary>
    public InputField? focused { get; private set; }

    /// <summary>The current press has moved beyond <see cref="dragThreshold"/>.</summary>
    public bool isDragging => pressing && press.dragging;

    /// <summary>Enter was pressed (after the focused input ended its edit).</summary>
    public UiEvent<EventSystem> submitted { get; } = new UiEvent<EventSystem>();

    /// <summary>Escape was pressed.</summary>
    public UiEvent<EventSystem> cancelled { get; } = new UiEvent<EventSystem>();

    /// <summary>Every raycast-target element of every enabled raycaster under <paramref name="eventData"/>'s position, topmost first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = GraphicRaycaster.all;
        for (var i = 0; i < raycasters.Length; i++)
        {
            raycasters[i].Raycast(eventData, results);
        }

        RaycastOrder.Sort(CollectionsMarshal.AsSpan(results));
    }

    /// <summary>The element a press at <paramref name="screenPoint"/> would reach first, modal panels considered.</summary>
    public RaycastResult? TopmostAt(Vector2 screenPoint)
    {
        release.position = screenPoint;
        RaycastAll(release, hits);
        if (hits.Count == 0)
        {
            return null;
        }

        var top = hits[0];
        return ModalPanel.current is { } modal && !modal.Allows(top) ? null : top;
    }

    public void SetFocus(InputField? field)
    {
        if (ReferenceEquals(field, focused))
        {
            return;
        }

        var left = focused;
        focused = field;
        left?.EndEdit();
    }

    /// <summary>Focus to the next (or previous) input in hierarchy order, wrapping around; inside the open modal panel only.</summary>
    public void MoveFocus(bool backwards)
    {
        CollectFocusOrder();
        if (focusOrder.Count == 0)
        {
            return;
        }

        var at = focused == null ? -1 : focusOrder.IndexOf(focused);
        var next = at < 0
            ? (backwards ? focusOrder.Count - 1 : 0)
            : (at + (backwards ? focusOrder.Count - 1 : 1)) % focusOrder.Count;
        SetFocus(focusOrder[next]);
        focusOrder[next].SelectAll();
    }

    /// <summary>Dispatches the frame's input (raycasts bring the canvases they search up to date); the frame driver calls it once a frame.</summary>
    public void Process(InputSnapshot input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // an input that went away, or one left under a modal panel that opened, loses the keyboard
        if (focused != null && (!focused.isActiveAndEnabled || (ModalPanel.current is { } modal && !modal.Contains(focused.sceneObject))))
        {
            SetFocus(null);
        }

        ProcessPointer(input);
        ProcessKeyboard(input);
    }

    private static bool HasHandler<T>(SceneObject obj)
        where T : class
    {
        return FirstHandler<T>(obj) != null;
    }

    private static SceneObject? Bubble<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    private static T? FirstHandler<T>(SceneObject obj)
        where T : class
    {
        var count = obj.behaviourCount;
        for (var i = 0; i < count; i++)
        {
            if (obj.GetBehaviourAt(i) is T handler and Behaviour { enabled: true })
            {
                return handler;
            }
        }

        return null;
    }

    private void ProcessPointer(InputSnapshot input)
    {
        bool down, held, up;
        Vector2 position;
        if (input.touchCount > 0)
        {
            var touch = input.GetTouch(0);
            position = touch.position;
            down = touch.phase == TouchPhase.Began;
            up = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            position = input.pointerPosition;
            down = input.GetPointerButtonDown(0);
            held = input.GetPointerButton(0);
            up = input.GetPointerButtonUp(0);
        }

        UpdateHover(input.touchCount > 0 ? null : input.pointerPosition);
        if (input.wheel != 0f && TopmostAt(input.pointerPosition) is { } wheelHit && Bubble<IScrollHandler>(wheelHit.sceneObject) is { } scrolled)
        {
            release.position = input.pointerPosition;
            FirstHandler<IScrollHandler>(scrolled)?.OnScroll(release, input.wheel);
        }

        if (down)
        {
            PressAt(position);
        }
        else if (pressing && held)
        {
            DragTo(position);
        }

        if (up && pressing)
        {
            ReleaseAt(position);
        }
    }

    /// <summary>The interactable button under the mouse; looked for again only when the pointer moves, so a still pointer costs nothing.</summary>
    private void UpdateHover(Vector2? pointer)
    {
        if (hovered is { isActiveAndEnabled: false })
        {
            SetHovered(null);
        }

        if (pointer is not { } at)
        {
            hoveredAt = new Vector2(float.NaN);
            SetHovered(null);
            return;
        }

        if (at == hoveredAt)
        {
            return;
        }

        hoveredAt = at;
        var hit = TopmostAt(at);
        var target = Bubble<Button>(hit?.sceneObject) is { } obj ? FirstHandler<Button>(obj) : null;
        SetHovered(target is { interactable: true } ? target : null);
    }

    private void SetHovered(Button? button)
    {
        if (ReferenceEquals(button, hovered))
        {
            return;
        }

        if (hovered is not null)
        {
            hovered.isHovered = false;
        }

        hovered = button;
        if (button is not null)
        {
            button.isHovered = true;
        }
    }

    private void PressAt(Vector2 position)
    {
        pressing = true;
        lastPointer = position;
        press.position = position;
        press.pressPosition = position;
        press.dragging = false;
        press.used = false;
        pressHit = TopmostAt(position);
        press.pointerCurrentRaycast = pressHit;
        var target = Bubble<IPointerDownHandler>(pressHit?.sceneObject);
        press.pointerPress = target;
        upTarget = target ?? Bubble<IPointerUpHandler>(pressHit?.sceneObject);
        dragTarget = Bubble<IScrollHandler>(pressHit?.sceneObject) is { } s ? FirstHandler<IScrollHandler>(s) : null;
        if (target?.GetBehaviour<InputField>() is not { enabled: true })
        {
            SetFocus(null);
        }

        if (target != null)
        {
            Send<IPointerDownHandler>(target, press);
        }
    }

    private void DragTo(Vector2 position)
    {
        press.position = position;
        if (!press.dragging && Vector2.Distance(position, press.pressPosition) > dragThreshold)
        {
            press.dragging = true;
        }

        if (press.dragging && dragTarget != null && position != lastPointer)
        {
            dragTarget.OnDrag(press, position - lastPointer);
        }

        lastPointer = position;
    }

    private void ReleaseAt(Vector2 position)
    {
        DragTo(position);
        pressing = false;
        if (upTarget != null)
        {
            Send<IPointerUpHandler>(upTarget, press);
        }

        if (!press.dragging && pressHit is { } pressed && Bubble<IPointerClickHandler>(pressed.sceneObject) is { } clickTarget)
        {
            var over = TopmostAt(position);
            if (over is { } o && ReferenceEquals(Bubble<IPointerClickHandler>(o.sceneObject), clickTarget))
            {
                Send<IPointerClickHandler>(clickTarget, press);
            }
        }

        pressHit = null;
        upTarget = null;
        dragTarget = null;
    }

    private static void Send<T>(SceneObject target, PointerEventData data)
        where T : class
    {
        // behaviours a handler adds to the object wait for the next event
        var count = target.behaviourCount;
        for (var i = 0; i < count && i < target.behaviourCount; i++)
        {
            if (target.GetBehaviourAt(i) is not T handler || handler is not Behaviour { enabled: true })
            {
                continue;
            }

            UiCallbacks.Run(handler, data);
        }
    }

    private void ProcessKeyboard(InputSnapshot input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.shift);
        }

        if (focused != null)
        {
            focused.HandleKeyboard(input, clipboard);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            focused?.EndEdit();
            submitted.Invoke(this);
        }

        if (input.GetKeyDown(Key.Escape))
        {
            cancelled.Invoke(this);
        }
    }

    private void CollectFocusOrder()
    {
        focusOrder.Clear();
        var modal = ModalPanel.current;
        var canvases = Canvas.all;
        for (var i = 0; i < canvases.Length; i++)
        {
            Collect(canvases[i].transform, modal);
        }
    }

    private void Collect(Transform node, ModalPanel? modal)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return;
        }

        if (node.sceneObject.GetBehaviour<InputField>() is { enabled: true, interactable: true } field && (modal == null || modal.Contains(field.sceneObject)))
        {
            focusOrder.Add(field);
        }

        for (var i = 0; i < node.childCount; i++)
        {
            Collect(node.GetChild(i), modal);
        }
    }
}
