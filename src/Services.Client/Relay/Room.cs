using System.Collections.Immutable;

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

    // Written on the thread that handles the relay's messages and read from the game's: every
    // change publishes a new table, so a reader never meets one half written.
    private volatile ImmutableSortedDictionary<int, Player> players = ImmutableSortedDictionary<int, Player>.Empty;
    private volatile Dictionary<string, object?> customProperties = new();

    internal ImmutableSortedDictionary<int, Player> PlayersByActor => players;

    internal void PutPlayer(Player player) => players = players.SetItem(player.ActorNumber, player);

    internal void DropPlayer(int actorNumber) => players = players.Remove(actorNumber);

    internal int maxPlayers;
    internal bool isOpen;
    internal bool isVisible;
    internal int playerTtl;
    internal int emptyRoomTtl;
    internal string[] listedKeys = [];

    public int MasterClientId { get; internal set; }

    public bool PublishUserId { get; internal set; }

    /// <summary>The room's properties as last published; a change from the relay replaces the table, never edits it.</summary>
    public Dictionary<string, object?> CustomProperties => customProperties;

    internal void PublishProperties(Dictionary<string, object?> next) => customProperties = next;

    /// <summary>Players in actor-number order, inactive ones included; the room's creator comes first.</summary>
    public IReadOnlyList<Player> Players => players.Values.ToList();

    public int PlayerCount => players.Values.Count(p => !p.IsInactive);

    public Player? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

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
