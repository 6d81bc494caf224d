namespace Fivefold.Game.Tests.Director;

/// <summary>Class-wide match state back to its defaults between tests.</summary>
public static class DirectorFixture
{
    public static void ResetClassWideState()
    {
        MatchNetwork.Client = null;
        EditorMatch.ForgetOptions();
        InGameDataCenter.maxPlayerPerTeam = 5;
        InGameDataCenter.waveCount = InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
        InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        InGameDataCenter.teamWinnerID = -1;
        GameplayOfflineHelper.isEditorMode = false;
        GameplayOfflineHelper.tutorialManager = null;
        GameplayOfflineHelper.OfflineMatchType = MatchType.AI;
        GameplayOfflineHelper.MapId = 0;
        CustomPhotonData.WasReconnecting = false;
        InputManager.spawnablePrefabs = new List<Entity>();
        GameManager.GameState = GameState.running;
        BattleGameData.Unload();
        GoogleBackend.Ins = null;
    }
}
