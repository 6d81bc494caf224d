namespace Fivefold;

public static class StringUtil
{
    /// <summary>Reshaped for right-to-left display (vowel marks kept, Western digits) when the language is Arabic.</summary>
    public static string ArabFix(string words) =>
        Localization.Language == SystemLanguage.Arabic ? ArabicFixerVx.Fix(words, showTashkeel: true, useHinduNumbers: false) : words;

    /// <summary>Reshaped when the text itself holds Arabic letters.</summary>
    public static string ArabFixV2(string words) =>
        ArabicFixerVx.IsRtl(words) ? ArabicFixerVx.Fix(words, showTashkeel: true, useHinduNumbers: false) : words;
}
