using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// A one-line text input. A press focuses it (through the event system, which then sends it the
/// keyboard); typing, Backspace, Delete, Home, End, the arrows (Shift selects), Ctrl+A, Ctrl+C, Ctrl+X
/// and Ctrl+V edit it. <see cref="onValueChanged"/> runs on every change of the text, typed or set by
/// code; <see cref="onEndEdit"/> when editing ends (Enter, Tab away, a press elsewhere).
/// <see cref="textComponent"/> shows the text as typed (no rich text), <see cref="placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    // A value: a copy of the field copies its text, content type and limit.
    private TextEditState state;

    public Text? textComponent { get; set; }

    public Graphic? placeholder { get; set; }

    public bool interactable { get; set; } = true;

    public ContentType contentType
    {
        get => state.contentType;
        set => state.contentType = value;
    }

    /// <summary>0 means no limit; text set by code is not cut.</summary>
    public int characterLimit
    {
        get => state.characterLimit;
        set => state.characterLimit = Math.Max(0, value);
    }

    public string text
    {
        get => state.text;
        set
        {
            if (state.SetText(value))
            {
                Changed();
            }
        }
    }

    public int caretPosition
    {
        get => state.caret;
        set => state.SetCaret(value, false);
    }

    public int selectionAnchorPosition => state.anchor;

    public int selectionStart => state.selectionStart;

    public int selectionEnd => state.selectionEnd;

    public bool isFocused => ReferenceEquals(EventSystem.current.focused, this);

    /// <summary>Listeners are bindings of this instance: a copy of the field starts without them.</summary>
    [field: NonSerialized]
    public UiEvent<string> onValueChanged { get; } = new UiEvent<string>();

    [field: NonSerialized]
    public UiEvent<string> onEndEdit { get; } = new UiEvent<string>();

    /// <summary>
    /// Distance in canvas units from the left edge of <see cref="textComponent"/>'s rectangle to the
    /// boundary before character <paramref name="index"/> of the shown text (for drawing the caret and
    /// the selection); 0 without a text component.
    /// </summary>
    public float CharacterOffset(int index)
    {
        if (textComponent == null)
        {
            return 0f;
        }

        var lines = textComponent.lines;
        var shown = textComponent.displayedText;
        var lineX = lines.Length > 0 ? lines[0].x : 0f;
        var start = lines.Length > 0 ? lines[0].start : 0;
        var count = Math.Clamp(index - start, 0, shown.Length - start);
        return lineX + TextMetrics.measurer.MeasureWidth(shown.AsSpan(start, count), textComponent.fontSize, textComponent.bold);
    }

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        state.SetText(value);
        Show();
    }

    public void Select(int from, int to) => state.Select(from, to);

    public void SelectAll() => state.SelectAll();

    /// <summary>Focuses the field, as a press on it does.</summary>
    public void ActivateInputField() => EventSystem.current.SetFocus(this);

    public void DeactivateInputField()
    {
        if (isFocused)
        {
            EventSystem.current.SetFocus(null);
        }
    }

    /// <summary>Types <paramref name="typed"/> at the caret, as the keyboard does (filtered by content type).</summary>
    public void Type(ReadOnlySpan<char> typed)
    {
        if (interactable && state.Insert(typed))
        {
            Changed();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!interactable)
        {
            return;
        }

        eventData.eventSystem.SetFocus(this);
        state.SetCaret(CaretAt(eventData.position), false);
    }

    /// <summary>The keyboard of one frame, sent by the event system while the field has the focus.</summary>
    internal void HandleKeyboard(InputSnapshot input, IClipboard? clipboard)
    {
        if (!interactable)
        {
            return;
        }

        var shift = input.shift;
        var changed = false;
        if (input.control)
        {
            if (input.GetKeyDown(Key.A))
            {
                state.SelectAll();
            }

            if ((input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && state.hasSelection && clipboard != null)
            {
                clipboard.SetText(state.selectedText.ToString());
                changed |= input.GetKeyDown(Key.X) && state.Backspace();
            }

            if (input.GetKeyDown(Key.V) && clipboard != null)
            {
                changed |= state.Insert(clipboard.GetText() ?? string.Empty);
            }
        }
        else if (input.typedCharacters.Length > 0)
        {
            changed |= state.Insert(input.typedCharacters);
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            changed |= state.Backspace();
        }

        if (input.GetKeyDown(Key.Delete))
        {
            changed |= state.Delete();
        }

        if (input.GetKeyDown(Key.Home))
        {
            state.Home(shift);
        }

        if (input.GetKeyDown(Key.End))
        {
            state.End(shift);
        }

        if (input.GetKeyDown(Key.Left))
        {
            state.Left(shift);
        }

        if (input.GetKeyDown(Key.Right))
        {
            state.Right(shift);
        }

        if (changed)
        {
            Changed();
        }
    }

    internal void EndEdit() => onEndEdit.Invoke(state.text);

    protected override void OnEnable() => Show();

    protected override void OnDisable() => DeactivateInputField();

    private void Changed()
    {
        Show();
        onValueChanged.Invoke(state.text);
    }

    private void Show()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.text = state.text;
        }

        if (placeholder != null)
        {
            placeholder.enabled = state.text.Length == 0;
        }
    }

    /// <summary>The character boundary nearest to a screen point on the first line of the shown text.</summary>
    private int CaretAt(System.Numerics.Vector2 screenPoint)
    {
        if (textComponent?.rectTransform is not { } rt || textComponent.canvas is not { renderMode: RenderMode.ScreenSpaceOverlay } c)
        {
            return state.text.Length;
        }

        var x = (screenPoint.X / c.scaleFactor) - rt.rect.x;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= state.text.Length; i++)
        {
            var distance = Math.Abs(CharacterOffset(i) - x);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (i, distance);
            }
        }

        return Math.Min(best, state.text.Length);
    }
}
