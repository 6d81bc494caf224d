/*
 * Fixes the numbers and names that both ends of the relay protocol have to agree on, as constants
 * with no behaviour of their own. The byte codes run in two blocks, one for each direction, so a
 * code alone tells which side sent the message. The option keys name the entries of the table that
 * RoomOptions.ToWire builds for a new room, and Room's setters send a change under the same keys.
 * A changed value is a changed wire format, so both ends must change together.
 */
namespace Fivefold.Services.Client.Relay;

/// <summary>Message codes of the relay protocol. Client operations below 100, host messages from 100.</summary>
internal static class RelayCodes
{
    // Client to host.
    public const byte Authenticate = 1;
    public const byte JoinLobby = 2;
    public const byte LeaveLobby = 3;
    public const byte CreateRoom = 4;
    public const byte JoinRoom = 5;
    public const byte JoinRandomRoom = 6;
    public const byte LeaveRoom = 7;
    public const byte SetRoomProperties = 8;
    public const byte SetPlayerProperties = 9;
    public const byte SetRoomOptions = 10;
    public const byte SetNickName = 11;
    public const byte SetMasterClient = 12;
    public const byte CloseConnection = 13;
    public const byte Rpc = 14;
    public const byte RaiseEvent = 15;
    public const byte ViewState = 16;
    public const byte TransferOwnership = 17;
    public const byte RequestOwnership = 18;
    public const byte Instantiate = 19;
    public const byte Ping = 20;
    public const byte FindFriends = 21;

    // Host to client.
    public const byte Welcome = 100;
    public const byte Disconnect = 101;
    public const byte OperationFailed = 102;
    public const byte LobbyJoined = 103;
    public const byte LobbyLeft = 104;
    public const byte RoomList = 105;
    public const byte AppStats = 106;
    public const byte Joined = 107;
    public const byte Left = 108;
    public const byte PlayerJoined = 109;
    public const byte PlayerLeft = 110;
    public const byte PlayerRemoved = 111;
    public const byte RoomPropertiesChanged = 112;
    public const byte PlayerPropertiesChanged = 113;
    public const byte RoomOptionsChanged = 114;
    public const byte NickNameChanged = 115;
    public const byte MasterClientChanged = 116;
    public const byte RpcCall = 117;
    public const byte Event = 118;
    public const byte ViewStateUpdate = 119;
    public const byte OwnerChanged = 120;
    public const byte OwnershipRequested = 121;
    public const byte Instantiated = 122;
    public const byte Pong = 123;
    public const byte FriendList = 124;

    // Room option keys, shared by create, change and the joined snapshot.
    public const string OptMaxPlayers = "max";
    public const string OptIsOpen = "open";
    public const string OptIsVisible = "visible";
    public const string OptPlayerTtl = "playerTtl";
    public const string OptEmptyRoomTtl = "emptyTtl";
    /// <summary>
    /// The value travels as an object array of strings, because the payload format has no type code
    /// for a string array.
    /// </summary>
    public const string OptListedKeys = "listed";
    public const string OptPublishUserId = "publishUserId";
    /// <summary>
    /// Holds a table nested inside the options table; RoomOptions.ToWire sends an empty table, not
    /// null, when the room has no properties.
    /// </summary>
    public const string OptProperties = "props";

    /// <summary>Each actor may create views with ids in [actor × this, actor × this + this).</summary>
    public const int ViewIdsPerActor = 1000;

    public const int MaxNameLength = 128;
    public const int MaxKeyCount = 256;
}
