using System.Text;
using Fivefold.Engine.Inputs;

using Fivefold.Engine.Rendering;

using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A line (or lines) of editable text. Selecting it starts editing; typed characters are kept
/// when the content type allows them and the character limit has room; Return submits a
/// single-line field; leaving it ends the edit. Password and pin fields show asterisks.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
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

    public Text? textComponent;

    public Graphic? placeholder;

    public InputType inputType = InputType.Standard;

    public LineType lineType = LineType.SingleLine;

    public char asteriskChar = '*';

    public bool readOnly;

    public float caretBlinkRate = 0.85f;

    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f);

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

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    public bool multiLine => lineType != LineType.SingleLine;

    public bool wasCanceled { get; private set; }

    /// <summary>What the text component shows: the text, or asterisks for a password.</summary>
    public string displayText => inputType == InputType.Password ? new string(asteriskChar, textValue.Length) : textValue;

    private void SetText(string? value, bool sendCallback)
    {
        var accepted = new StringBuilder();
        foreach (char c in value ?? "")
        {
            if (characterLimitValue > 0 && accepted.Length >= characterLimitValue)
            {
                break;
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
        caret = Math.Min(caret, textValue.Length);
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
        isFocused = true;
        wasCanceled = false;
        caret = textValue.Length;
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
        if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            caretPosition = caret - 1;
        }
        if (input.GetKeyDown(KeyCode.RightArrow))
        {
            caretPosition = caret + 1;
        }
        if (input.GetKeyDown(KeyCode.Home))
        {
            caret = 0;
        }
        if (input.GetKeyDown(KeyCode.End))
        {
            caret = textValue.Length;
        }
        if (input.GetKeyDown(KeyCode.Delete) && caret < textValue.Length)
        {
            Replace(textValue.Remove(caret, 1), caret);
        }
        foreach (char c in input.TypedText)
        {
            if (!isFocused)
            {
                break;
            }
            Type(c);
        }
    }

    private void Type(char c)
    {
        if (c == '\b')
        {
            if (caret > 0)
            {
                Replace(textValue.Remove(caret - 1, 1), caret - 1);
            }
            return;
        }
        if (c is '\n' or '\r')
        {
            if (lineType == LineType.MultiLineNewline)
            {
                Insert('\n');
                return;
            }
            onSubmit.Invoke(textValue);
            DeactivateInputField();
            return;
        }
        Insert(c);
    }

    private void Insert(char c)
    {
        if (characterLimitValue > 0 && textValue.Length >= characterLimitValue)
        {
            return;
        }
        if (!IsValid(textValue, caret, c))
        {
            return;
        }
        Replace(textValue.Insert(caret, c.ToString()), caret + 1);
    }

    private void Replace(string next, int newCaret)
    {
        textValue = next;
        caret = Math.Clamp(newCaret, 0, textValue.Length);
        Refresh();
        onValueChanged.Invoke(textValue);
    }
}
