using System.Text;

namespace Fivefold;

/// <summary>
/// A small Arabic reshaper for display in a left-to-right text renderer: letters take their
/// joined presentation forms (with the lam-alef ligatures), vowel marks are kept or dropped,
/// digits may be written as Arabic-Indic digits, and right-to-left runs are put in visual order.
/// </summary>
public static class ArabicFixerVx
{
    // Base letter -> (isolated presentation form, number of forms: 1 none, 2 isolated/final, 4 isolated/final/initial/medial).
    private static readonly Dictionary<char, (char form, int count)> letters = new()
    {
        ['\u0621'] = ('\uFE80', 1), ['\u0622'] = ('\uFE81', 2), ['\u0623'] = ('\uFE83', 2), ['\u0624'] = ('\uFE85', 2),
        ['\u0625'] = ('\uFE87', 2), ['\u0626'] = ('\uFE89', 4), ['\u0627'] = ('\uFE8D', 2), ['\u0628'] = ('\uFE8F', 4),
        ['\u0629'] = ('\uFE93', 2), ['\u062A'] = ('\uFE95', 4), ['\u062B'] = ('\uFE99', 4), ['\u062C'] = ('\uFE9D', 4),
        ['\u062D'] = ('\uFEA1', 4), ['\u062E'] = ('\uFEA5', 4), ['\u062F'] = ('\uFEA9', 2), ['\u0630'] = ('\uFEAB', 2),
        ['\u0631'] = ('\uFEAD', 2), ['\u0632'] = ('\uFEAF', 2), ['\u0633'] = ('\uFEB1', 4), ['\u0634'] = ('\uFEB5', 4),
        ['\u0635'] = ('\uFEB9', 4), ['\u0636'] = ('\uFEBD', 4), ['\u0637'] = ('\uFEC1', 4), ['\u0638'] = ('\uFEC5', 4),
        ['\u0639'] = ('\uFEC9', 4), ['\u063A'] = ('\uFECD', 4), ['\u0641'] = ('\uFED1', 4), ['\u0642'] = ('\uFED5', 4),
        ['\u0643'] = ('\uFED9', 4), ['\u0644'] = ('\uFEDD', 4), ['\u0645'] = ('\uFEE1', 4), ['\u0646'] = ('\uFEE5', 4),
        ['\u0647'] = ('\uFEE9', 4), ['\u0648'] = ('\uFEED', 2), ['\u0649'] = ('\uFEEF', 2), ['\u064A'] = ('\uFEF1', 4),
    };

    // Alef after lam -> isolated ligature (the final form is the next code).
    private static readonly Dictionary<char, char> lamAlef = new()
    {
        ['\u0622'] = '\uFEF5', ['\u0623'] = '\uFEF7', ['\u0625'] = '\uFEF9', ['\u0627'] = '\uFEFB',
    };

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

    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    public static string Fix(string text, bool showTashkeel = true, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        var source = showTashkeel ? text : new string(text.Where(c => !IsMark(c)).ToArray());
        var shaped = new StringBuilder(source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (!letters.TryGetValue(c, out var info))
            {
                shaped.Append(useHinduNumbers && c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
                continue;
            }
            bool joinsBefore = PreviousLetter(source, i) is char p && letters.TryGetValue(p, out var pi) && pi.count == 4;
            int nextIndex = NextLetterIndex(source, i);
            if (c == '\u0644' && nextIndex >= 0 && lamAlef.TryGetValue(source[nextIndex], out char ligature))
            {
                shaped.Append(joinsBefore ? (char)(ligature + 1) : ligature);
                AppendMarks(source, i + 1, nextIndex, shaped);
                i = nextIndex;
                continue;
            }
            bool joinsAfter = info.count == 4 && nextIndex >= 0 && letters.TryGetValue(source[nextIndex], out var ni) && ni.count >= 2;
            int offset = info.count switch
            {
                1 => 0,
                2 => joinsBefore ? 1 : 0,
                _ => joinsBefore && joinsAfter ? 3 : joinsBefore ? 1 : joinsAfter ? 2 : 0,
            };
            shaped.Append((char)(info.form + offset));
        }
        return ToVisualOrder(shaped.ToString());
    }

    private static void AppendMarks(string s, int from, int to, StringBuilder into)
    {
        for (int k = from; k < to; k++)
        {
            into.Append(s[k]);
        }
    }

    private static char? PreviousLetter(string s, int i)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            if (!IsMark(s[k]))
            {
                return s[k];
            }
        }
        return null;
    }

    private static int NextLetterIndex(string s, int i)
    {
        for (int k = i + 1; k < s.Length; k++)
        {
            if (!IsMark(s[k]))
            {
                return k;
            }
        }
        return -1;
    }

    private static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || c is >= '\u0660' and <= '\u0669';

    /// <summary>Reverses the line for display, keeping Latin words and numbers in reading order.</summary>
    private static string ToVisualOrder(string logical)
    {
        var lines = logical.Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            var runs = new List<string>();
            var line = lines[l];
            int start = 0;
            while (start < line.Length)
            {
                bool ltr = IsLeftToRight(line[start]);
                int end = start + 1;
                while (end < line.Length && IsLeftToRight(line[end]) == ltr)
                {
                    end++;
                }
                string run = line[start..end];
                runs.Add(ltr ? run : new string(run.Reverse().ToArray()));
                start = end;
            }
            runs.Reverse();
            lines[l] = string.Concat(runs);
        }
        return string.Join("\n", lines);
    }
}
