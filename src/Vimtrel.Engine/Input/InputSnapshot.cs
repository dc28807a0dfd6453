using System.Numerics;

namespace Vimtrel.Engine.Input;

/// <summary>
/// The input of one frame. A backend (or a test) writes it between frames, the frame reads it, and
/// <see cref="EndFrame"/> clears what only lasts one frame: touches, button and key edges, typed
/// characters, wheel and pointer movement. Held buttons and keys, the pointer position, the screen
/// and the switches persist.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Touches beyond this count in one frame are dropped.</summary>
    public const int MaxTouches = 10;

    /// <summary>Pointer buttons tracked: 0 (primary) and 1 (secondary).</summary>
    public const int PointerButtonCount = 2;

    /// <summary>Unit of the "Mouse X" and "Mouse Y" axes per pixel of pointer movement.</summary>
    public const float PointerAxisPerPixel = 0.1f;

    /// <summary>Unit of the "Mouse ScrollWheel" axis per wheel notch.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    private const int KeyWords = 2;
    private const int MaxTypedPerFrame = 256;

    private readonly Touch[] touchBuffer = new Touch[MaxTouches];
    private readonly char[] typedBuffer = new char[MaxTypedPerFrame];
    private readonly ulong[] keysHeld = new ulong[KeyWords];
    private readonly ulong[] keysDown = new ulong[KeyWords];
    private readonly ulong[] keysUp = new ulong[KeyWords];
    private int touchTotal;
    private int typedCount;
    private int buttonsHeld;
    private int buttonsDown;
    private int buttonsUp;

    /// <summary>
    /// The running world's snapshot, which its application reads; each world starts with a fresh one,
    /// and a backend or a test may hand it another. Outside any world, a blank one nothing keeps.
    /// </summary>
    public static InputSnapshot current
    {
        get => World.currentOrNull?.input ?? new InputSnapshot();
        set => World.current.input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>When false only the first touch of a frame is reported.</summary>
    public bool multiTouchEnabled { get; set; }

    /// <summary>Touches of this frame, in the order the device listed them.</summary>
    public int touchCount => multiTouchEnabled || touchTotal == 0 ? touchTotal : 1;

    public ReadOnlySpan<Touch> touches => touchBuffer.AsSpan(0, touchCount);

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>Pointer movement of this frame in pixels (also reported while the cursor is locked).</summary>
    public Vector2 pointerDelta { get; private set; }

    /// <summary>Wheel notches of this frame; positive scrolls up (away from the user).</summary>
    public float wheel { get; private set; }

    public int screenWidth { get; private set; } = 1280;

    public int screenHeight { get; private set; } = 800;

    /// <summary>Dots per inch of the screen; 0 when the device does not say.</summary>
    public float screenDpi { get; private set; } = 96f;

    /// <summary>The middle mouse button is held. Not a pointer button: on the desktop it turns the simulated device.</summary>
    public bool middleButton { get; set; }

    /// <summary>Wish of the application; the backend shows or hides the system cursor.</summary>
    public bool cursorVisible { get; set; } = true;

    /// <summary>Wish of the application; the backend keeps the cursor in place while it is locked.</summary>
    public bool cursorLocked { get; set; }

    /// <summary>Characters typed this frame, in order; control characters never appear here.</summary>
    public ReadOnlySpan<char> typedCharacters => typedBuffer.AsSpan(0, typedCount);

    public bool shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public Touch GetTouch(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, touchCount);
        return touchBuffer[index];
    }

    /// <summary>Button went down this frame.</summary>
    public bool GetPointerButtonDown(int button) => (buttonsDown & ButtonBit(button)) != 0;

    /// <summary>Button is held now.</summary>
    public bool GetPointerButton(int button) => (buttonsHeld & ButtonBit(button)) != 0;

    /// <summary>Button was released this frame.</summary>
    public bool GetPointerButtonUp(int button) => (buttonsUp & ButtonBit(button)) != 0;

    public bool GetKeyDown(Key key) => Test(keysDown, key);

    public bool GetKey(Key key) => Test(keysHeld, key);

    public bool GetKeyUp(Key key) => Test(keysUp, key);

    /// <summary>"Mouse X", "Mouse Y" and "Mouse ScrollWheel"; any other name reads 0.</summary>
    public float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => pointerDelta.X * PointerAxisPerPixel,
        "Mouse Y" => pointerDelta.Y * PointerAxisPerPixel,
        "Mouse ScrollWheel" => wheel * WheelAxisPerNotch,
        _ => 0f,
    };

    public void SetScreen(int width, int height, float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        screenWidth = width;
        screenHeight = height;
        screenDpi = dpi;
    }

    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        if (touchTotal < MaxTouches)
        {
            touchBuffer[touchTotal++] = new Touch(fingerId, phase, position);
        }
    }

    /// <summary>Button goes down (no effect while it is held already).</summary>
    public void PressPointer(int button)
    {
        var bit = ButtonBit(button);
        if ((buttonsHeld & bit) == 0)
        {
            buttonsHeld |= bit;
            buttonsDown |= bit;
        }
    }

    /// <summary>Button goes up (no effect while it is not held). A press and a release in one frame both show.</summary>
    public void ReleasePointer(int button)
    {
        var bit = ButtonBit(button);
        if ((buttonsHeld & bit) != 0)
        {
            buttonsHeld &= ~bit;
            buttonsUp |= bit;
        }
    }

    public void SetPointerPosition(Vector2 position) => pointerPosition = position;

    public void AddPointerMovement(Vector2 delta) => pointerDelta += delta;

    /// <summary>Moves the pointer and counts the move as this frame's movement.</summary>
    public void MovePointerTo(Vector2 position)
    {
        pointerDelta += position - pointerPosition;
        pointerPosition = position;
    }

    public void AddWheel(float notches) => wheel += notches;

    public void PressKey(Key key)
    {
        if (!Test(keysHeld, key))
        {
            Set(keysHeld, key, true);
            Set(keysDown, key, true);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (Test(keysHeld, key))
        {
            Set(keysHeld, key, false);
            Set(keysUp, key, true);
        }
    }

    /// <summary>A press and its release within one frame, as a quick tap of the key.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void TypeCharacter(char c)
    {
        if (!char.IsControl(c) && typedCount < MaxTypedPerFrame)
        {
            typedBuffer[typedCount++] = c;
        }
    }

    public void TypeText(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            TypeCharacter(c);
        }
    }

    /// <summary>Releases every held button and key (the window lost focus).</summary>
    public void ReleaseAll()
    {
        middleButton = false;
        for (var b = 0; b < PointerButtonCount; b++)
        {
            ReleasePointer(b);
        }

        for (var w = 0; w < KeyWords; w++)
        {
            keysUp[w] |= keysHeld[w];
            keysHeld[w] = 0;
        }
    }

    /// <summary>Forgets the one-frame events; the frame driver calls it after each frame.</summary>
    public void EndFrame()
    {
        touchTotal = 0;
        typedCount = 0;
        buttonsDown = 0;
        buttonsUp = 0;
        pointerDelta = Vector2.Zero;
        wheel = 0f;
        Array.Clear(keysDown);
        Array.Clear(keysUp);
    }

    private static int ButtonBit(int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, PointerButtonCount);
        return 1 << button;
    }

    private static bool Test(ulong[] bits, Key key)
    {
        var i = (int)key;
        return i > 0 && i < KeyWords * 64 && (bits[i >> 6] & (1UL << (i & 63))) != 0;
    }

    private static void Set(ulong[] bits, Key key, bool on)
    {
        var i = (int)key;
        if (i <= 0 || i >= KeyWords * 64)
        {
            return;
        }

        if (on)
        {
            bits[i >> 6] |= 1UL << (i & 63);
        }
        else
        {
            bits[i >> 6] &= ~(1UL << (i & 63));
        }
    }
}
