using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

internal sealed class HostRoom
{
    public HostRoom(string name, long serial, string? passwordKey = null, string? creatorUserId = null, string? invitedKey = null)
    {
        Name = name;
        Serial = serial;
        PasswordKey = passwordKey;
        InvitedKey = invitedKey;
        CreatorUserId = creatorUserId;
    }

    public string Name { get; }

    /// <summary>The property that holds the room's join password, if the host has one.</summary>
    public string? PasswordKey { get; }

    /// <summary>The property that lists the users the master invited past the password, if the host has one.</summary>
    public string? InvitedKey { get; }

    /// <summary>Whose creation the room is, for the bound on rooms per user.</summary>
    public string? CreatorUserId { get; }

    /// <summary>Keys in the room's and its seats' property tables together, and their size.</summary>
    public int PropertyKeys { get; private set; }

    public long PropertyBytes { get; private set; }

    public long ReplayBytes { get; private set; }

    /// <summary>Creation order, for a stable room-list order.</summary>
    public long Serial { get; }

    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public int PlayerTtl { get; set; }

    public int EmptyRoomTtl { get; set; }

    public bool PublishUserId { get; set; } = true;

    public string[] ListedKeys { get; set; } = [];

    public Dictionary<string, object?> Properties { get; } = new();

    public SortedDictionary<int, HostPlayer> Players { get; } = new();

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    /// <summary>Buffered calls, cached events and network creations, in relay order, for joiners.</summary>
    public List<byte[]> ReplayLog { get; } = new();

    /// <summary>View owners that differ from "nobody"; a missing id means the master controls it.</summary>
    public Dictionary<int, int> ViewOwners { get; } = new();

    public HashSet<int> CreatedViewIds { get; } = new();

    /// <summary>Host time in ms since the room has had no active player; null while someone is in.</summary>
    public long? EmptySince { get; set; }

    public bool ListingChanged { get; set; } = true;

    public bool WasListed { get; set; }

    public bool IsListed => IsOpen && IsVisible;

    public IEnumerable<HostPlayer> Active => Players.Values.Where(p => p.IsActive);

    public int ActiveCount => Players.Values.Count(p => p.IsActive);

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    /// <summary>The actor that speaks for a view: its owner while active, otherwise the master.</summary>
    public int Controller(int viewId) =>
        ViewOwners.TryGetValue(viewId, out int owner) && Players.TryGetValue(owner, out var p) && p.IsActive ? owner : MasterActor;

    public Dictionary<string, object?> ListedProperties()
    {
        var listed = new Dictionary<string, object?>();
        foreach (string key in ListedKeys)
        {
            if (Properties.TryGetValue(key, out var value))
            {
                listed[key] = value;
            }
        }
        return Shown(listed);
    }

    public bool HasPassword => PasswordKey != null && Properties.TryGetValue(PasswordKey, out var value) && value is not (null or "");

    /// <summary>A property table as peers may see it: a set password only as the hidden mark.</summary>
    public Dictionary<string, object?> Shown(Dictionary<string, object?> table)
    {
        if (PasswordKey == null || !table.TryGetValue(PasswordKey, out var value) || value is null or "")
        {
            return table;
        }

        return new Dictionary<string, object?>(table) { [PasswordKey] = RelayHost.HiddenPassword };
    }

    /// <summary>Whether the expected properties of a join carry the room's password (always, without one).</summary>
    public bool PasswordGiven(Dictionary<string, object?>? expected, string? userId = null)
    {
        if (!HasPassword)
        {
            return true;
        }

        if (userId is { Length: > 0 } && InvitedKey is not null && Properties.GetValueOrDefault(InvitedKey) is object?[] invited && invited.Any(i => i is string id && id == userId))
        {
            return true;
        }

        if (expected?.GetValueOrDefault(PasswordKey!) is not string given || Properties[PasswordKey!] is not string password)
        {
            return false;
        }

        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(password));
    }

    /// <summary>The change a write would make to the room's property totals.</summary>
    public static (int Keys, long Bytes) Growth(Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        int keys = 0;
        long bytes = 0;
        foreach (var (key, value) in changes)
        {
            if (table.TryGetValue(key, out var old))
            {
                keys--;
                bytes -= Size(key, old);
            }
            if (value != null)
            {
                keys++;
                bytes += Size(key, value);
            }
        }
        return (keys, bytes);
    }

    /// <summary>Applies a property write whose growth the caller checked, keeping the totals.</summary>
    public void Write(Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        var (keys, bytes) = Growth(table, changes);
        PropertyMatch.Apply(table, changes);
        PropertyKeys += keys;
        PropertyBytes += bytes;
    }

    /// <summary>Gives up a seat for good, and what its properties held.</summary>
    public void RemoveSeat(HostPlayer seat)
    {
        if (!Players.Remove(seat.ActorNumber))
        {
            return;
        }

        var (keys, bytes) = Growth(seat.Properties, seat.Properties.ToDictionary(p => p.Key, _ => (object?)null));
        PropertyKeys += keys;
        PropertyBytes += bytes;
    }

    /// <summary>Adds a message to the event cache unless the cache holds as much as it may.</summary>
    public bool TryCache(byte[] message, int maxCount, long maxBytes)
    {
        if (ReplayLog.Count >= maxCount || ReplayBytes + message.Length > maxBytes)
        {
            return false;
        }

        ReplayLog.Add(message);
        ReplayBytes += message.Length;
        return true;
    }

    private static long Size(string key, object? value) => key.Length + RelaySerializer.Serialize(value).Length;

    /// <summary>
    /// The lobby's entry for the room. Its player count holds every seat the room keeps, inactive
    /// ones too, as the join rule does: a match whose players dropped or left keeps their seats for
    /// a rejoin, and must not list as a room its server client holds alone.
    /// </summary>
    public object?[] ListEntry(bool removed) =>
        [Name, MaxPlayers, Players.Count, removed, IsOpen, ListedProperties()];

    public Dictionary<string, object?> Options() => new()
    {
        [RelayCodes.OptMaxPlayers] = MaxPlayers,
        [RelayCodes.OptIsOpen] = IsOpen,
        [RelayCodes.OptIsVisible] = IsVisible,
        [RelayCodes.OptPlayerTtl] = PlayerTtl,
        [RelayCodes.OptEmptyRoomTtl] = EmptyRoomTtl,
        [RelayCodes.OptPublishUserId] = PublishUserId,
        [RelayCodes.OptListedKeys] = ListedKeys.Cast<object?>().ToArray(),
        [RelayCodes.OptProperties] = new Dictionary<string, object?>(Shown(Properties)),
    };
}
