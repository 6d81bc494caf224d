/*
 * Adjusts listed rectangles once in Start, against the screen size read at that moment, so a later
 * resize changes nothing. The right-to-left part works on a pair kept in tempInp: a field's own
 * label and a second Text that shows the reshaped string in its place. FixArabic gets that pair
 * from GetArabicTextView and fills the copy, and GetText then reads whichever of the two is in
 * use.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Rescales and moves listed rectangles on large screens when its scene starts, and carries
/// small interface utilities: pressing a button from code, opening addresses, digit checks
/// and the right-to-left display of text typed into input fields.
/// </summary>
public sealed class JUtility : Behaviour
{
    [Serializable]
    public sealed class ToScaleRect
    {
        public RectTransform? theRect;
        /// <summary>
        /// Written straight into the X and Y of localScale: it replaces the scale set in the scene
        /// rather than multiplying it.
        /// </summary>
        public Vector2 multiplier = Vector2.One;
        public bool isMoreThan = true;
        public bool is2160OrMore = true;
    }

    [Serializable]
    public sealed class ToScaleRectV2
    {
        public RectTransform? theRect;
        public RectTransform? changeToPos;
        /// <summary>
        /// Not a screen test here, unlike the flag of the same name above: true also copies the
        /// target's sizeDelta, false moves the rectangle and keeps its size.
        /// </summary>
        public bool isMoreThan = true;
    }

    [Serializable]
    public sealed class TempInp
    {
        /// <summary>
        /// The label last handed to GetArabicTextView. One pair is remembered at a time, so working
        /// on another field replaces it.
        /// </summary>
        public Text? theTxt;
        public Text? ArabicTxt;
    }

    public bool isAutoScaling;
    public ToScaleRect[] rt = Array.Empty<ToScaleRect>();
    public ToScaleRectV2[] s8PosChange = Array.Empty<ToScaleRectV2>();
    public Vector2 tempSize;
    public Vector2 forSize = new(1440, 720);
    public Vector2 superHDSize = new(2160, 1080);
    public TempInp tempInp = new();

    protected override void Start()
    {
        if (isAutoScaling)
        {
            tempSize = new Vector2(Fivefold.Engine.Rendering.Screen.width, Fivefold.Engine.Rendering.Screen.height);
            Log.Info("tempSize: " + tempSize);
            foreach (var e in rt)
            {
                if (e.theRect is not null && ScreenFitting.AppliesTo(tempSize, e.isMoreThan, e.is2160OrMore, forSize, superHDSize))
                {
                    var t = e.theRect.transform;
                    t.localScale = new Vector3(e.multiplier.X, e.multiplier.Y, t.localScale.Z);
                }
            }
        }
        if (s8PosChange.Length > 0)
        {
            // Read again because the block above is skipped when isAutoScaling is off.
            tempSize = new Vector2(Fivefold.Engine.Rendering.Screen.width, Fivefold.Engine.Rendering.Screen.height);
            // Both sides must reach forSize: with the default 1440 x 720, a 1600 x 700 screen
            // moves nothing.
            if (tempSize.X >= forSize.X && tempSize.Y >= forSize.Y)
            {
                foreach (var e in s8PosChange)
                {
                    if (e.theRect is null || e.changeToPos is null)
                    {
                        continue;
                    }
                    e.theRect.transform.position = e.changeToPos.transform.position;
                    if (e.isMoreThan)
                    {
                        e.theRect.sizeDelta = e.changeToPos.sizeDelta;
                    }
                }
            }
        }
    }

    public static bool IsDigitOnly(string? str)
    {
        // Empty text is refused here, since the loop below would otherwise fall through to true
        // for it.
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }
        foreach (char c in str)
        {
            // ASCII digits alone pass, so "42" is accepted while "-4", "4.2" and Arabic-Indic
            // digits are not.
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    public void InvokeBtn(Button button) => button.onClick.Invoke();

    /// <summary>Asks the system to open the address (only web addresses are opened).</summary>
    public void OpenURL(string url) => Application.OpenURL(url);

    public string GetText(InputField field)
    {
        // The copy answers only for the remembered field and while it is enabled; the result is
        // then the reshaped display text, not what was typed. Other fields give their label's
        // text, or field.text if they have no label.
        if (field.textComponent is not null && ReferenceEquals(field.textComponent, tempInp.theTxt) && tempInp.ArabicTxt is { enabled: true } copy)
        {
            return copy.text;
        }
        return field.textComponent?.text ?? field.text;
    }

    public void FixArabicBasicInp(InputField field) => FixArabic(field);

    /// <summary>Shows the field's text reshaped for right-to-left display through a copy of its label.</summary>
    public void FixArabic(InputField field)
    {
        // The copy is filled from field.text, so a password would appear in clear text; such
        // fields keep their own label.
        if (field.inputType == InputField.InputType.Password || field.textComponent is null)
        {
            return;
        }
        var copy = GetArabicTextView(field.textComponent, true);
        copy.text = StringUtil.ArabFixV2(field.text);
        field.caretWidth = 0;
    }

    /// <summary>
    /// With enabled true the copy shows and the label hides; false swaps them back. Both flags
    /// change together so the two texts are not drawn over each other.
    /// </summary>
    public Text GetArabicTextView(Text label, bool enabled = true)
    {
        if (ReferenceEquals(label, tempInp.theTxt) && tempInp.ArabicTxt is not null)
        {
            label.enabled = !enabled;
            tempInp.ArabicTxt.enabled = enabled;
            return tempInp.ArabicTxt;
        }
        tempInp.theTxt = label;
        var parent = label.transform.parent;
        // After a first call the label sits under its copy, so a Text on the parent is taken as
        // that copy. Coming back to a field after working on another one thus finds its pair
        // instead of cloning again.
        var copy = parent?.gameObject.GetComponent<Text>();
        if (copy is null)
        {
            var clone = Instantiate(label.gameObject, parent, false);
            clone.name = label.gameObject.name + " (RTL)";
            copy = clone.GetComponent<Text>()!;
            RectTransform.Of(clone).sizeDelta = RectTransform.Of(label.gameObject).sizeDelta;
            // Comes after the cloning, so the clone takes the label's old parent and the label
            // then hangs below it, where the lookup above expects it.
            label.transform.SetParent(clone.transform, false);
            // A label at zero scale would be invisible when switched back on.
            if (label.transform.localScale == Vector3.Zero)
            {
                label.transform.localScale = Vector3.One;
                label.transform.localPosition = Vector3.Zero;
            }
        }
        tempInp.ArabicTxt = copy;
        label.enabled = !enabled;
        copy.enabled = enabled;
        return copy;
    }
}
