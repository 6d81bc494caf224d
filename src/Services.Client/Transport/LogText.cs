using System.Text;

namespace Fivefold.Services.Client.Transport;

/// <summary>
/// Makes a log line safe to write: peers choose room names, nicknames, keys, call names and
/// messages, and a line break or terminal control code in one must not forge or hide log lines.
/// Hosts and clients pass every line through it.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        int first = FirstUnsafe(text);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\')
            {
                escaped.Append(@"\\");
            }
            else if (IsUnsafe(c))
            {
                escaped.Append(@"\u").Append(((int)c).ToString("x4"));
            }
            else
            {
                escaped.Append(c);
            }
        }
        return escaped.ToString();
    }

    /// <summary>Whether a name holds characters that only make sense to fool a reader.</summary>
    public static bool HasUnsafe(string text)
    {
        foreach (char c in text)
        {
            if (IsUnsafe(c))
            {
                return true;
            }
        }
        return false;
    }

    private static int FirstUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' || IsUnsafe(text[i]))
            {
                return i;
            }
        }
        return -1;
    }

    // Control codes, line and paragraph separators, and the direction overrides that make a
    // line read differently from what it holds.
    private static bool IsUnsafe(char c) =>
        c < ' ' || c is >= '\u007f' and <= '\u009f' || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' ||
        c is >= '\u2066' and <= '\u2069';
}
