/*
 * Drives the event system with simulated mouse, touch, wheel and keyboard input and checks which
 * element reacts. A test builds a small scene with UiFixture, queues input on ui.input and lets
 * ui.Frame process it; ui.Tap and ui.Key wrap such steps for one press or key. Listeners write
 * short messages to the shared log, so its content shows both who was reached and in what order.
 * Panel positions are relative to the parent, so nested offsets add up when a screen point is
 * chosen.
 */
using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class EventTests : IDisposable
{
    private readonly UiFixture ui;
    private readonly List<string> log = new List<string>();

    public EventTests() => ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_hit_list_holds_every_raycast_target_under_the_point_topmost_first()
    {
        var low = ui.ScreenCanvas("Low", sortingOrder: 0);
        var background = UiFixture.Panel("Background", low.sceneObject, 0, 0, 1000, 600);
        var button = UiFixture.Panel("Button", background.sceneObject, 100, 100, 200, 50);
        // Three elements must stay out of the hits for different reasons: this one is no raycast
        // target, the next is inactive, and the third does not contain the point.
        UiFixture.Label("Caption", button.sceneObject, "Go", 0, 0, 200, 50).raycastTarget = false;
        UiFixture.Panel("Hidden", background.sceneObject, 100, 100, 200, 50).sceneObject.SetActive(false);
        UiFixture.Panel("Elsewhere", background.sceneObject, 500, 100, 50, 50);
        var high = ui.ScreenCanvas("High", sortingOrder: 5);
        UiFixture.Panel("Overlay", high.sceneObject, 150, 120, 50, 50);
        // It has the same sorting order as the first canvas, so being created later has to put it
        // on top.
        var laterSameOrder = ui.ScreenCanvas("Later", sortingOrder: 0);
        UiFixture.Panel("Toast", laterSameOrder.sceneObject, 0, 0, 120, 120);

        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(ui.events) { position = new Vector2(110, 110) }, hits);
        Assert.Equal(["Toast", "Button", "Background"], hits.Select(h => h.sceneObject.name));

        // The list still holds the three hits from before. Three come back, not six, so RaycastAll
        // empties it first. This point lies outside the toast, which ends at 120, and inside the
        // overlay.
        EventSystem.RaycastAll(new PointerEventData(ui.events) { position = new Vector2(160, 130) }, hits);
        Assert.Equal(["Overlay", "Button", "Background"], hits.Select(h => h.sceneObject.name));

        // one raycaster appends to what the list holds already
        var appended = new List<RaycastResult> { hits[0] };
        low.sceneObject.GetBehaviour<GraphicRaycaster>()!.Raycast(new PointerEventData(ui.events) { position = new Vector2(160, 130) }, appended);
        Assert.Equal(["Overlay", "Button", "Background"], appended.Select(h => h.sceneObject.name));
    }

    [Fact]
    public void The_button_under_the_mouse_is_hovered_until_the_pointer_leaves_it_or_it_goes()
    {
        var canvas = ui.ScreenCanvas();
        var background = UiFixture.Panel("Background", canvas.sceneObject, 0, 0, 1000, 600);
        var save = UiFixture.Panel("Save", background.sceneObject, 100, 100, 200, 50).sceneObject.AddBehaviour<Button>();
        UiFixture.Label("Caption", save.sceneObject, "Save", 0, 0, 200, 50);
        var off = UiFixture.Panel("Off", background.sceneObject, 400, 100, 200, 50).sceneObject.AddBehaviour<Button>();
        // A button that takes no press must not show a hover either, although the pointer can
        // reach it.
        off.interactable = false;
        var high = ui.ScreenCanvas("High", sortingOrder: 5);
        UiFixture.Panel("Cover", high.sceneObject, 250, 100, 50, 50);

        // Over the caption, the button it belongs to.
        ui.input.SetPointerPosition(new Vector2(120, 120));
        ui.Frame();
        Assert.True(save.isHovered);

        // Covered by another canvas, on a button that takes no press, on nothing: none.
        (Vector2 At, string Where)[] elsewhere = [(new(260, 120), "covered"), (new(450, 120), "not interactable"), (new(700, 400), "background")];
        foreach (var (at, where) in elsewhere)
        {
            ui.input.SetPointerPosition(at);
            ui.Frame();
            Assert.False(save.isHovered, where);
            Assert.False(off.isHovered, where);
        }

        ui.input.SetPointerPosition(new Vector2(120, 120));
        ui.Frame();
        // The button goes while hovered and comes back under a pointer that has not moved. The old
        // hover must not return with it.
        save.sceneObject.SetActive(false);
        ui.Frame();
        save.sceneObject.SetActive(true);
        ui.Frame();
        Assert.False(save.isHovered);

        // A finger hovers nothing.
        ui.input.SetPointerPosition(new Vector2(121, 120));
        ui.Frame();
        Assert.True(save.isHovered);
        // The mouse position is still over the button, but once a touch arrives the hover has to
        // go.
        ui.input.AddTouch(0, TouchPhase.Began, new Vector2(121, 120));
        ui.Frame();
        Assert.False(save.isHovered);
    }

    [Fact]
    public void A_press_goes_to_the_first_handler_up_from_the_topmost_element_and_only_there()
    {
        var canvas = ui.ScreenCanvas();
        var row = UiFixture.Panel("Row", canvas.sceneObject, 0, 0, 400, 100);
        Trigger(row.sceneObject, EventTriggerType.PointerDown, "row down");
        var icon = UiFixture.Panel("Icon", row.sceneObject, 10, 10, 80, 80);
        Trigger(icon.sceneObject, EventTriggerType.PointerDown, "icon down");
        // A second entry on the same object: both run, in the order they were added.
        Trigger(icon.sceneObject, EventTriggerType.PointerDown, "icon down again");
        Trigger(icon.sceneObject, EventTriggerType.PointerUp, "icon up");
        // It has no handler of its own. Its offset adds to the icon's, so it covers 30 to 50 in
        // both directions and the point (35, 35) lands on it; the press then climbs to the icon
        // and stops before the row.
        var glyph = UiFixture.Panel("Glyph", icon.sceneObject, 20, 20, 20, 20);
        UiFixture.Panel("Plain", row.sceneObject, 200, 10, 80, 80);

        ui.input.SetPointerPosition(new Vector2(35, 35));
        ui.input.PressPointer(0);
        ui.Frame();
        Assert.Equal(["icon down", "icon down again"], log);

        // the release goes to the object that took the press, wherever the pointer is then
        ui.input.MovePointerTo(new Vector2(900, 500));
        ui.input.ReleasePointer(0);
        ui.Frame();
        Assert.Equal(["icon down", "icon down again", "icon up"], log);

        log.Clear();
        // This point is on the plain panel, which handles nothing, so the press climbs to the row.
        // The row listens for no release, hence the single message.
        ui.Tap(new Vector2(210, 20));
        Assert.Equal(["row down"], log);

        log.Clear();
        ui.Tap(new Vector2(700, 500));
        Assert.Empty(log);
        Assert.NotNull(glyph);
    }

    [Fact]
    public void A_click_needs_the_release_on_the_same_button_without_a_drag_and_touches_press_too()
    {
        var canvas = ui.ScreenCanvas();
        var button = UiFixture.Panel("Button", canvas.sceneObject, 100, 100, 200, 50).sceneObject.AddBehaviour<Button>();
        button.onClick.AddListener(_ => log.Add("click"));
        Trigger(button.sceneObject, EventTriggerType.PointerDown, "down");

        ui.Tap(new Vector2(150, 120));
        Assert.Equal(["down", "click"], log);

        log.Clear();
        ui.input.SetPointerPosition(new Vector2(150, 120));
        ui.input.PressPointer(0);
        ui.Frame();
        // Moving 300 units past the button's right edge turns the press into a drag. Coming back
        // before the release does not make it a click again, so the log gets the press alone.
        ui.input.MovePointerTo(new Vector2(600, 120));
        ui.Frame();
        ui.input.MovePointerTo(new Vector2(150, 120));
        ui.input.ReleasePointer(0);
        ui.Frame();
        Assert.Equal(["down"], log);

        log.Clear();
        // The touch begins and ends in separate frames, so press and release are processed one
        // after the other, as with the mouse.
        ui.input.AddTouch(0, TouchPhase.Began, new Vector2(160, 130));
        ui.Frame();
        ui.input.AddTouch(0, TouchPhase.Ended, new Vector2(160, 130));
        ui.Frame();
        Assert.Equal(["down", "click"], log);
    }

    [Fact]
    public void An_open_modal_panel_swallows_presses_on_what_lies_under_it_but_not_above_it()
    {
        var canvas = ui.ScreenCanvas();
        var underneath = UiFixture.Panel("Underneath", canvas.sceneObject, 0, 0, 300, 300);
        Trigger(underneath.sceneObject, EventTriggerType.PointerDown, "underneath");
        var dialog = UiFixture.Panel("Dialog", canvas.sceneObject, 400, 200, 300, 200);
        // The block reaches beyond the panel's own rectangle: the tap at (50, 50) is far outside
        // the dialog and is still swallowed.
        dialog.sceneObject.AddBehaviour<ModalPanel>();
        var confirm = UiFixture.Panel("Confirm", dialog.sceneObject, 20, 20, 100, 40);
        Trigger(confirm.sceneObject, EventTriggerType.PointerDown, "confirm");
        // Added to the canvas after the dialog, so it is drawn above it and keeps receiving
        // presses.
        var toast = UiFixture.Panel("Toast", canvas.sceneObject, 0, 500, 200, 100);
        Trigger(toast.sceneObject, EventTriggerType.PointerDown, "toast");

        ui.Tap(new Vector2(50, 50));
        ui.Tap(new Vector2(450, 230));
        ui.Tap(new Vector2(50, 550));
        Assert.Equal(["confirm", "toast"], log);

        // With the dialog inactive the same tap gets through, so the block lasts no longer than
        // the panel is open.
        dialog.sceneObject.SetActive(false);
        ui.Tap(new Vector2(50, 50));
        Assert.Equal(["confirm", "toast", "underneath"], log);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_inputs_in_order_and_stays_inside_an_open_modal()
    {
        var canvas = ui.ScreenCanvas();
        var first = UiFixture.Input("First", canvas.sceneObject, 10, 500);
        var second = UiFixture.Input("Second", canvas.sceneObject, 10, 400);
        var off = UiFixture.Input("Off", canvas.sceneObject, 10, 350);
        // Tab has to skip this input, so the cycle outside the dialog consists of the first two.
        off.interactable = false;
        var dialog = UiFixture.Panel("Dialog", canvas.sceneObject, 400, 100, 400, 300);
        var inDialogA = UiFixture.Input("DialogA", dialog.sceneObject, 20, 200);
        var inDialogB = UiFixture.Input("DialogB", dialog.sceneObject, 20, 100);
        dialog.sceneObject.SetActive(false);
        // Shows that moving the focus away counts as the end of an edit.
        first.onEndEdit.AddListener(t => log.Add("first ended"));

        ui.Key(Key.Tab);
        Assert.Same(first, ui.events.focused);
        ui.Key(Key.Tab);
        Assert.Same(second, ui.events.focused);
        Assert.Equal(["first ended"], log);
        // From the second input the focus wraps round to the first, and with shift it wraps the
        // other way.
        ui.Key(Key.Tab);
        Assert.Same(first, ui.events.focused);
        ui.Key(Key.Tab, shift: true);
        Assert.Same(second, ui.events.focused);

        dialog.sceneObject.AddBehaviour<ModalPanel>();
        dialog.sceneObject.SetActive(true);
        // The focused input lies outside the dialog that has just opened, so it loses the focus.
        // Tab then starts at the dialog's first input and cycles between its two.
        ui.Frame();
        Assert.Null(ui.events.focused);
        ui.Key(Key.Tab);
        Assert.Same(inDialogA, ui.events.focused);
        ui.Key(Key.Tab);
        Assert.Same(inDialogB, ui.events.focused);
        ui.Key(Key.Tab);
        Assert.Same(inDialogA, ui.events.focused);

        // a press elsewhere ends the edit; a press on an input focuses it
        dialog.sceneObject.SetActive(false);
        ui.Tap(new Vector2(900, 550));
        Assert.Null(ui.events.focused);
        ui.Tap(new Vector2(20, 510));
        Assert.Same(first, ui.events.focused);
    }

    [Fact]
    public void Enter_and_escape_are_announced_and_enter_ends_the_edit_first()
    {
        var canvas = ui.ScreenCanvas();
        var field = UiFixture.Input("Field", canvas.sceneObject, 10, 500);
        field.onEndEdit.AddListener(t => log.Add("end " + t));
        ui.events.submitted.AddListener(_ => log.Add("submit"));
        ui.events.cancelled.AddListener(_ => log.Add("cancel"));
        // Focuses the field without a press, so the typed text has somewhere to go.
        field.ActivateInputField();
        ui.input.TypeText("ok");
        ui.Frame();
        ui.Key(Key.Enter);
        // Enter has already ended the edit, so escape adds its own announcement and no second end
        // message.
        ui.Key(Key.Escape);
        Assert.Equal(["end ok", "submit", "cancel"], log);
    }

    [Fact]
    public void Keyboard_editing_of_the_focused_input_raises_the_edit_event_on_every_change()
    {
        var canvas = ui.ScreenCanvas();
        var field = UiFixture.Input("Amount", canvas.sceneObject, 10, 500);
        // Characters that do not fit an integer are dropped: "12x3" arrives as 123 and raises one
        // event for the whole batch, and the pasted "4a5;" adds just 45.
        field.contentType = ContentType.IntegerNumber;
        field.onValueChanged.AddListener(t => log.Add(t));
        ui.Tap(new Vector2(20, 510));

        ui.input.TypeText("12x3");
        ui.Frame();
        ui.Key(Key.Home);
        // At the start of the text there is nothing to the left to remove, so no event is raised.
        // The delete after it takes the 1 and leaves 23; the one pressed at the end again changes
        // nothing.
        ui.Key(Key.Backspace);
        ui.Key(Key.Delete);
        ui.Key(Key.End);
        ui.Key(Key.Delete);
        ui.clipboard.content = "4a5;";
        // Control stays down over the next three frames, which makes the taps paste, select all
        // and cut. The cut empties the field and puts 2345 on the clipboard.
        ui.input.PressKey(Key.LeftControl);
        ui.input.TapKey(Key.V);
        ui.Frame();
        ui.input.TapKey(Key.A);
        ui.Frame();
        ui.input.TapKey(Key.X);
        ui.Frame();
        ui.input.ReleaseKey(Key.LeftControl);
        field.text = "7";
        // Setting the text from code raises the event too, but not when the value stays the same,
        // so 7 is logged once.
        field.text = "7";

        Assert.Equal(["123", "23", "2345", "", "7"], log);
        Assert.Equal("2345", ui.clipboard.content);

        // without a clipboard of its own the event system uses the world's
        ui.events.clipboard = null;
        Assert.Same(Platform.PlatformServices.current.clipboard, ui.events.clipboard);
        Assert.Equal("7", field.textComponent!.displayedText);
    }

    [Fact]
    public void A_press_on_an_input_puts_the_caret_at_the_nearest_character_boundary()
    {
        var canvas = ui.ScreenCanvas();
        var field = UiFixture.Input("Name", canvas.sceneObject, 10, 500);
        field.text = "abcd";

        // headless metrics at size 14: 7 units per character
        ui.Tap(new Vector2(10 + 14 + 3, 510));
        // The press is 17 units into the field, between the boundaries at 14 and 21. The nearer
        // one is 14, which is two characters in.
        Assert.Equal(2, field.caretPosition);
        Assert.Equal(14f, field.CharacterOffset(2));
        // Far beyond the end of the text at 28 units, so the caret stops after the last character.
        ui.Tap(new Vector2(205, 510));
        Assert.Equal(4, field.caretPosition);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_a_list_which_clips_its_rows_for_drawing_and_hits()
    {
        var canvas = ui.ScreenCanvas();
        var view = UiFixture.Panel("View", canvas.sceneObject, 100, 100, 300, 200);
        view.sceneObject.AddBehaviour<RectMask>();
        var scroll = view.sceneObject.AddBehaviour<ScrollRect>();
        var content = UiFixture.Element("Content", view.sceneObject, 0, 0, 0, 0);
        // Anchored to the top edge of the view with its pivot at the top, the content grows
        // downwards as the layout group fits its height to the rows.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sceneObject.AddBehaviour<VerticalLayoutGroup>().fitHeightToContent = true;
        scroll.content = content;
        var rows = new List<Image>();
        for (var i = 0; i < 10; i++)
        {
            rows.Add(UiFixture.Panel("Row" + i, content.sceneObject, 0, 0, 0, 50));
            var n = i;
            Trigger(rows[i].sceneObject, EventTriggerType.PointerDown, "row" + n);
        }

        ui.Frame();
        // Ten rows of 50 make 500 units in a view 200 high, so 300 can be scrolled. Rows 0 to 3
        // fill the view at first and row 4 lies just below it.
        Assert.Equal(300f, scroll.scrollRange);
        Assert.True(rows[3].isVisible);
        Assert.False(rows[4].isVisible);
        Assert.False(rows[4].isClipped && rows[4].clipRect.Contains(new Vector2(200, 90)));

        ui.input.SetPointerPosition(new Vector2(200, 150));
        ui.input.AddWheel(-2);
        ui.Frame();
        // Two wheel steps move the list 80 units, or 40 a step. The next twenty would add 800 and
        // are held at the end of the range, where the normalized position is 0.
        Assert.Equal(80f, scroll.scrollOffset);
        ui.input.AddWheel(-20);
        ui.Frame();
        Assert.Equal(300f, scroll.scrollOffset);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Assert.True(UiQuery.IsVisible(rows[9].rectTransform!));
        Assert.False(UiQuery.IsVisible(rows[0].rectTransform!));

        // a press below the view does not reach the rows clipped there
        ui.Tap(new Vector2(200, 90));
        Assert.Empty(log);

        // With the list at its end, this point falls on row 6, which spans 250 to 300.
        ui.input.SetPointerPosition(new Vector2(200, 260));
        ui.input.PressPointer(0);
        ui.Frame();
        ui.input.MovePointerTo(new Vector2(200, 160));
        ui.Frame();
        Assert.True(ui.events.isDragging);
        // The pointer went down 100 units and took the content with it, so the offset falls from
        // 300 to 200.
        Assert.Equal(200f, scroll.scrollOffset);
        ui.input.ReleasePointer(0);
        ui.Frame();
        // The row under the pointer got the press before the drag began, and dragging over others
        // sent them none.
        Assert.Equal(["row6"], log);
    }

    /// <summary>
    /// Makes the target write a message to the shared log when the event reaches it. An existing
    /// EventTrigger is reused, so repeated calls for one object collect their entries in a single
    /// component, in call order.
    /// </summary>
    private void Trigger(SceneObject target, EventTriggerType type, string message)
    {
        var trigger = target.GetBehaviour<EventTrigger>() ?? target.AddBehaviour<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = type };
        entry.callback.AddListener(_ => log.Add(message));
        trigger.entries.Add(entry);
    }
}
