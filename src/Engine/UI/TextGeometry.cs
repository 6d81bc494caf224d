namespace Fivefold.Engine.UI;

/// <summary>
/// Where a text's lines and characters lie in its rectangle, in its own units from the
/// rectangle's top left (x right, y down): the window draws lines, carets and selections with
/// it, and the input field finds the character under the pointer with it.
/// </summary>
public static class TextGeometry
{
    /// <summary>The width alignment uses: the line's, or without its trailing spaces when aligning by geometry.</summary>
    public static float LineWidth(Text text, TextLayout.Line line)
    {
        if (!text.alignByGeometry)
        {
            return line.Width;
        }
        float width = line.Width;
        for (int i = line.Pieces.Count - 1; i >= 0 && line.Pieces[i].Text.Trim().Length == 0; i--)
        {
            width -= line.Pieces[i].Width;
        }
        return Math.Max(0f, width);
    }

    /// <summary>The height alignment uses: all lines, or without the gap under the last line's glyphs when aligning by geometry.</summary>
    public static float BlockHeight(Text text, TextLayout layout)
    {
        float height = layout.Height;
        if (text.alignByGeometry && layout.Lines.Count > 0)
        {
            var last = layout.Lines[^1];
            float size = last.Pieces.Count > 0 ? last.Pieces.Max(p => p.Size) : layout.FontSize;
            height -= Math.Max(0f, last.Height - size);
        }
        return height;
    }

    /// <summary>How far below the rectangle's top the first line starts.</summary>
    public static float BlockTop(Text text, TextLayout layout, float rectHeight)
    {
        int row = (int)text.alignment / 3;
        float total = BlockHeight(text, layout);
        return row switch
        {
            0 => 0f,
            1 => (rectHeight - total) / 2f,
            _ => rectHeight - total,
        };
    }

    /// <summary>How far right of the rectangle's left edge a line starts.</summary>
    public static float LineLeft(Text text, TextLayout.Line line, float rectWidth)
    {
        int column = (int)text.alignment % 3;
        float width = LineWidth(text, line);
        return column switch
        {
            0 => 0f,
            1 => (rectWidth - width) / 2f,
            _ => rectWidth - width,
        };
    }

    /// <summary>The first and one-past-last character of each line in the source the layout was built from (markup off).</summary>
    public static (int start, int end)[] LineSpans(TextLayout layout, string source)
    {
        var spans = new (int start, int end)[layout.Lines.Count];
        int pos = 0;
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            int start = -1;
            foreach (var piece in layout.Lines[l].Pieces)
            {
                // Between pieces lie only what wrapping dropped: a space or a line break.
                int at = source.IndexOf(piece.Text, pos, StringComparison.Ordinal);
                at = at < 0 ? pos : at;
                start = start < 0 ? at : start;
                pos = Math.Min(source.Length, at + piece.Text.Length);
            }
            if (start < 0)
            {
                start = pos;
            }
            spans[l] = (start, pos);
            if (pos < source.Length && source[pos] == '\r')
            {
                pos++;
            }
            if (pos < source.Length && source[pos] == '\n')
            {
                pos++;
            }
        }
        return spans;
    }

    /// <summary>The line a caret index stands on: the first that reaches it.</summary>
    public static int LineOf((int start, int end)[] spans, int index)
    {
        for (int l = 0; l < spans.Length; l++)
        {
            if (index <= spans[l].end)
            {
                return l;
            }
        }
        return Math.Max(0, spans.Length - 1);
    }

    /// <summary>A caret index's x from its line's start, in the text's units.</summary>
    public static float XOf(string source, (int start, int end) span, int index, float size, bool bold)
    {
        int to = Math.Clamp(index, span.start, span.end);
        return to <= span.start ? 0f : Font.Measure(source[span.start..to], size, bold).X;
    }

    /// <summary>The caret index nearest to an x along a line, never inside a surrogate pair.</summary>
    public static int IndexAt(string source, (int start, int end) span, float x, float size, bool bold)
    {
        int best = span.start;
        float bestDistance = MathF.Abs(x);
        for (int i = span.start + 1; i <= span.end; i++)
        {
            if (i < source.Length && char.IsLowSurrogate(source[i]))
            {
                continue;
            }
            float distance = MathF.Abs(Font.Measure(source[span.start..i], size, bold).X - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }
}
