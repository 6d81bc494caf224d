using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// What a rule sees: who asks, the node its pattern matched (with the pattern's variables),
/// the node's value before and after the write, and read access to the rest of the tree.
/// </summary>
public sealed class RuleContext
{
    private readonly Func<string[], JsonNode?> read;
    private readonly Lazy<JsonNode?> after;

    internal RuleContext(DatabaseIdentity? identity, string[] path, IReadOnlyDictionary<string, string> captures,
        JsonNode? before, Func<JsonNode?> after, Func<string[], JsonNode?> read)
    {
        Identity = identity;
        Path = path;
        Captures = captures;
        Old = before;
        this.after = new Lazy<JsonNode?>(after);
        this.read = read;
    }

    public DatabaseIdentity? Identity { get; }

    /// <summary>The signed-in user's id; null when nobody is signed in.</summary>
    public string? UserId => Identity?.UserId;

    public bool IsSignedIn => Identity is not null;

    public string[] Path { get; }

    public IReadOnlyDictionary<string, string> Captures { get; }

    /// <summary>The value of a pattern variable, named without its "$".</summary>
    public string this[string variable] => Captures[variable];

    public JsonNode? Old { get; }

    /// <summary>The node as it would stand after the whole request; computed on first use.</summary>
    public JsonNode? New => after.Value;

    public JsonNode? Read(params string[] path) => read(path);
}
