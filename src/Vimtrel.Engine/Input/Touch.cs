using System.Numerics;

namespace Vimtrel.Engine.Input;

/// <summary>Where a finger is in its life; a touch is reported once per frame in one phase.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in one frame. Positions are pixels, origin bottom-left, y up.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        this.fingerId = fingerId;
        this.phase = phase;
        this.position = position;
    }

    public int fingerId { get; }

    public TouchPhase phase { get; }

    public Vector2 position { get; }
}
