namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The leaderboards in memory, one per statistic, in board order (highest value first, ties to
/// the lower player id): a rank or a page deep in the board is found in steps that grow with the
/// square root of the board, never by counting or skipping its rows in the database. A board is
/// read from the store the first time it is asked for; afterwards each committed change moves one
/// entry. The changes of a write reach the boards only once it has committed, so a write that is
/// rolled back leaves them as they were.
/// </summary>
internal sealed class Leaderboards
{
    private readonly object gate = new();
    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    // Bumped by every change to a statistic, loaded or not: a board read from the store while a
    // change came in is read again, so it never misses a write that committed after its snapshot.
    private readonly Dictionary<string, long> versions = new(StringComparer.Ordinal);

    [ThreadStatic] private static List<Change>? pending;

    /// <summary>A change to one player's statistic; a null value takes the player off the board.</summary>
    public readonly record struct Change(string Statistic, string PlayerId, int? Value);

    // Bumped when a player's every statistic goes: a board being read from the store is read again.
    private long removals;

    /// <summary>
    /// True while a write runs on this thread: what it reads must include its own changes, which
    /// reach the boards only once it commits, so it reads the store itself.
    /// </summary>
    public static bool InsideWrite => pending != null;

    /// <summary>Runs <paramref name="write"/> (one transaction of the store) and applies the changes it noted once it returns.</summary>
    public T Track<T>(Func<Func<T>, T> write, Func<T> work)
    {
        if (pending != null)
        {
            return write(work);
        }

        var changes = new List<Change>();
        var outcome = write(() =>
        {
            var saved = pending;
            pending = changes;
            try
            {
                return work();
            }
            finally
            {
                pending = saved;
            }
        });
        Apply(changes);
        return outcome;
    }

    /// <summary>Notes a change made inside the current write; outside one, the board is read again when next asked for.</summary>
    public void Noted(string statistic, string playerId, int? value)
    {
        if (pending is { } list)
        {
            list.Add(new Change(statistic, playerId, value));
        }
        else
        {
            Apply([new Change(statistic, playerId, value)], forget: true);
        }
    }

    /// <summary>Notes that every statistic of the player goes.</summary>
    public void NotedRemoval(string playerId)
    {
        if (pending is { } list)
        {
            list.Add(new Change("", playerId, null));
        }
        else
        {
            Apply([new Change("", playerId, null)], forget: true);
        }
    }

    private void Apply(List<Change> changes, bool forget = false)
    {
        if (changes.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            foreach (var change in changes)
            {
                if (change.Statistic.Length == 0)
                {
                    removals++;
                    foreach (var board in boards.Values)
                    {
                        board.Remove(change.PlayerId);
                    }

                    continue;
                }
                versions[change.Statistic] = versions.GetValueOrDefault(change.Statistic) + 1;
                if (forget)
                {
                    boards.Remove(change.Statistic);
                    continue;
                }
                if (!boards.TryGetValue(change.Statistic, out var held))
                {
                    continue;
                }

                if (change.Value is { } value)
                {
                    held.Set(change.PlayerId, value);
                }
                else
                {
                    held.Remove(change.PlayerId);
                }
            }
        }
    }

    /// <summary>The board of a statistic, read with <paramref name="load"/> (every holder's id and value) when not yet held.</summary>
    public T With<T>(string statistic, Func<List<(string Id, int Value)>> load, Func<Board, T> read)
    {
        for (int attempt = 0; ; attempt++)
        {
            (long, long) version;
            lock (gate)
            {
                if (boards.TryGetValue(statistic, out var held))
                {
                    return read(held);
                }

                version = (versions.GetValueOrDefault(statistic), removals);
            }
            var rows = load();
            lock (gate)
            {
                if (boards.TryGetValue(statistic, out var held))
                {
                    return read(held);
                }

                var board = new Board(rows);
                bool current = (versions.GetValueOrDefault(statistic), removals) == version;
                if (current)
                {
                    boards[statistic] = board;
                }
                // Under a stream of writes the board is answered from as read after a few tries, and not kept.
                if (current || attempt >= 3)
                {
                    return read(board);
                }
            }
        }
    }

    /// <summary>One statistic's board: entries in board order, in blocks of bounded size.</summary>
    internal sealed class Board
    {
        private const int BlockSize = 512;
        private readonly List<List<(int Value, string Id)>> blocks = new();
        private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

        public Board(List<(string Id, int Value)> rows)
        {
            var sorted = rows.Select(r => (r.Value, r.Id)).ToList();
            sorted.Sort(Order.Instance);
            foreach (var (id, value) in rows)
            {
                values[id] = value;
            }

            for (int i = 0; i < sorted.Count; i += BlockSize)
            {
                blocks.Add(sorted.GetRange(i, Math.Min(BlockSize, sorted.Count - i)));
            }
        }

        public int Count => values.Count;

        public int? ValueOf(string id) => values.TryGetValue(id, out int value) ? value : null;

        /// <summary>How many stand before the entry (value, id), whether or not it is on the board.</summary>
        public int PositionOf(int value, string id)
        {
            var key = (value, id);
            int before = 0;
            foreach (var block in blocks)
            {
                if (Order.Instance.Compare(block[^1], key) < 0)
                {
                    before += block.Count;
                    continue;
                }
                int at = block.BinarySearch(key, Order.Instance);
                return before + (at >= 0 ? at : ~at);
            }
            return before;
        }

        /// <summary>Up to <paramref name="count"/> entries from position <paramref name="start"/>, those below <paramref name="minValue"/> left out.</summary>
        public List<(string Id, int Value)> Page(int start, int count, int minValue = int.MinValue)
        {
            var page = new List<(string Id, int Value)>(Math.Min(count, 256));
            int skipped = 0;
            foreach (var block in blocks)
            {
                if (page.Count >= count)
                {
                    break;
                }

                if (skipped + block.Count <= start)
                {
                    skipped += block.Count;
                    continue;
                }
                for (int i = Math.Max(0, start - skipped); i < block.Count && page.Count < count; i++)
                {
                    if (block[i].Value < minValue)
                    {
                        return page;
                    }

                    page.Add((block[i].Id, block[i].Value));
                }
                skipped += block.Count;
            }
            return page;
        }

        public void Set(string id, int value)
        {
            if (values.TryGetValue(id, out int old))
            {
                if (old == value)
                {
                    return;
                }

                RemoveEntry((old, id));
            }
            values[id] = value;
            var key = (value, id);
            if (blocks.Count == 0)
            {
                blocks.Add([key]);
                return;
            }
            int b = 0;
            while (b < blocks.Count - 1 && Order.Instance.Compare(blocks[b][^1], key) < 0)
            {
                b++;
            }

            var block = blocks[b];
            int at = block.BinarySearch(key, Order.Instance);
            block.Insert(at >= 0 ? at : ~at, key);
            if (block.Count > 2 * BlockSize)
            {
                blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
                block.RemoveRange(BlockSize, block.Count - BlockSize);
            }
        }

        public void Remove(string id)
        {
            if (values.Remove(id, out int old))
            {
                RemoveEntry((old, id));
            }
        }

        private void RemoveEntry((int Value, string Id) key)
        {
            for (int b = 0; b < blocks.Count; b++)
            {
                var block = blocks[b];
                if (Order.Instance.Compare(block[^1], key) < 0)
                {
                    continue;
                }

                int at = block.BinarySearch(key, Order.Instance);
                if (at < 0)
                {
                    return;
                }

                block.RemoveAt(at);
                if (block.Count == 0)
                {
                    blocks.RemoveAt(b);
                }

                return;
            }
        }
    }

    /// <summary>Board order: the higher value first; between equal values, the lower id (ordinal, as the database orders its text).</summary>
    private sealed class Order : IComparer<(int Value, string Id)>
    {
        public static readonly Order Instance = new();

        public int Compare((int Value, string Id) x, (int Value, string Id) y)
        {
            int byValue = y.Value.CompareTo(x.Value);
            return byValue != 0 ? byValue : string.CompareOrdinal(x.Id, y.Id);
        }
    }
}

/// <summary>The host's store, with the leaderboards told of each write's changes once it has committed.</summary>
internal sealed class BoardTrackingStore(IBackendStore inner, Leaderboards boards) : IBackendStore
{
    public T Read<T>(Func<T> work) => inner.Read(work);

    public T Write<T>(Func<T> work) => boards.Track(inner.Write, work);

    public int Execute(string sql, params object?[] args) => inner.Execute(sql, args);

    public object? Scalar(string sql, params object?[] args) => inner.Scalar(sql, args);

    public List<T> Query<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args) => inner.Query(sql, row, args);

    public T? QuerySingle<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args) where T : class =>
        inner.QuerySingle(sql, row, args);

    public void Dispose() => inner.Dispose();
}
