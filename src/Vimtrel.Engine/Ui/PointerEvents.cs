using System.Numerics;

namespace Vimtrel.Engine.Ui;

/// <summary>One UI element found under a screen point.</summary>
public readonly record struct RaycastResult(
    Graphic graphic,
    Canvas canvas,
    float distance,
    int depth,
    int sortingOrder,
    Vector2 screenPosition,
    Vector3 worldPosition)
{
    public SceneObject sceneObject => graphic.sceneObject;
}

/// <summary>The pointer query handed to raycasters and the data of a pointer event.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    /// <summary>Screen point in pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Pointer button (0 primary), or the finger id for a touch.</summary>
    public int button { get; set; }

    /// <summary>Topmost element under the press.</summary>
    public RaycastResult? pointerCurrentRaycast { get; set; }

    /// <summary>The object that took the press (the first of the hit element and its ancestors that handles it).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>Where the press started.</summary>
    public Vector2 pressPosition { get; set; }

    public bool dragging { get; set; }

    /// <summary>Marks the event handled; later handlers on the same object still run.</summary>
    public bool used { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives the wheel and drag scrolling of the pointer.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData, float wheelNotches);

    void OnDrag(PointerEventData eventData, Vector2 deltaPixels);
}
