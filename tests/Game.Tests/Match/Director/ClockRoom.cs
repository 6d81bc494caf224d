namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A relay room whose clock the test sets; it records what the match raises.</summary>
public sealed class ClockRoom : IMatchNetwork
{
    public bool IsMasterClient { get; set; } = true;

    public int LocalActorNumber { get; set; } = 1;

    public int MasterActorNumber { get; set; } = 1;

    public string? LocalUserId { get; set; } = "user-1";

    public double Time { get; set; }

    public int RoomPlayerCount { get; set; } = 2;

    public Dictionary<string, object?> RoomProperties { get; } = new();

    public List<(byte Code, object? Content, MatchEventReceivers Receivers, bool Reliable, bool Cached)> Raised { get; } = new();

    public object? GetRoomProperty(string key) => RoomProperties.GetValueOrDefault(key);

    IReadOnlyDictionary<string, object?> IMatchNetwork.RoomProperties() => RoomProperties;

    public int MaxPlayers { get; set; }

    public bool IsConnected { get; set; } = true;

    public int Disconnects { get; private set; }

    /// <summary>The link goes down at the test's word (<see cref="IsConnected"/>), as a relay's would a little later.</summary>
    public void Disconnect() => Disconnects++;

    public void RaiseEvent(byte code, object? content, MatchEventReceivers receivers, bool reliable, int targetActor = 0, bool addToRoomCache = false) =>
        Raised.Add((code, content, receivers, reliable, addToRoomCache));
}
