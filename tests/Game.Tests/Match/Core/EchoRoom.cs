namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// A one-room stand-in for the relay inside one game: raised events wait until <see cref="Pump"/>,
/// then reach the command relay with the sender the room stamps on them.
/// </summary>
public sealed class EchoRoom : IMatchNetwork
{
    private readonly Queue<(byte Code, object? Content, int Sender)> queue = new();

    public bool IsMasterClient => LocalActorNumber == MasterActorNumber;

    public int LocalActorNumber { get; set; } = 1;

    public int MasterActorNumber { get; set; } = 1;

    public string? LocalUserId { get; set; } = "user-1";

    public double Time { get; set; }

    public int RoomPlayerCount { get; set; } = 1;

    public Dictionary<string, object?> RoomProperties { get; } = new();

    public List<(byte Code, object? Content, MatchEventReceivers Receivers)> Sent { get; } = new();

    public object? GetRoomProperty(string key) => RoomProperties.GetValueOrDefault(key);

    public void RaiseEvent(byte code, object? content, MatchEventReceivers receivers, bool reliable, int targetActor = 0, bool addToRoomCache = false)
    {
        Sent.Add((code, content, receivers));
        if (receivers == MatchEventReceivers.All)
        {
            queue.Enqueue((code, content, LocalActorNumber));
        }
    }

    /// <summary>Delivers an event as if another actor had raised it.</summary>
    public void Inject(byte code, object? content, int sender) => queue.Enqueue((code, content, sender));

    public int Pump()
    {
        int delivered = 0;
        while (queue.Count > 0)
        {
            var (code, content, sender) = queue.Dequeue();
            // As the relay delivers: the seat exchange of a rejoin is heard before the battle is set up.
            InputManager.OnRoomEvent(code, content, sender);
            delivered++;
        }
        return delivered;
    }
}
