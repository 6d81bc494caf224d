using System.Text;

namespace Fivefold.Engine.UI;

/// <summary>
/// Arabic for a renderer that draws glyphs left to right: letters take their joined
/// presentation forms (isolated, final, initial, medial, and the lam-alef ligatures) from their
/// neighbours, and a right-to-left line is put in visual order, Latin words and numbers kept in
/// reading order. Text already in presentation forms is taken as shaped and ordered.
/// </summary>
public static class ArabicText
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

    /// <summary>A letter or mark written right to left: the Arabic block or its presentation forms.</summary>
    public static bool IsRightToLeft(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Whether a text holds Arabic letters not yet shaped (in logical order, to be shaped and ordered here).</summary>
    public static bool NeedsShaping(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        foreach (char c in text)
        {
            if (letters.ContainsKey(c))
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    /// <summary>Each letter in the form its neighbours call for, still in logical order; marks kept or dropped.</summary>
    public static string Shape(string text, bool keepMarks = true)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        var source = keepMarks ? text : new string(text.Where(c => !IsMark(c)).ToArray());
        var shaped = new StringBuilder(source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (!letters.TryGetValue(c, out var info))
            {
                shaped.Append(c);
                continue;
            }
            bool joinsBefore = PreviousLetter(source, i) is char p && letters.TryGetValue(p, out var pi) && pi.count == 4;
            int nextIndex = NextLetterIndex(source, i);
            if (c == '\u0644' && nextIndex >= 0 && lamAlef.TryGetValue(source[nextIndex], out char ligature))
            {
                shaped.Append(joinsBefore ? (char)(ligature + 1) : ligature);
                for (int k = i + 1; k < nextIndex; k++)
                {
                    shaped.Append(source[k]);
                }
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
        return shaped.ToString();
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

    /// <summary>Latin letters and digits (Western and Arabic-Indic) read left to right inside a right-to-left line.</summary>
    public static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || c is >= '\u0660' and <= '\u0669' || (char.IsLetter(c) && !IsRightToLeft(c));

    /// <summary>A right-to-left line in the order its characters are drawn, left to right; each line of a text apart.</summary>
    public static string ToVisualOrder(string logical)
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
                runs.Add(ltr ? run : Reverse(run));
                start = end;
            }
            runs.Reverse();
            lines[l] = string.Concat(runs);
        }
        return string.Join("\n", lines);
    }

    /// <summary>Characters in reverse, a surrogate pair kept in its order.</summary>
    private static string Reverse(string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        for (int i = 0; i + 1 < chars.Length; i++)
        {
            if (char.IsLowSurrogate(chars[i]) && char.IsHighSurrogate(chars[i + 1]))
            {
                (chars[i], chars[i + 1]) = (chars[i + 1], chars[i]);
                i++;
            }
        }
        return new string(chars);
    }
}
