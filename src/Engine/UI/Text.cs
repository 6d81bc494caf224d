using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>A label: text with a font size (or the largest size that fits), alignment, colour and markup.</summary>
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

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public Font font = Font.Default;

    public int fontSize = 14;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool supportRichText = true;

    public bool resizeTextForBestFit;

    public int resizeTextMinSize = 10;

    public int resizeTextMaxSize = 40;

    public WrapMode horizontalOverflow = WrapMode.Wrap;

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public float lineSpacing = 1f;

    public bool alignByGeometry;

    public List<RichTextRun> Runs()
    {
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var runs = supportRichText ? RichText.Parse(textValue) : new List<RichTextRun> { new(textValue, null, false, false, null) };
        return runs.Select(r => r with { Bold = r.Bold || bold, Italic = r.Italic || italic }).ToList();
    }

    /// <summary>Lines laid out in the rectangle's width, at the font size best fit chose.</summary>
    public TextLayout Layout()
    {
        var size = rectTransform.rect.size;
        float wrapWidth = horizontalOverflow == WrapMode.Wrap ? Math.Max(size.X, 0f) : float.PositiveInfinity;
        var runs = Runs();
        if (!resizeTextForBestFit)
        {
            return TextLayout.Build(runs, fontSize, wrapWidth, lineSpacing, color);
        }
        // Largest whole size whose lines fit the rectangle; the minimum when none does.
        int low = Math.Max(1, resizeTextMinSize), high = Math.Max(low, resizeTextMaxSize);
        TextLayout best = TextLayout.Build(runs, low, wrapWidth, lineSpacing, color);
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var candidate = TextLayout.Build(runs, mid, wrapWidth, lineSpacing, color);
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

    public float preferredWidth => TextLayout.Build(Runs(), fontSize, float.PositiveInfinity, lineSpacing, color).Width;

    public float preferredHeight
    {
        get
        {
            float width = horizontalOverflow == WrapMode.Wrap ? Math.Max(rectTransform.rect.width, 0f) : float.PositiveInfinity;
            return TextLayout.Build(Runs(), fontSize, width <= 0f ? float.PositiveInfinity : width, lineSpacing, color).Height;
        }
    }
}
