/*
 * Turns a label's source text into the current language's phrase and writes it back, adjusting the
 * font size for Arabic. The base class calls CacheOriginal before the first Translate; later
 * language changes call Translate alone, which works from textOriginal and not from the text on
 * screen. IsChanged compares references with the text read back after the last write, which is how
 * a dynamic label notices another writer.
 */
using System.Text.RegularExpressions;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Replaces a label's text by its phrase: the whole text, or each id between "#" or "%" marks.</summary>
public class LocalizatorText : Localizator
{
    public enum EntryType
    {
        Whole = 0,
        BetweenSharps = 1,
        BetweenPercents = 2,
    }

    /// <summary>
    /// Lazy matching keeps neighbours apart: "#A# and #B#" looks up A and B and leaves " and " as
    /// it is.
    /// </summary>
    private static readonly Regex Sharps = new("#.+?#", RegexOptions.CultureInvariant);
    private static readonly Regex Percents = new("%.*?%", RegexOptions.CultureInvariant);

    public EntryType entry = EntryType.Whole;
    public int sizeInArab;
    public int originalFontSize;
    public string textOriginal = "";
    public string? textTranslated;
    public Text? text;

    private bool resolved;

    /// <summary>Whether the Arabic font-size step applies (plain labels only).</summary>
    protected virtual bool AdjustsFontSize => true;

    public virtual string targetText
    {
        get => Label()?.text ?? "";
        set
        {
            if (Label() is { } label)
            {
                label.text = value;
            }
        }
    }

    protected Text? Label()
    {
        if (!resolved)
        {
            // Set before the lookup, so a missing Text is searched for only once.
            resolved = true;
            text ??= GetComponent<Text>();
            if (text is not null && AdjustsFontSize)
            {
                // Under best fit the maximum size is the one that governs, so it counts as the
                // original size; 30 gives an Arabic default of 32.
                originalFontSize = text.resizeTextForBestFit ? text.resizeTextMaxSize : text.fontSize;
                if (sizeInArab <= 0)
                {
                    sizeInArab = originalFontSize + 2;
                }
            }
        }
        return text;
    }

    public override void CacheOriginal() => textOriginal = targetText;

    public override void Translate()
    {
        string result = entry switch
        {
            EntryType.BetweenSharps => Sharps.Replace(textOriginal, m => Localization.Translate(m.Value[1..^1])),
            EntryType.BetweenPercents => Percents.Replace(textOriginal, m => Localization.Translate(m.Value[1..^1])),
            _ => Localization.Translate(textOriginal),
        };
        targetText = result;
        if (AdjustsFontSize && Label() is { } label)
        {
            if (sizeInArab > 0 && Localization.Language == SystemLanguage.Arabic)
            {
                label.fontSize = label.resizeTextMaxSize = sizeInArab;
            }
            else if (originalFontSize > 0)
            {
                label.fontSize = label.resizeTextMaxSize = originalFontSize;
            }
        }
        // Read back, not taken from result, because IsChanged needs the very reference the getter
        // returns.
        textTranslated = targetText;
    }

    /// <summary>True when other code assigned the label since the last translation, even the same content.</summary>
    public override bool IsChanged() => !ReferenceEquals(targetText, textTranslated);
}
