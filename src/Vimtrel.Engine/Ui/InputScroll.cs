namespace Vimtrel.Engine.Ui;

/// <summary>
/// Keeps the caret of a one-line input inside its frame: a text longer than the field slides left while
/// it is edited (the frame's mask cuts the rest) and shows from its start again once editing ends.
/// </summary>
public sealed class InputScroll : Behaviour
{
    public InputField? input;
    public float padding;

    /// <summary>How far the text is slid left, in canvas units.</summary>
    public float shift { get; private set; }

    protected override void LateUpdate()
    {
        if (input?.textComponent is not { } label || label.sceneObject.GetBehaviour<RectTransform>() is not { } rect)
        {
            return;
        }

        var next = 0f;
        if (input.isFocused)
        {
            var visible = rect.rect.width - shift;
            var caret = input.CharacterOffset(input.caretPosition);
            next = shift;
            if (caret - next > visible)
            {
                next = caret - visible;
            }
            else if (caret < next)
            {
                next = caret;
            }

            var end = input.CharacterOffset(input.text.Length);
            // No empty room at the right while the text could fill it (after deleting at the end).
            next = Math.Max(0f, Math.Min(next, end - visible));
        }

        if (next != shift)
        {
            shift = next;
            // Only the left edge moves: the label's rectangle keeps overlapping the frame, so the backend
            // never culls it however far the text slides.
            rect.Stretch(padding - next, 0f, padding, 0f);
        }
    }
}
