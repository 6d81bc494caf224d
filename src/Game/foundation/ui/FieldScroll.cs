using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Keeps a one-line text input on one line. Text longer than the box runs on to the right out of
/// sight, and slides left while the player types so the caret stays in view; when the box is left
/// it shows its start again. Wrapped, a long name or chat line put the part being typed, and the
/// caret, below the box where nobody could see them.
/// </summary>
public sealed class FieldScroll : Behaviour
{
    /// <summary>Room kept right of the caret so it is never drawn on the box's edge.</summary>
    private const float CaretRoom = 3f;

    private InputField? field;
    private Vector2 restMin, restMax;
    private bool rested;
    private float shift;

    /// <summary>The text slid left so far, in the text's units (0: its start shows).</summary>
    public float Shift => shift;

    /// <summary>Makes a field one-line: its texts do not wrap, and the box shows only what lies inside it.</summary>
    public static FieldScroll Attach(InputField input)
    {
        input.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        if (input.textComponent is { } text)
        {
            text.horizontalOverflow = Text.WrapMode.Overflow;
        }
        if (input.placeholder is Text hint)
        {
            hint.horizontalOverflow = Text.WrapMode.Overflow;
        }
        var scroll = input.gameObject.AddComponent<FieldScroll>();
        scroll.field = input;
        return scroll;
    }

    protected override void LateUpdate()
    {
        if (field?.textComponent is not { } text)
        {
            return;
        }
        var rect = text.rectTransform;
        if (!rested)
        {
            restMin = rect.offsetMin;
            restMax = rect.offsetMax;
            rested = true;
        }
        float wanted = 0f;
        if (field.isFocused)
        {
            string shown = field.displayText;
            bool bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            float caret = TextGeometry.XOf(shown, (0, shown.Length), field.caretPosition, text.fontSize, bold) + CaretRoom;
            float width = rect.rect.width;
            // Slide only as far as needed: the caret past the right edge pulls the text left, before the left edge pushes it back.
            wanted = Math.Max(Math.Min(shift, Math.Max(0f, caret - CaretRoom)), Math.Max(0f, caret - width));
        }
        if (wanted != shift)
        {
            shift = wanted;
            rect.offsetMin = new Vector2(restMin.X - shift, restMin.Y);
            rect.offsetMax = new Vector2(restMax.X - shift, restMax.Y);
        }
    }
}
