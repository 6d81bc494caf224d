namespace Varrow;

/// <summary>A sorted map from key to the values added under it, in the order they were added.</summary>
public sealed class ChainedSortedList<K, V> : IEnumerable<KeyValuePair<K, List<V>>> where K : notnull
{
    public readonly SortedDictionary<K, List<V>> sortedList = new();

    public int Count => sortedList.Count;

    public void Add(K key, V value)
    {
        if (!sortedList.TryGetValue(key, out var list))
        {
            list = new List<V>();
            sortedList[key] = list;
        }
        list.Add(value);
    }

    public IEnumerator<KeyValuePair<K, List<V>>> GetEnumerator() => sortedList.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
