/*
 * Compares and edits property tables by value. Holds tests a condition against the current table
 * and Apply writes a set of changes; offline mode runs them in that order, so a failed condition
 * changes nothing. Both treat null as an absent key.
 */
namespace Fivefold.Services.Client.Relay;

/// <summary>Property-table rules shared by the host and offline mode.</summary>
internal static class PropertyMatch
{
    /// <summary>Whether every expected key holds the expected value (null: the key is absent).</summary>
    public static bool Holds(Dictionary<string, object?> current, Dictionary<string, object?> expected)
    {
        foreach (var (key, value) in expected)
        {
            // A missing key leaves null here, which equals an expected null.
            current.TryGetValue(key, out var actual);
            if (!ValueEquals(actual, value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Writes the named keys only; a null value removes its key.</summary>
    public static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    /// <summary>
    /// Arrays and tables are compared element by element, since Equals on them would compare
    /// references.
    /// </summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }

        if (a is Array arrayA && b is Array arrayB)
        {
            // The exact type counts: an int[] holding 1 differs from an object[] holding 1.
            if (a.GetType() != b.GetType() || arrayA.Length != arrayB.Length)
            {
                return false;
            }

            for (int i = 0; i < arrayA.Length; i++)
            {
                if (!ValueEquals(arrayA.GetValue(i), arrayB.GetValue(i)))
                {
                    return false;
                }
            }
            return true;
        }
        if (a is Dictionary<string, object?> tableA && b is Dictionary<string, object?> tableB)
        {
            return tableA.Count == tableB.Count && tableA.All(p => tableB.TryGetValue(p.Key, out var v) && ValueEquals(p.Value, v));
        }
        // Boxed numbers of different types differ, so int 1 does not equal long 1.
        return a.Equals(b);
    }
}
