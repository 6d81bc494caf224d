namespace Fivefold.Services.Client.Relay;

/// <summary>
/// A player of the current room as this client knows it. <see cref="CustomProperties"/> is the
/// local copy: changing it locally sends nothing (the game drops keys that way on purpose);
/// <see cref="SetCustomProperties"/> writes through the relay.
/// </summary>
public sealed class Player
{
    private readonly RelayClient client;

    internal Player(RelayClient client, int actorNumber, string nickName, string? userId, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }

    /// <summary>Chosen by the player; never a proof of identity.</summary>
    public string NickName { get; internal set; }

    /// <summary>The authenticated user id, when the room publishes user ids.</summary>
    public string? UserId { get; internal set; }

    public bool IsLocal { get; }

    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => client.CurrentRoom?.MasterClientId == ActorNumber;

    private volatile Dictionary<string, object?> customProperties = new();

    /// <summary>The player's properties as last published; a change from the relay replaces the table, never edits it.</summary>
    public Dictionary<string, object?> CustomProperties => customProperties;

    internal void PublishProperties(Dictionary<string, object?> next) => customProperties = next;

    /// <summary>Writes the named keys (null deletes one); with <paramref name="expected"/> only if those still hold.</summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        client.SetPlayerProperties(this, properties, expected);

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}
