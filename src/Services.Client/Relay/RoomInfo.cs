namespace Fivefold.Services.Client.Relay;

/// <summary>One entry of a lobby room-list report.</summary>
public sealed class RoomInfo
{
    public RoomInfo(string name, int maxPlayers, int playerCount, bool removedFromList, bool isOpen,
        Dictionary<string, object?> customProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        PlayerCount = playerCount;
        RemovedFromList = removedFromList;
        IsOpen = isOpen;
        CustomProperties = customProperties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public int PlayerCount { get; }

    /// <summary>True when this entry reports that the room left the list (closed, hidden or gone).</summary>
    public bool RemovedFromList { get; }

    public bool IsOpen { get; }

    /// <summary>
    /// The lobby never tells who is master of a listed room, so this reads 0 for every entry;
    /// the matchmakers require exactly that of the rooms they may claim.
    /// </summary>
    public int MasterClientId => 0;

    /// <summary>Only the keys the room lists in the lobby.</summary>
    public Dictionary<string, object?> CustomProperties { get; }

    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}{(RemovedFromList ? " removed" : "")}";
}
