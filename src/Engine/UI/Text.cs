/*
 * Holds the settings of a label and turns them into text layouts when asked. Property setters go
 * through Set, which reports a real change to LayoutRebuilder but lays nothing out. Layout,
 * preferredWidth and preferredHeight each build on demand and keep their own last result, reused
 * while a LayoutKey of its inputs stays equal. Layout may choose a size by best fit, while the
 * preferred sizes measure at fontSize.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A label: text with a font size (or the largest size that fits), alignment, colour and markup.
/// Its layout is kept until the text, its font, size or style, or its rectangle changes.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public enum WrapMode
    {
        Wrap,
        Overflow,
    }

    public enum VerticalWrapMode
    {
        Truncate,
        Overflow,
    }

    [SerializeField]
    private string textValue = "";
    [SerializeField]
    private Font fontValue = Font.Default;
    [SerializeField]
    private int fontSizeValue = 14;
    [SerializeField]
    private FontStyle fontStyleValue = FontStyle.Normal;
    [SerializeField]
    private bool supportRichTextValue = true;
    [SerializeField]
    private bool resizeTextForBestFitValue;
    [SerializeField]
    private int resizeTextMinSizeValue = 10;
    [SerializeField]
    private int resizeTextMaxSizeValue = 40;
    [SerializeField]
    private WrapMode horizontalOverflowValue = WrapMode.Wrap;
    [SerializeField]
    private float lineSpacingValue = 1f;

    /// <summary>
    /// Three separate caches, because the three queries usually differ in width or best fit;
    /// sharing one would make alternating calls rebuild each time.
    /// </summary>
    private LayoutKey drawnKey;
    private TextLayout? drawnLayout;
    private LayoutKey naturalKey;
    private TextLayout? naturalLayout;
    private LayoutKey wrappedKey;
    private TextLayout? wrappedLayout;

    public string text
    {
        get => textValue;
        set => Set(ref textValue, value ?? "");
    }

    public Font font
    {
        get => fontValue;
        set => Set(ref fontValue, value ?? Font.Default);
    }

    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, value);
    }

    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set => Set(ref fontStyleValue, value);
    }

    /// <summary>
    /// Isn't an input to TextLayout.Build, so a change needs no new layout and isn't reported.
    /// </summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool supportRichText
    {
        get => supportRichTextValue;
        set => Set(ref supportRichTextValue, value);
    }

    public bool resizeTextForBestFit
    {
        get => resizeTextForBestFitValue;
        set => Set(ref resizeTextForBestFitValue, value);
    }

    public int resizeTextMinSize
    {
        get => resizeTextMinSizeValue;
        set => Set(ref resizeTextMinSizeValue, value);
    }

    public int resizeTextMaxSize
    {
        get => resizeTextMaxSizeValue;
        set => Set(ref resizeTextMaxSizeValue, value);
    }

    public WrapMode horizontalOverflow
    {
        get => horizontalOverflowValue;
        set => Set(ref horizontalOverflowValue, value);
    }

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    /// <summary>Aligns by the glyphs drawn rather than the line boxes: no trailing spaces in the width, no line gap under the last line.</summary>
    public bool alignByGeometry;

    protected override void OnEnable()
    {
        base.OnEnable();
        LayoutRebuilder.Changed();
    }

    protected override void OnDisable()
    {
        LayoutRebuilder.Changed();
        base.OnDisable();
    }

    /// <summary>
    /// Compares before storing, so assigning the same text every frame neither reports a change nor
    /// causes layout work. Strings compare by content.
    /// </summary>
    private static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LayoutRebuilder.Changed();
        }
    }

    public List<RichTextRun> Runs()
    {
        bool bold = fontStyleValue is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyleValue is FontStyle.Italic or FontStyle.BoldAndItalic;
        // With markup off, the whole text becomes one run whose null colour and size fall back to
        // the label's own.
        var runs = supportRichTextValue ? RichText.Parse(textValue) : new List<RichTextRun> { new(textValue, null, false, false, null) };
        // The label's style is added to that of each run, so markup can make a plain label partly
        // bold but can't make part of a bold label plain.
        return runs.Select(r => r with { Bold = r.Bold || bold, Italic = r.Italic || italic }).ToList();
    }

    /// <summary>Everything a layout is built from; equal keys give equal layouts.</summary>
    private readonly record struct LayoutKey(string Text, Font Font, int Size, FontStyle Style, bool Rich, bool BestFit, int Min, int Max, float Width, float Height, float LineSpacing, Color Color, int Measure);

    /// <summary>
    /// Must cover whatever Runs and TextLayout.Build depend on; an input left out would let an
    /// outdated layout be reused. Font.MeasureVersion is included so that layouts are rebuilt when
    /// it changes, even with the label itself untouched.
    /// </summary>
    private LayoutKey KeyFor(float width, float height, bool bestFit) =>
        new(textValue, fontValue, fontSizeValue, fontStyleValue, supportRichTextValue, bestFit, resizeTextMinSizeValue, resizeTextMaxSizeValue, width, height, lineSpacingValue, color, Font.MeasureVersion);

    /// <summary>Lines laid out in the rectangle's width, at the font size best fit chose.</summary>
    public TextLayout Layout()
    {
        var size = rectTransform.rect.size;
        // An infinite width means lines are never wrapped.
        float wrapWidth = horizontalOverflowValue == WrapMode.Wrap ? Math.Max(size.X, 0f) : float.PositiveInfinity;
        // Height matters only to best fit, so otherwise 0 stands in for it and a rectangle that
        // only grows taller keeps its layout.
        var key = KeyFor(wrapWidth, resizeTextForBestFitValue ? size.Y : 0f, resizeTextForBestFitValue);
        if (drawnLayout is not null && key == drawnKey)
        {
            return drawnLayout;
        }
        drawnKey = key;
        return drawnLayout = Build(size, wrapWidth);
    }

    private TextLayout Build(System.Numerics.Vector2 size, float wrapWidth)
    {
        var runs = Runs();
        if (!resizeTextForBestFitValue)
        {
            return TextLayout.Build(runs, fontSizeValue, wrapWidth, lineSpacingValue, color);
        }
        // Largest whole size whose lines fit the rectangle; the minimum when none does.
        int low = Math.Max(1, resizeTextMinSizeValue), high = Math.Max(low, resizeTextMaxSizeValue);
        // Built before the search so there is a result when no size fits. The limits are already
        // at least 1 and in order here.
        TextLayout best = TextLayout.Build(runs, low, wrapWidth, lineSpacingValue, color);
        // Binary search, which relies on smaller sizes fitting whenever a larger one does. From 10
        // to 40 it tries 25; if that fits, 33; if that doesn't, 29. These 31 sizes take at most
        // five trials.
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var candidate = TextLayout.Build(runs, mid, wrapWidth, lineSpacingValue, color);
            // The 0.01 allows for rounding in the measured sums. Width is tested too, since
            // unwrapped lines, or a word too long to break, can be wider than the rectangle.
            if (candidate.Height <= size.Y + 0.01f && candidate.Width <= size.X + 0.01f)
            {
                best = candidate;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }
        return best;
    }

    /// <summary>The font size the text is drawn at (after best fit).</summary>
    public int cachedFontSize => (int)Layout().FontSize;

    public float preferredWidth
    {
        get
        {
            // The width with no wrapping at fontSize. It doesn't depend on the rectangle, so
            // resizing the label keeps this cache.
            var key = KeyFor(float.PositiveInfinity, 0f, false);
            if (naturalLayout is null || key != naturalKey)
            {
                naturalKey = key;
                naturalLayout = TextLayout.Build(Runs(), fontSizeValue, float.PositiveInfinity, lineSpacingValue, color);
            }
            return naturalLayout.Width;
        }
    }

    public float preferredHeight
    {
        get
        {
            // Wrapped height depends on the rectangle's current width, so a layout pass has to
            // settle the width before it reads this.
            float width = horizontalOverflowValue == WrapMode.Wrap ? Math.Max(rectTransform.rect.width, 0f) : float.PositiveInfinity;
            // A rectangle with no width yet is measured unwrapped, rather than wrapped at a width
            // of zero, which could report a very tall label.
            width = width <= 0f ? float.PositiveInfinity : width;
            var key = KeyFor(width, 0f, false);
            if (wrappedLayout is null || key != wrappedKey)
            {
                wrappedKey = key;
                wrappedLayout = TextLayout.Build(Runs(), fontSizeValue, width, lineSpacingValue, color);
            }
            return wrappedLayout.Height;
        }
    }
}
