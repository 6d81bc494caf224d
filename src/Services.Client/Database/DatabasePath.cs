namespace Fivefold.Services.Client.Database;

/// <summary>
/// Checks the segments of database and storage paths. Segments often come from another
/// player (an invite's id, a thread key), so every one is checked before it reaches a path:
/// a "/" or "." in an id would otherwise let a peer point a write at a different node.
/// </summary>
public static class DatabasePath
{
    public const int MaxSegmentLength = 128;
    public const int MaxDepth = 32;

    private const string ForbiddenCharacters = "/.#$[]";

    /// <summary>Null when the segment is usable, otherwise why it is not.</summary>
    public static string? ProblemWithSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment))
        {
            return "a path segment is empty";
        }

        if (segment.Length > MaxSegmentLength)
        {
            return $"a path segment is longer than {MaxSegmentLength} characters";
        }

        foreach (char c in segment)
        {
            if (char.IsControl(c))
            {
                return "a path segment holds a control character";
            }

            if (ForbiddenCharacters.Contains(c))
            {
                return $"a path segment holds '{c}'";
            }
        }
        return null;
    }

    public static bool IsValidSegment(string? segment) => ProblemWithSegment(segment) is null;

    /// <summary>Throws when <paramref name="segment"/> cannot be used as one key of a path.</summary>
    public static string CheckSegment(string? segment)
    {
        var problem = ProblemWithSegment(segment);
        if (problem is not null)
        {
            throw new ArgumentException($"{problem}: \"{Printable(segment)}\"", nameof(segment));
        }

        return segment!;
    }

    /// <summary>Splits a slash-separated path into checked segments; "" and "/" are the root.</summary>
    public static bool TrySplit(string? path, out string[] segments, out string? problem)
    {
        segments = [];
        problem = null;
        if (path is null) { problem = "the path is missing"; return false; }
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0)
        {
            return true;
        }

        var parts = trimmed.Split('/');
        if (parts.Length > MaxDepth) { problem = $"the path is deeper than {MaxDepth} levels"; return false; }
        foreach (var part in parts)
        {
            problem = ProblemWithSegment(part);
            if (problem is not null) { problem = $"{problem}: \"{Printable(part)}\""; return false; }
        }
        segments = parts;
        return true;
    }

    public static string[] Split(string? path)
    {
        if (!TrySplit(path, out var segments, out var problem))
        {
            throw new ArgumentException(problem, nameof(path));
        }

        return segments;
    }

    public static string Join(IEnumerable<string> segments) => string.Join('/', segments);

    /// <summary>
    /// A storage file name: a checked segment, optionally followed by one extension of letters
    /// and digits ("abc.png"). The extension is the only dot a file name may hold.
    /// </summary>
    public static string? ProblemWithFileName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the file name is empty";
        }

        int dot = name.LastIndexOf('.');
        if (dot < 0)
        {
            return ProblemWithSegment(name);
        }

        var extension = name.AsSpan(dot + 1);
        if (extension.Length is 0 or > 8)
        {
            return "the file extension is empty or too long";
        }

        foreach (char c in extension)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return "the file extension holds a character other than a letter or digit";
            }
        }

        return ProblemWithSegment(name[..dot]);
    }

    /// <summary>Splits a storage path: checked folder segments, then a file name.</summary>
    public static bool TrySplitFilePath(string? path, out string[] segments, out string? problem)
    {
        segments = [];
        problem = null;
        if (string.IsNullOrEmpty(path)) { problem = "the file path is empty"; return false; }
        var parts = path.Trim('/').Split('/');
        if (parts.Length > MaxDepth) { problem = $"the file path is deeper than {MaxDepth} levels"; return false; }
        for (int i = 0; i < parts.Length; i++)
        {
            problem = i == parts.Length - 1 ? ProblemWithFileName(parts[i]) : ProblemWithSegment(parts[i]);
            if (problem is not null) { problem = $"{problem}: \"{Printable(parts[i])}\""; return false; }
        }
        segments = parts;
        return true;
    }

    // Error texts quote the rejected input; control characters would garble a log line.
    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "";
        }

        var shown = text.Length > 40 ? text[..40] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? "?" : c.ToString()));
    }
}
