namespace Fivefold;

/// <summary>The rejoin flow of a battle.</summary>
public sealed class GameplayReconnectManager
{
    public static ReconnectData reconnectData = new();

    public bool isReconnectingFromMainMenu;

    /// <summary>Set while this peer waits for the master's player list (relay event 3).</summary>
    public bool awaitingPlayerList;

    public PlayerNLFData[]? receivedPlayerList;

    public void OnPlayerListDataReceived(PlayerNLFData[] playerNLFDatas)
    {
        awaitingPlayerList = false;
        receivedPlayerList = playerNLFDatas;
    }
}
