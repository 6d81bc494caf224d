using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// Text broken into lines at a font size: words wrap at the width (a word longer than a line
/// is cut between characters), and every piece keeps its run's style. Sizes are canvas pixels.
/// Arabic given in logical order is shaped into its joined forms, wrapped, and each of its lines
/// is laid out right to left (Latin words and numbers inside it keep their reading order).
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Piece(string Text, Color Color, bool Bold, bool Italic, float Size, float X, float Width);

    public sealed class Line
    {
        public List<Piece> Pieces { get; } = new();

        public float Width { get; internal set; }

        public float Height { get; internal set; }
    }

    public List<Line> Lines { get; } = new();

    public float FontSize { get; private set; }

    public float Width => Lines.Count == 0 ? 0f : Lines.Max(l => l.Width);

    public float Height => Lines.Sum(l => l.Height);

    public static TextLayout Build(IReadOnlyList<RichTextRun> runs, float fontSize, float maxWidth, float lineSpacing, Color baseColor)
    {
        var layout = new TextLayout { FontSize = fontSize };
        var line = new Line();
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        bool rightToLeft = false;
        if (runs.Any(r => ArabicText.NeedsShaping(r.Text)))
        {
            rightToLeft = true;
            runs = runs.Select(r => ArabicText.NeedsShaping(r.Text) ? r with { Text = ArabicText.Shape(r.Text) } : r).ToList();
        }

        void EndLine()
        {
            if (line.Height == 0f)
            {
                line.Height = fontSize * Font.LineHeight * spacing;
            }
            if (rightToLeft)
            {
                ToVisualOrder(line);
            }
            layout.Lines.Add(line);
            line = new Line();
        }

        void Place(string text, RichTextRun run)
        {
            float size = run.Size ?? fontSize;
            float width = Font.Measure(text, size, run.Bold).X;
            line.Pieces.Add(new Piece(text, run.Color ?? baseColor, run.Bold, run.Italic, size, line.Width, width));
            line.Width += width;
            line.Height = Math.Max(line.Height, size * Font.LineHeight * spacing);
        }

        foreach (var run in runs)
        {
            string[] paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    EndLine();
                }
                foreach (string word in SplitKeepingSpaces(paragraphs[p]))
                {
                    float size = run.Size ?? fontSize;
                    float width = Font.Measure(word, size, run.Bold).X;
                    if (line.Width + width <= maxWidth + 0.01f || float.IsInfinity(maxWidth))
                    {
                        Place(word, run);
                        continue;
                    }
                    if (word.Trim().Length == 0)
                    {
                        // A space at the wrap point is dropped.
                        EndLine();
                        continue;
                    }
                    if (line.Pieces.Count > 0)
                    {
                        EndLine();
                    }
                    string rest = word;
                    while (rest.Length > 0 && Font.Measure(rest, size, run.Bold).X > maxWidth)
                    {
                        int fit = 1;
                        while (fit < rest.Length && Font.Measure(rest[..(fit + 1)], size, run.Bold).X <= maxWidth)
                        {
                            fit++;
                        }
                        // A character beyond the basic plane is a surrogate pair: never cut between its halves.
                        if (fit < rest.Length && char.IsLowSurrogate(rest[fit]) && char.IsHighSurrogate(rest[fit - 1]))
                        {
                            fit = fit > 1 ? fit - 1 : fit + 1;
                        }
                        Place(rest[..fit], run);
                        EndLine();
                        rest = rest[fit..];
                    }
                    if (rest.Length > 0)
                    {
                        Place(rest, run);
                    }
                }
            }
        }
        if (line.Pieces.Count > 0 || layout.Lines.Count == 0 || runs.Count > 0 && runs[^1].Text.EndsWith('\n'))
        {
            EndLine();
        }
        return layout;
    }

    /// <summary>
    /// Puts a right-to-left line's pieces in the order they are drawn: Arabic pieces reversed,
    /// runs of Latin pieces (with the spaces between them) kept in their order, and all of it
    /// from the right.
    /// </summary>
    private static void ToVisualOrder(Line line)
    {
        var pieces = line.Pieces;
        if (pieces.Count == 0)
        {
            return;
        }
        // L reads left to right, R right to left, N (spaces, marks) takes L only between two L's.
        var kinds = pieces.Select(p => p.Text.Any(ArabicText.IsRightToLeft) ? 'R' : p.Text.Any(ArabicText.IsLeftToRight) ? 'L' : 'N').ToArray();
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != 'N')
            {
                continue;
            }
            int before = i - 1, after = i + 1;
            while (after < kinds.Length && kinds[after] == 'N')
            {
                after++;
            }
            kinds[i] = before >= 0 && kinds[before] == 'L' && after < kinds.Length && kinds[after] == 'L' ? 'L' : 'R';
        }
        var groups = new List<List<Piece>>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (kinds[i] == 'L' && i > 0 && kinds[i - 1] == 'L')
            {
                groups[^1].Add(pieces[i]);
                continue;
            }
            var piece = pieces[i];
            groups.Add(new List<Piece> { kinds[i] == 'R' ? piece with { Text = ArabicText.ToVisualOrder(piece.Text) } : piece });
        }
        groups.Reverse();
        pieces.Clear();
        float x = 0f;
        foreach (var piece in groups.SelectMany(g => g))
        {
            pieces.Add(piece with { X = x });
            x += piece.Width;
        }
    }

    /// <summary>Words with each one's trailing spaces as separate pieces, so a wrap can fall between them.</summary>
    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            bool space = text[i] == ' ';
            bool nextSpace = i + 1 < text.Length && text[i + 1] == ' ';
            if (i + 1 == text.Length || space != nextSpace)
            {
                yield return text.Substring(start, i + 1 - start);
                start = i + 1;
            }
        }
    }
}
