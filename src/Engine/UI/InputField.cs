using System.Text;
using Fivefold.Engine.Inputs;

using Fivefold.Engine.Rendering;

using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A line (or lines) of editable text. Selecting it starts editing; typed characters are kept
/// when the content type allows them and the character limit has room; Return submits a
/// single-line field; Escape or leaving it ends the edit. A click puts the caret at the character
/// clicked and a drag selects; Shift with the arrows, Home and End selects, Ctrl+A selects all,
/// and typing replaces the selection. Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the
/// clipboard (never out of a password). Held editing keys repeat; Tab moves to the next field.
/// A character outside the basic plane (an emoji) is one character to the caret, to Backspace
/// and to the limit. Password and pin fields show asterisks.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler
{
    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    public enum InputType
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    [SerializeField]
    private string textValue = "";
    [SerializeField]
    private int caretWidthValue = 1;
    [SerializeField]
    private int characterLimitValue;
    [SerializeField]
    private ContentType contentTypeValue = ContentType.Standard;
    private int caret;
    private int anchor;
    private double blinkStart;

    public Text? textComponent;

    public Graphic? placeholder;

    public InputType inputType = InputType.Standard;

    public LineType lineType = LineType.SingleLine;

    public char asteriskChar = '*';

    public bool readOnly;

    public float caretBlinkRate = 0.85f;

    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f);

    public Color selectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public UIEvent<string> onValueChanged { get; set; } = new();

    public UIEvent<string> onEndEdit { get; set; } = new();

    public UIEvent<string> onSubmit { get; set; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => textValue;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>0 is no limit.</summary>
    public int characterLimit
    {
        get => characterLimitValue;
        set
        {
            characterLimitValue = Math.Max(0, value);
            SetText(textValue, sendCallback: true);
        }
    }

    public ContentType contentType
    {
        get => contentTypeValue;
        set
        {
            contentTypeValue = value;
            inputType = value is ContentType.Password or ContentType.Pin ? InputType.Password
                : value == ContentType.Autocorrected ? InputType.AutoCorrect
                : InputType.Standard;
            SetText(textValue, sendCallback: true);
        }
    }

    public int caretWidth
    {
        get => caretWidthValue;
        set => caretWidthValue = Math.Clamp(value, 1, 5);
    }

    /// <summary>Where the caret stands; setting it also ends any selection there.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Boundary(Math.Clamp(value, 0, textValue.Length));
            Blink();
        }
    }

    /// <summary>The end of the selection that stays put while it grows.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Boundary(Math.Clamp(value, 0, textValue.Length));
    }

    /// <summary>The end of the selection that moves: the caret.</summary>
    public int selectionFocusPosition
    {
        get => caret;
        set
        {
            caret = Boundary(Math.Clamp(value, 0, textValue.Length));
            Blink();
        }
    }

    private bool HasSelection => anchor != caret;

    private int SelectionStart => Math.Min(anchor, caret);

    private int SelectionEnd => Math.Max(anchor, caret);

    /// <summary>An index moved off the middle of a surrogate pair, to the pair's start.</summary>
    private int Boundary(int index) =>
        index > 0 && index < textValue.Length && char.IsLowSurrogate(textValue[index]) && char.IsHighSurrogate(textValue[index - 1]) ? index - 1 : index;

    private void Blink() => blinkStart = EngineLoopTime();

    private static double EngineLoopTime() => Hosting.EngineLoop.Current?.Clock.UnscaledTime ?? 0d;

    /// <summary>Whether the caret shows at a time: on for the first half of each blink, always when the rate is 0.</summary>
    public bool IsCaretVisible(double unscaledTime)
    {
        if (!isFocused)
        {
            return false;
        }
        if (caretBlinkRate <= 0f)
        {
            return true;
        }
        double phase = (unscaledTime - blinkStart) * caretBlinkRate;
        return phase - Math.Floor(phase) < 0.5;
    }

    public bool multiLine => lineType != LineType.SingleLine;

    public bool wasCanceled { get; private set; }

    /// <summary>What the text component shows: the text, or asterisks for a password.</summary>
    public string displayText => inputType == InputType.Password ? new string(asteriskChar, textValue.Length) : textValue;

    private void SetText(string? value, bool sendCallback)
    {
        var accepted = new StringBuilder();
        string source = value ?? "";
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            // A pair that would not fit whole is left out whole: half of one shows as garbage.
            int width = char.IsHighSurrogate(c) && i + 1 < source.Length && char.IsLowSurrogate(source[i + 1]) ? 2 : 1;
            if (characterLimitValue > 0 && accepted.Length + width > characterLimitValue)
            {
                break;
            }
            if (width == 2)
            {
                if (IsValid(accepted.ToString(), accepted.Length, c) && IsValid(accepted.ToString(), accepted.Length + 1, source[i + 1]))
                {
                    accepted.Append(c).Append(source[i + 1]);
                }
                i++;
                continue;
            }
            if (c == '\n' && !multiLine)
            {
                continue;
            }
            if (IsValid(accepted.ToString(), accepted.Length, c))
            {
                accepted.Append(c);
            }
        }
        string next = accepted.ToString();
        if (next == textValue)
        {
            Refresh();
            return;
        }
        textValue = next;
        caret = Boundary(Math.Min(caret, textValue.Length));
        anchor = Boundary(Math.Min(anchor, textValue.Length));
        Refresh();
        if (sendCallback)
        {
            onValueChanged.Invoke(textValue);
        }
    }

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="position"/> of <paramref name="current"/>.</summary>
    protected virtual bool IsValid(string current, int position, char c)
    {
        if (char.IsControl(c) && c != '\n')
        {
            return false;
        }
        switch (contentTypeValue)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) || (c == '@' && !current.Contains('@'));
            default:
                return true;
        }
    }

    private void Refresh()
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            // What is typed is shown as typed, markup and all.
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder is not null && !placeholder.IsDestroyed)
        {
            placeholder.enabled = textValue.Length == 0;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly)
        {
            return;
        }
        if (EventSystem.current is { } events && !ReferenceEquals(events.currentSelectedGameObject, gameObject))
        {
            events.SetSelectedGameObject(gameObject);
        }
        if (isFocused)
        {
            return;
        }
        isFocused = true;
        wasCanceled = false;
        caret = anchor = textValue.Length;
        Blink();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        isFocused = false;
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !isFocused)
        {
            return;
        }
        var input = InputSystem.Current;
        bool extend = input is not null && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
        if (IndexAt(eventData.position) is int index)
        {
            if (extend)
            {
                selectionFocusPosition = index;
            }
            else
            {
                caretPosition = index;
            }
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && isFocused && IndexAt(eventData.position) is int index)
        {
            selectionFocusPosition = index;
        }
    }

    /// <summary>The caret index under a screen point, from the text as it is laid out; null without a text component.</summary>
    private int? IndexAt(System.Numerics.Vector2 screenPoint)
    {
        if (textComponent is not { IsDestroyed: false } shown)
        {
            return null;
        }
        var rect = shown.rectTransform;
        var screen = rect.GetScreenRect();
        float width = rect.rect.width;
        float scale = width > 0f ? screen.width / width : 1f;
        if (scale <= 0f)
        {
            return null;
        }
        var layout = shown.Layout();
        if (layout.Lines.Count == 0)
        {
            return 0;
        }
        string source = displayText;
        var spans = TextGeometry.LineSpans(layout, source);
        // From the rectangle's top left, in the text's own units, y downward.
        float x = (screenPoint.X - screen.x) / scale;
        float y = (screen.yMax - screenPoint.Y) / scale - TextGeometry.BlockTop(shown, layout, rect.rect.height);
        int line = 0;
        for (float top = 0f; line < layout.Lines.Count - 1 && y > top + layout.Lines[line].Height; line++)
        {
            top += layout.Lines[line].Height;
        }
        float along = x - TextGeometry.LineLeft(shown, layout.Lines[line], rect.rect.width);
        int found = TextGeometry.IndexAt(source, spans[line], along, layout.FontSize, Bold(shown));
        return Math.Clamp(found, 0, textValue.Length);
    }

    private static bool Bold(Text text) => text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isFocused)
        {
            ActivateInputField();
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
        {
            return;
        }
        eventData.Use();
        var input = InputSystem.Current;
        if (input is null)
        {
            return;
        }
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (input.GetKeyDown(KeyCode.Escape))
        {
            wasCanceled = true;
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            // Keys that came with the Tab in one frame were typed into the field Tab went to.
            MoveToNextField(shift ? -1 : 1)?.TypeText(input.TypedText);
            return;
        }
        if (control)
        {
            if (input.GetKeyDown(KeyCode.A))
            {
                anchor = 0;
                selectionFocusPosition = textValue.Length;
            }
            if (input.GetKeyDown(KeyCode.C))
            {
                Copy();
            }
            if (input.GetKeyDown(KeyCode.X) && Copy())
            {
                DeleteSelection();
            }
            if (input.GetKeyRepeated(KeyCode.V))
            {
                Paste(Clipboard.Text);
            }
        }
        if (input.GetKeyRepeated(KeyCode.LeftArrow))
        {
            MoveCaret(HasSelection && !shift ? SelectionStart : Step(caret, -1), shift);
        }
        if (input.GetKeyRepeated(KeyCode.RightArrow))
        {
            MoveCaret(HasSelection && !shift ? SelectionEnd : Step(caret, 1), shift);
        }
        if (multiLine && input.GetKeyRepeated(KeyCode.UpArrow))
        {
            MoveCaret(LineStep(-1), shift);
        }
        if (multiLine && input.GetKeyRepeated(KeyCode.DownArrow))
        {
            MoveCaret(LineStep(1), shift);
        }
        if (input.GetKeyRepeated(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }
        if (input.GetKeyRepeated(KeyCode.End))
        {
            MoveCaret(textValue.Length, shift);
        }
        if (input.GetKeyRepeated(KeyCode.Delete))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (caret < textValue.Length)
            {
                Replace(textValue.Remove(caret, Step(caret, 1) - caret), caret);
            }
        }
        TypeText(input.TypedText);
    }

    private void TypeText(string typed)
    {
        for (int i = 0; i < typed.Length && isFocused; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                Insert(typed.Substring(i, 2));
                i++;
                continue;
            }
            Type(c);
        }
    }

    /// <summary>One character along from an index, a surrogate pair counting as one.</summary>
    private int Step(int index, int direction)
    {
        if (direction < 0)
        {
            return index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(textValue[index - 1]) && char.IsHighSurrogate(textValue[index - 2]) ? index - 2 : index - 1;
        }
        return index >= textValue.Length ? textValue.Length
            : index + 1 < textValue.Length && char.IsHighSurrogate(textValue[index]) && char.IsLowSurrogate(textValue[index + 1]) ? index + 2 : index + 1;
    }

    private void MoveCaret(int to, bool extend)
    {
        if (extend)
        {
            selectionFocusPosition = to;
        }
        else
        {
            caretPosition = to;
        }
    }

    /// <summary>The caret index a line up or down, at the same x; the text's start or end past the first or last line.</summary>
    private int LineStep(int direction)
    {
        if (textComponent is not { IsDestroyed: false } shown)
        {
            return direction < 0 ? 0 : textValue.Length;
        }
        var layout = shown.Layout();
        string source = displayText;
        var spans = TextGeometry.LineSpans(layout, source);
        int line = TextGeometry.LineOf(spans, caret);
        int target = line + direction;
        if (target < 0)
        {
            return 0;
        }
        if (target >= spans.Length)
        {
            return textValue.Length;
        }
        bool bold = Bold(shown);
        float x = TextGeometry.XOf(source, spans[line], caret, layout.FontSize, bold);
        return Math.Clamp(TextGeometry.IndexAt(source, spans[target], x, layout.FontSize, bold), 0, textValue.Length);
    }

    /// <summary>Puts the selection on the clipboard; a password's never leaves the field.</summary>
    private bool Copy()
    {
        if (!HasSelection || inputType == InputType.Password)
        {
            return false;
        }
        Clipboard.Text = textValue[SelectionStart..SelectionEnd];
        return true;
    }

    private void Paste(string pasted)
    {
        if (string.IsNullOrEmpty(pasted))
        {
            return;
        }
        // Pasted text goes through the same checks as typed text; a single line takes no line breaks.
        string clean = pasted.Replace("\r\n", "\n").Replace('\r', '\n');
        DeleteSelection();
        for (int i = 0; i < clean.Length; i++)
        {
            char c = clean[i];
            if (c == '\n' && lineType != LineType.MultiLineNewline)
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < clean.Length && char.IsLowSurrogate(clean[i + 1]))
            {
                Insert(clean.Substring(i, 2));
                i++;
                continue;
            }
            Insert(c.ToString());
        }
    }

    private void DeleteSelection()
    {
        if (HasSelection)
        {
            int start = SelectionStart;
            Replace(textValue.Remove(start, SelectionEnd - start), start);
        }
    }

    /// <summary>Selects the next (or previous) field on the same canvas in reading order, its text all selected.</summary>
    private InputField? MoveToNextField(int direction)
    {
        var ui = UiSystem.Current;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (ui is null || canvas is null)
        {
            return null;
        }
        var fields = new List<(InputField field, Rect rect)>();
        foreach (var item in ui.DrawList)
        {
            if (ReferenceEquals(item.RootCanvas, canvas) && item.Graphic.GetComponent<InputField>() is { } field
                && field.isActiveAndEnabled && field.IsInteractable() && !field.readOnly && !fields.Exists(f => ReferenceEquals(f.field, field)))
            {
                fields.Add((field, RectTransform.Of(field.gameObject).GetScreenRect()));
            }
        }
        if (fields.Count < 2 || !fields.Exists(f => ReferenceEquals(f.field, this)))
        {
            return null;
        }
        // Top to bottom, then left to right: the order a form is read in.
        fields.Sort((a, b) => MathF.Abs(a.rect.yMax - b.rect.yMax) > 1f ? b.rect.yMax.CompareTo(a.rect.yMax) : a.rect.xMin.CompareTo(b.rect.xMin));
        int at = fields.FindIndex(f => ReferenceEquals(f.field, this));
        var next = fields[(at + direction + fields.Count) % fields.Count].field;
        DeactivateInputField();
        if (EventSystem.current is { } events)
        {
            events.SetSelectedGameObject(next.gameObject);
        }
        next.ActivateInputField();
        next.anchor = 0;
        next.selectionFocusPosition = next.textValue.Length;
        return next;
    }

    private void Type(char c)
    {
        if (c == '\b')
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (caret > 0)
            {
                int from = Step(caret, -1);
                Replace(textValue.Remove(from, caret - from), from);
            }
            return;
        }
        if (c is '\n' or '\r')
        {
            if (lineType == LineType.MultiLineNewline)
            {
                Insert("\n");
                return;
            }
            onSubmit.Invoke(textValue);
            DeactivateInputField();
            return;
        }
        Insert(c.ToString());
    }

    /// <summary>Puts one character (or one surrogate pair) at the caret in place of the selection, if it is allowed and fits.</summary>
    private void Insert(string character)
    {
        if (readOnly)
        {
            return;
        }
        int start = SelectionStart;
        string without = HasSelection ? textValue.Remove(start, SelectionEnd - start) : textValue;
        if (characterLimitValue > 0 && without.Length + character.Length > characterLimitValue)
        {
            return;
        }
        for (int i = 0; i < character.Length; i++)
        {
            if (!IsValid(without, start + i, character[i]))
            {
                return;
            }
        }
        Replace(without.Insert(start, character), start + character.Length);
    }

    private void Replace(string next, int newCaret)
    {
        textValue = next;
        caret = anchor = Boundary(Math.Clamp(newCaret, 0, textValue.Length));
        Blink();
        Refresh();
        onValueChanged.Invoke(textValue);
    }
}
