namespace Fivefold.Services.Client.Relay;

/// <summary>Where a relay client is in its connection. The numbers are part of the game's vocabulary.</summary>
public enum ClientState
{
    PeerCreated = 0,
    Authenticating = 1,
    JoiningLobby = 3,
    JoinedLobby = 4,
    Joining = 8,
    Joined = 9,
    Leaving = 10,
    ConnectingToMasterServer = 12,
    Disconnecting = 13,
    Disconnected = 14,
    ConnectedToMasterServer = 15,
}
