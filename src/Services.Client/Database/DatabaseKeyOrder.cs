namespace Fivefold.Services.Client.Database;

/// <summary>
/// The order children are read in: keys that are whole numbers come first, by value (so the
/// children of a stored list read back as 0, 1, 2 … 10), then every other key by ordinal text
/// order, which is also the creation order of push keys.
/// </summary>
public sealed class DatabaseKeyOrder : IComparer<string>
{
    public static readonly DatabaseKeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        if (y is null)
        {
            return 1;
        }

        bool xNumber = TryIndex(x, out long xValue);
        bool yNumber = TryIndex(y, out long yValue);
        if (xNumber && yNumber)
        {
            return xValue.CompareTo(yValue);
        }

        if (xNumber)
        {
            return -1;
        }

        if (yNumber)
        {
            return 1;
        }

        return string.CompareOrdinal(x, y);
    }

    /// <summary>True for a canonical non-negative whole number ("0", "17"; not "007").</summary>
    public static bool TryIndex(string key, out long value)
    {
        value = 0;
        if (key.Length is 0 or > 18)
        {
            return false;
        }

        if (key.Length > 1 && key[0] == '0')
        {
            return false;
        }

        foreach (char c in key)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            value = value * 10 + (c - '0');
        }
        return true;
    }
}
