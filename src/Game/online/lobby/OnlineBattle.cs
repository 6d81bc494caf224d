using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Hands a room whose players have all chosen over to the battle: the battle plays over the
/// room's relay connection with the menu's lobby slots, and each device loads it by itself.
/// </summary>
public static class OnlineBattle
{
    public static void Begin(RelayClient relay, Room room)
    {
        var props = room.CustomProperties;
        GameplayOfflineHelper.isEditorMode = false;
        BattleGameData.EnsureLoaded();
        InGameDataCenter.teamWinnerID = -1;
        if (RoomPropsKeys.Int(props, RoomPropsKeys.waveCount) is int waves and > 0)
        {
            InGameDataCenter.waveCount = waves;
        }
        if (RoomPropsKeys.Int(props, RoomPropsKeys.waveTimer) is int seconds and > 0)
        {
            InGameDataCenter.waveDuration = seconds;
        }
        if (RoomPropsKeys.Int(props, RoomPropsKeys.Map) is int map and >= 0)
        {
            GameplayOfflineHelper.MapId = map;
        }
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            lobby.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
        }
        LobbySeats.UseRoom(relay);
        Log.Info("Online battle: room " + Fivefold.Services.Client.Transport.LogText.Escape(room.Name) + ", " + room.PlayerCount + " players");
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
    }
}
