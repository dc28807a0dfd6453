/*
 * Checks how an input snapshot gathers pointer, key, touch and axis events and what it still
 * reports once a frame ends. Events are fed in, queried within the same frame, and then EndFrame
 * clears edges, typed text, touches and movement, while held buttons and the pointer position
 * carry over. xUnit builds a new class instance for each test, so the input field starts fresh
 * each time.
 */
using System.Numerics;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Tests.Input;

public sealed class InputSnapshotTests
{
    private readonly InputSnapshot input = new InputSnapshot();

    private (bool down, bool held, bool up) Button(int b) => (input.GetPointerButtonDown(b), input.GetPointerButton(b), input.GetPointerButtonUp(b));

    [Fact]
    public void Pointer_buttons_report_down_held_and_released_in_their_frames()
    {
        input.PressPointer(1);
        Assert.Equal((true, true, false), Button(1));
        Assert.Equal((false, false, false), Button(0));

        input.EndFrame();
        // Pressing a button that is already held must not raise a second down edge.
        input.PressPointer(1);
        Assert.Equal((false, true, false), Button(1));

        input.EndFrame();
        input.ReleasePointer(1);
        Assert.Equal((false, false, true), Button(1));

        input.EndFrame();
        // A press and release within one frame keep both edges although the button is no longer
        // held, so a quick click is not lost.
        input.PressPointer(0);
        input.ReleasePointer(0);
        Assert.Equal((true, false, true), Button(0));

        input.EndFrame();
        Assert.Equal((false, false, false), Button(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetPointerButton(2));
    }

    [Fact]
    public void Keys_have_the_same_edges_and_typed_text_keeps_printable_characters_for_one_frame()
    {
        input.PressKey(Key.LeftShift);
        input.TapKey(Key.Tab);
        // Of these five characters the tab and the line feed are dropped, which leaves three.
        input.TypeText("a\tb\n\u00e9");
        Assert.True(input.GetKeyDown(Key.Tab) && input.GetKeyUp(Key.Tab) && !input.GetKey(Key.Tab));
        Assert.True(input.shift);
        Assert.Equal("ab\u00e9", input.typedCharacters.ToString());

        input.EndFrame();
        Assert.False(input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.LeftShift));
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.Equal(0, input.typedCharacters.Length);

        input.ReleaseAll();
        Assert.True(input.GetKeyUp(Key.LeftShift));
        Assert.False(input.shift);
    }

    [Fact]
    public void Touches_last_one_frame_and_the_multi_touch_switch_limits_them_to_the_first()
    {
        input.AddTouch(1, TouchPhase.Began, new Vector2(10, 20));
        input.AddTouch(0, TouchPhase.Moved, new Vector2(30, 40));
        Assert.Equal(1, input.touchCount);
        Assert.Equal(1, input.GetTouch(0).fingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));

        // The second touch was stored all along: the switch limits what is read, not what is
        // added. Touches keep their order of arrival, so finger 0 sits at index 1.
        input.multiTouchEnabled = true;
        Assert.Equal(2, input.touchCount);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 40)), (input.touches[1].phase, input.touches[1].position));

        input.EndFrame();
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void Axes_report_this_frames_movement_and_wheel_while_the_position_stays()
    {
        input.SetPointerPosition(new Vector2(100, 100));
        input.MovePointerTo(new Vector2(110, 95));
        // Setting the position counts as no movement, moving to (110, 95) gives (10, -5), and this
        // raw movement adds (10, 0) without shifting the position. The sum (20, -5) times 0.1
        // gives the axis values 2 and -0.5.
        input.AddPointerMovement(new Vector2(10, 0));
        input.AddWheel(2);
        Assert.Equal(2f, input.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, input.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        input.EndFrame();
        Assert.Equal((0f, 0f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse ScrollWheel")));
        Assert.Equal(new Vector2(110, 95), input.pointerPosition);
    }
}
