namespace Fivefold.Services.Host.Database;

/// <summary>
/// One row of the rules table: a path pattern ("PlayerInfo/$id/infoInvite"; "$name" matches
/// any one segment) and who may read and who may write the node it matches.
/// </summary>
public sealed class DatabaseRule
{
    /// <param name="restrictsRead">True for a private node: reads above it leave it out for whoever its read rule refuses.</param>
    public DatabaseRule(string pattern, Func<RuleContext, bool> read, Func<RuleContext, bool> write, string description,
        bool restrictsRead = false)
    {
        Pattern = pattern;
        RestrictsRead = restrictsRead;
        Segments = pattern.Length == 0 ? [] : pattern.Split('/');
        Read = read;
        Write = write;
        Description = description;
    }

    public string Pattern { get; }
    public string[] Segments { get; }
    public Func<RuleContext, bool> Read { get; }
    public Func<RuleContext, bool> Write { get; }
    public string Description { get; }

    public bool RestrictsRead { get; }

    /// <summary>
    /// Whether the pattern matches the first segments of <paramref name="path"/>; with
    /// <paramref name="prefixOnly"/>, whether the whole path matches the pattern's first segments.
    /// </summary>
    internal bool TryMatch(IReadOnlyList<string> path, Dictionary<string, string> captures, bool prefixOnly = false)
    {
        if (!prefixOnly && path.Count < Segments.Length)
        {
            return false;
        }

        if (prefixOnly && path.Count > Segments.Length)
        {
            return false;
        }

        captures.Clear();
        for (int i = 0; i < Math.Min(Segments.Length, path.Count); i++)
        {
            var segment = Segments[i];
            if (segment.StartsWith('$'))
            {
                captures[segment[1..]] = path[i];
            }
            else if (!string.Equals(segment, path[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }
}
