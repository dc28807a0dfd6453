namespace Vimtrel.Engine.Ui;

/// <summary>A click is a press and a release on the same element, without dragging in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// A pressable element. It takes the presses that reach it (a disabled, non-interactable button still
/// takes them, so they do not fall through to its parents) and raises <see cref="onClick"/> on a click.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable { get; set; } = true;

    /// <summary>Held down right now; the backend may draw it darker.</summary>
    [field: NonSerialized]
    public bool isPressed { get; private set; }

    /// <summary>Under the mouse pointer right now (never for touches); the backend may draw it a shade darker.</summary>
    [field: NonSerialized]
    public bool isHovered { get; internal set; }

    /// <summary>Listeners are bindings of this instance: a copy of the button starts without them.</summary>
    [field: NonSerialized]
    public UiEvent<PointerEventData> onClick { get; } = new UiEvent<PointerEventData>();

    public void OnPointerDown(PointerEventData eventData) => isPressed = interactable;

    public void OnPointerUp(PointerEventData eventData) => isPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            onClick.Invoke(eventData);
        }
    }

    protected override void OnDisable()
    {
        isPressed = false;
        isHovered = false;
    }
}
