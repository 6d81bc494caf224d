using System.Collections.Concurrent;

namespace Fivefold.Engine.Rendering;

/// <summary>A shader by name; materials compare shaders by identity. Property names map to ids once per process.</summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static int nextPropertyId;

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name, the same instance each time.</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return shaders.GetOrAdd(name, n => new Shader(n));
    }

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return propertyIds.GetOrAdd(name, _ => Interlocked.Increment(ref nextPropertyId));
    }

    public override string ToString() => name;
}
