using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A small Arabic reshaper for display in a left-to-right text renderer: letters take their
/// joined presentation forms (with the lam-alef ligatures), vowel marks are kept or dropped,
/// digits may be written as Arabic-Indic digits, and right-to-left runs are put in visual order.
/// The shaping and ordering are the engine's own (<see cref="ArabicText"/>).
/// </summary>
public static class ArabicFixerVx
{
    /// <summary>True when any character lies in the Arabic block or in Arabic presentation forms B.</summary>
    public static bool IsRtl(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }
        foreach (char c in str)
        {
            if (c is >= '\u0600' and <= '\u06FF' or >= '\uFE70' and <= '\uFEFF')
            {
                return true;
            }
        }
        return false;
    }

    public static string Fix(string text, bool showTashkeel = true, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        string shaped = ArabicText.Shape(text, keepMarks: showTashkeel);
        if (useHinduNumbers)
        {
            shaped = new string(shaped.Select(c => c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c).ToArray());
        }
        return ArabicText.ToVisualOrder(shaped);
    }
}
