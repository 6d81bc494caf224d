using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

internal sealed class HostRoom
{
    public HostRoom(string name, long serial)
    {
        Name = name;
        Serial = serial;
    }

    public string Name { get; }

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
            if (Properties.TryGetValue(key, out var value)) listed[key] = value;
        }
        return listed;
    }

    public object?[] ListEntry(bool removed) =>
        [Name, MaxPlayers, Players.Count(p => p.Value.IsActive), removed, IsOpen, ListedProperties()];

    public Dictionary<string, object?> Options() => new()
    {
        [RelayCodes.OptMaxPlayers] = MaxPlayers,
        [RelayCodes.OptIsOpen] = IsOpen,
        [RelayCodes.OptIsVisible] = IsVisible,
        [RelayCodes.OptPlayerTtl] = PlayerTtl,
        [RelayCodes.OptEmptyRoomTtl] = EmptyRoomTtl,
        [RelayCodes.OptPublishUserId] = PublishUserId,
        [RelayCodes.OptListedKeys] = ListedKeys.Cast<object?>().ToArray(),
        [RelayCodes.OptProperties] = new Dictionary<string, object?>(Properties),
    };
}
