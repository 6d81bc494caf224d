namespace Fivefold.Services.Client.Relay;

/// <summary>The room this client is in. Setters send the change to the relay; the local values follow its answer.</summary>
public sealed class Room
{
    private readonly RelayClient client;

    internal Room(RelayClient client, string name)
    {
        this.client = client;
        Name = name;
    }

    public string Name { get; }

    internal SortedDictionary<int, Player> PlayersByActor { get; } = new();

    internal int maxPlayers;
    internal bool isOpen;
    internal bool isVisible;
    internal int playerTtl;
    internal int emptyRoomTtl;
    internal string[] listedKeys = [];

    public int MasterClientId { get; internal set; }

    public bool PublishUserId { get; internal set; }

    public Dictionary<string, object?> CustomProperties { get; } = new();

    /// <summary>Players in actor-number order, inactive ones included; the room's creator comes first.</summary>
    public IReadOnlyList<Player> Players => PlayersByActor.Values.ToList();

    public int PlayerCount => PlayersByActor.Values.Count(p => !p.IsInactive);

    public Player? GetPlayer(int actorNumber) => PlayersByActor.GetValueOrDefault(actorNumber);

    public int MaxPlayers
    {
        get => maxPlayers;
        set => client.SetRoomOption(RelayCodes.OptMaxPlayers, value);
    }

    public bool IsOpen
    {
        get => isOpen;
        set => client.SetRoomOption(RelayCodes.OptIsOpen, value);
    }

    public bool IsVisible
    {
        get => isVisible;
        set => client.SetRoomOption(RelayCodes.OptIsVisible, value);
    }

    public int PlayerTtl
    {
        get => playerTtl;
        set => client.SetRoomOption(RelayCodes.OptPlayerTtl, value);
    }

    public int EmptyRoomTtl
    {
        get => emptyRoomTtl;
        set => client.SetRoomOption(RelayCodes.OptEmptyRoomTtl, value);
    }

    public IReadOnlyList<string> PropertiesListedInLobby => listedKeys;

    public bool SetPropertiesListedInLobby(string[] keys) =>
        client.SetRoomOption(RelayCodes.OptListedKeys, keys.Cast<object?>().ToArray());

    /// <summary>Writes the named keys (null deletes one); with <paramref name="expected"/> only if those still hold.</summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        client.SetRoomProperties(properties, expected);

    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}";
}
