using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Database;

/// <summary>The database tree in memory. Branches are objects; leaves are texts, numbers and bools.</summary>
internal sealed class JsonTree
{
    private JsonNode? root;

    public JsonTree(JsonNode? root) => this.root = root;

    public JsonNode? Get(IReadOnlyList<string> path) => Descend(root, path, 0);

    public static JsonNode? Descend(JsonNode? node, IReadOnlyList<string> path, int from)
    {
        for (int i = from; i < path.Count && node is not null; i++)
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(path[i], out var next) ? next : null;
        }

        return node;
    }

    /// <summary>Stores <paramref name="value"/> (already normalized, not parented) at the path; null removes.</summary>
    public void Set(IReadOnlyList<string> path, JsonNode? value) => root = SetIn(root, path, value);

    /// <summary>Returns the new node that stands where <paramref name="node"/> stood after the write.</summary>
    public static JsonNode? SetIn(JsonNode? node, IReadOnlyList<string> path, JsonNode? value)
    {
        if (path.Count == 0)
        {
            return value;
        }

        if (value is null)
        {
            RemoveAndPrune(node, path, 0);
            return node is JsonObject { Count: 0 } ? null : node;
        }
        if (node is not JsonObject top)
        {
            top = new JsonObject();
            node = top;
        }
        var current = top;
        for (int i = 0; i < path.Count - 1; i++)
        {
            if (!current.TryGetPropertyValue(path[i], out var next) || next is not JsonObject nextObject)
            {
                nextObject = new JsonObject();
                current[path[i]] = nextObject;
            }
            current = nextObject;
        }
        current[path[^1]] = value;
        return node;
    }

    // Removing the last child of a branch removes the branch: the tree never holds empty objects.
    private static void RemoveAndPrune(JsonNode? node, IReadOnlyList<string> path, int index)
    {
        if (node is not JsonObject obj)
        {
            return;
        }

        if (index == path.Count - 1)
        {
            obj.Remove(path[index]);
            return;
        }
        if (!obj.TryGetPropertyValue(path[index], out var child))
        {
            return;
        }

        RemoveAndPrune(child, path, index + 1);
        if (child is JsonObject { Count: 0 })
        {
            obj.Remove(path[index]);
        }
    }

    /// <summary>Every leaf under <paramref name="node"/> as (path, JSON text), for storage.</summary>
    public static void Flatten(string prefix, JsonNode? node, List<KeyValuePair<string, string>> leaves)
    {
        switch (node)
        {
            case null:
                return;
            case JsonObject obj:
                foreach (var pair in obj)
                {
                    Flatten(prefix.Length == 0 ? pair.Key : prefix + "/" + pair.Key, pair.Value, leaves);
                }

                return;
            default:
                leaves.Add(new(prefix, node.ToJsonString()));
                return;
        }
    }

    /// <summary>Paths (relative to the write) of every node the write changes, outermost first.</summary>
    public static void ChangedPaths(List<string> path, JsonNode? before, JsonNode? after, List<string[]> changed)
    {
        if (JsonNode.DeepEquals(before, after))
        {
            return;
        }

        changed.Add(path.ToArray());
        foreach (var key in ChildKeys(new HashSet<string>(StringComparer.Ordinal), before, after))
        {
            path.Add(key);
            ChangedPaths(path, (before as JsonObject)?[key], (after as JsonObject)?[key], changed);
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>Adds to <paramref name="keys"/> the child keys of either node that is an object; answers the set.</summary>
    public static TSet ChildKeys<TSet>(TSet keys, JsonNode? before, JsonNode? after)
        where TSet : ISet<string>
    {
        foreach (var node in new[] { before, after })
        {
            if (node is JsonObject children)
            {
                foreach (var pair in children)
                {
                    keys.Add(pair.Key);
                }
            }
        }

        return keys;
    }
}
