using System.Numerics;
using System.Text;
using Raylib_cs;
using Vimtrel.Engine.Input;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib;

/// <summary>
/// Copies the mouse and keyboard into the engine's <see cref="InputSnapshot"/> once a frame. The mouse is
/// the pointer: the left button is button 0, the right button 1, and positions turn from raylib's
/// top-left origin to the engine's bottom-left one.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeyTable();

    // Keys whose held repeat re-presses them, as text editing expects.
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End];

    private bool focused = true;
    private bool cursorHidden;
    private bool cursorDisabled;
    private Vector2 lockedAt;

    /// <summary>Reads this frame's devices into <paramref name="snapshot"/>; the frame driver clears its one-frame events afterwards.</summary>
    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var height = GetScreenHeight();
        snapshot.SetScreen(GetScreenWidth(), height, 96f * GetWindowScaleDPI().Y);
        ApplyCursorWishes(snapshot);

        var nowFocused = IsWindowFocused();
        if (focused && !nowFocused)
        {
            snapshot.ReleaseAll();
        }

        focused = nowFocused;

        var mouse = GetMousePosition();
        snapshot.SetPointerPosition(new Vector2(mouse.X, height - mouse.Y));
        var delta = GetMouseDelta();
        snapshot.AddPointerMovement(new Vector2(delta.X, -delta.Y));
        snapshot.AddWheel(GetMouseWheelMove());
        Button(snapshot, 0, MouseButton.Left);
        Button(snapshot, 1, MouseButton.Right);
        snapshot.middleButton = IsMouseButtonDown(MouseButton.Middle);

        foreach (var (key, raylib) in Keys)
        {
            if (IsKeyDown(raylib))
            {
                snapshot.PressKey(key);
            }
            else
            {
                snapshot.ReleaseKey(key);
            }
        }
        foreach (var key in Repeating)
        {
            if (IsKeyPressedRepeat(Find(key)))
            {
                snapshot.ReleaseKey(key);
                snapshot.PressKey(key);
            }
        }

        Span<char> pair = stackalloc char[2];
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (Rune.TryCreate(codepoint, out var rune) && rune.TryEncodeToUtf16(pair, out var written))
            {
                snapshot.TypeText(pair[..written]);
            }
        }
    }

    /// <summary>Reads the screen and the held state without taking pointer or key events (used while a script drives the input).</summary>
    public static void PollScreenOnly(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.SetScreen(GetScreenWidth(), GetScreenHeight(), 96f * GetWindowScaleDPI().Y);
        // Characters and keys typed meanwhile would otherwise arrive when the script ends.
        while (GetCharPressed() != 0)
        {
        }
    }

    private static void Button(InputSnapshot snapshot, int button, MouseButton raylib)
    {
        if (IsMouseButtonDown(raylib))
        {
            snapshot.PressPointer(button);
        }
        else
        {
            snapshot.ReleasePointer(button);
        }
    }

    private void ApplyCursorWishes(InputSnapshot snapshot)
    {
        if (snapshot.cursorLocked != cursorDisabled)
        {
            cursorDisabled = snapshot.cursorLocked;
            // Raylib centres the cursor when it locks or frees it; a locked cursor stays where it was.
            if (cursorDisabled)
            {
                lockedAt = GetMousePosition();
                DisableCursor();
            }
            else
            {
                EnableCursor();
                SetMousePosition((int)lockedAt.X, (int)lockedAt.Y);
            }
            cursorHidden = cursorDisabled;
        }
        var hide = !snapshot.cursorVisible || cursorDisabled;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide)
            {
                HideCursor();
            }
            else
            {
                ShowCursor();
            }
        }
    }

    private static KeyboardKey Find(Key key)
    {
        foreach (var (k, raylib) in Keys)
        {
            if (k == key)
            {
                return raylib;
            }
        }
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Tab, KeyboardKey.Tab), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. table];
    }
}
