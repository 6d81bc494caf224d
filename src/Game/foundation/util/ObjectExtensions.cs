/*
 * Copies public properties into a dictionary by name and sets them back on a new object, through
 * reflection and without converting or cloning values.
 */
using System.Reflection;

namespace Fivefold;

/// <summary>Between a record and a map of its property names to values.</summary>
public static class ObjectExtensions
{
    private const BindingFlags DeclaredPublicInstance = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.Instance;

    public static IDictionary<string, object?> AsDictionary(this object source, BindingFlags bindingAttr = DeclaredPublicInstance)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Indexers and write-only properties are left out, since GetValue without index arguments
        // would throw on them.
        return source.GetType().GetProperties(bindingAttr)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
            .ToDictionary(p => p.Name, p => p.GetValue(source, null));
    }

    public static T ToObject<T>(this IDictionary<string, object?> source) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new T();
        var type = typeof(T);
        foreach (var (key, value) in source)
        {
            // The name match is case-sensitive and, unlike AsDictionary's default, also finds
            // inherited properties.
            var property = type.GetProperty(key)
                ?? throw new ArgumentException($"{type.Name} has no property '{key}'.", nameof(source));
            // A value of the wrong type throws here.
            property.SetValue(result, value, null);
        }
        return result;
    }
}
