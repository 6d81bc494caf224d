namespace Fivefold;

/// <summary>What the party leader's room choice decided: create a private room, join a listed one, claim a fresh server room, or none.</summary>
public sealed record PartyRoomChoice(PartyRoomChoice.Kinds Kind, string RoomName = "")
{
    public enum Kinds
    {
        /// <summary>Not the leader, or a kind of match chosen elsewhere.</summary>
        Nothing,

        /// <summary>One against one computer opponent: a room of the party's own, named by the party id.</summary>
        CreatePrivate,
        Join,
        Claim,

        /// <summary>No fitting room and no fresh server room: "Server Inactive".</summary>
        ServerInactive,
    }

    public static readonly PartyRoomChoice None = new(Kinds.Nothing);
}
