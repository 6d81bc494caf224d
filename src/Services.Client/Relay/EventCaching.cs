namespace Fivefold.Services.Client.Relay;

public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>Kept by the room and replayed, in order, to everyone who joins later.</summary>
    AddToRoomCache = 4,
}
