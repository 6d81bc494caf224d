/*
 * Turns marked-up text into a list of runs, each a stretch of plain text with one colour, weight,
 * slant and size. Parse walks the string once, collecting characters in a buffer; when TryApply
 * accepts a tag, it flushes the buffer as a run in the old style before changing the state. A tag
 * it refuses is copied out as ordinary characters. Strip joins the runs' text, and TryParseColor
 * serves the colour tag but can be called by itself.
 */
using System.Globalization;
using System.Text;

using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// Reads the markup subset texts support: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;b&gt;,
/// &lt;i&gt; and &lt;size=N&gt;, each closed by its end tag, and &lt;noparse&gt; for text kept as written. Anything else, including an end tag
/// with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    private enum TagKind
    {
        Color,
        Bold,
        Italic,
        Size,
    }

    private const string LiteralOpen = "<noparse>", LiteralClose = "</noparse>";

    /// <summary>
    /// Text from elsewhere (a player's name or message) made safe to put into markup: every '<'
    /// is kept as a literal character, so the text can open or close no tag.
    /// </summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("<", LiteralOpen + "<" + LiteralClose, StringComparison.Ordinal);

    public static List<RichTextRun> Parse(string? text)
    {
        var runs = new List<RichTextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Open tags in the order they were opened. Its Color and Size entries must match the two
        // stacks in number, and its Bold and Italic entries the two counters, or a closing tag
        // would pop an empty stack.
        var open = new List<TagKind>();
        int bold = 0, italic = 0;
        var current = new StringBuilder();

        // Must run before any style change, since a run takes the style in force at this moment:
        // "a<b>c</b>" gives "a" plain, then "c" bold. An empty buffer adds no run, and a null
        // colour or size means no such tag is open.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new RichTextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null));
                current.Clear();
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            // Checked before ordinary tags so that markup inside is not read. The match is
            // case-sensitive, unlike the other tags, and without a closing tag the opening one
            // falls through and stays as text.
            if (text[i] == '<' && string.CompareOrdinal(text, i, LiteralOpen, 0, LiteralOpen.Length) == 0)
            {
                int end = text.IndexOf(LiteralClose, i + LiteralOpen.Length, StringComparison.Ordinal);
                if (end > 0)
                {
                    // No flush here: the literal text keeps the current style and joins the run
                    // being built.
                    current.Append(text, i + LiteralOpen.Length, end - i - LiteralOpen.Length);
                    i = end + LiteralClose.Length;
                    continue;
                }
            }
            if (text[i] == '<')
            {
                // In "1 < 2 <b>x</b>" the first '<' pairs with the '>' of the bold tag; that
                // candidate is refused, only the '<' is copied, and the scan goes on to find the
                // real tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(string tag)
        {
            if (tag.StartsWith('/'))
            {
                TagKind? kind = tag[1..].ToLowerInvariant() switch
                {
                    "color" => TagKind.Color,
                    "b" => TagKind.Bold,
                    "i" => TagKind.Italic,
                    "size" => TagKind.Size,
                    _ => null,
                };
                // Finds the latest open tag of this kind, not the latest of any kind, so tags may
                // close out of order: after "<b><i>x</b>" italic stays on.
                int at = kind is null ? -1 : open.LastIndexOf(kind.Value);
                if (at < 0)
                {
                    return false;
                }
                Flush();
                open.RemoveAt(at);
                switch (kind)
                {
                    case TagKind.Color: colors.Pop(); break;
                    case TagKind.Bold: bold--; break;
                    case TagKind.Italic: italic--; break;
                    case TagKind.Size: sizes.Pop(); break;
                }
                return true;
            }
            string lower = tag.ToLowerInvariant();
            if (lower == "b" || lower == "i")
            {
                Flush();
                if (lower == "b")
                {
                    bold++;
                    open.Add(TagKind.Bold);
                }
                else
                {
                    italic++;
                    open.Add(TagKind.Italic);
                }
                return true;
            }
            int eq = tag.IndexOf('=');
            // Refuses a tag with no '=' or with nothing before it.
            if (eq <= 0)
            {
                return false;
            }
            // The index found in the tag also fits its lower-case copy, as invariant lower-casing
            // keeps the length; the value is cut from the tag as written.
            string name = lower[..eq];
            string value = tag[(eq + 1)..].Trim().Trim('"', '\'');
            if (name == "color" && TryParseColor(value, out var color))
            {
                Flush();
                colors.Push(color);
                open.Add(TagKind.Color);
                return true;
            }
            // Invariant culture makes "12.5" read the same on every machine; zero, negative sizes
            // and values with a unit such as "12px" are refused and stay as text.
            if (name == "size" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0)
            {
                Flush();
                sizes.Push(size);
                open.Add(TagKind.Size);
                return true;
            }
            return false;
        }
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white,
        ["black"] = Color.black,
        ["red"] = Color.red,
        ["green"] = Color.green,
        ["blue"] = Color.blue,
        ["yellow"] = Color.yellow,
        ["cyan"] = Color.cyan,
        ["magenta"] = Color.magenta,
        ["grey"] = Color.grey,
        ["gray"] = Color.grey,
        ["orange"] = new(1f, 0.647f, 0f),
        ["purple"] = new(0.5f, 0f, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
    };

    /// <summary>A colour name, "#RRGGBB", "#RRGGBBAA" or the short "#RGB" and "#RGBA".</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        // Names match in any case. A failed lookup leaves the colour at its default, which is what
        // the early return below hands back.
        if (Named.TryGetValue(value, out color))
        {
            return true;
        }
        if (!value.StartsWith('#'))
        {
            return false;
        }
        string hex = value[1..];
        if (hex.Length is 3 or 4)
        {
            // Doubles each digit of the short form, so "#F80" becomes "FF8800"; other lengths go
            // on unchanged for the colour parser to judge.
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }
        return Color.TryParseHtmlString("#" + hex, out color);
    }

    /// <summary>The text with its markup removed.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));
}
