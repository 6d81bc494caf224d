using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>The battle of the menu's solo room, once its managers run on the relay's offline stand-in.</summary>
    private bool SoloBattleRunning(Fivefold.Services.Client.Relay.RelayClient relay) =>
        SceneManager.GetActiveScene().name == GameplaySceneBuilder.SceneName
        && relay is { OfflineMode: true, InRoom: true } && GameManager.Initialized && InGameUtility.Ins is not null;

    /// <summary>The battle goes with the test: its director and managers are class-wide otherwise.</summary>
    private static void EndBattle()
    {
        if (LogicManager.Ins is { } keeper)
        {
            GameObject.DestroyImmediate(keeper.gameObject);
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        foreach (var driver in Component.FindObjectsOfType<EditorMatchDriver>(true))
        {
            GameObject.DestroyImmediate(driver.gameObject);
        }
        DirectorFixture.ResetClassWideState();
    }

    [Fact]
    public void The_menus_offline_battle_is_played_in_an_offline_room_with_the_solo_rooms_settings()
    {
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        SignIn();
        var relay = AccountServices.Current!.Relay;
        Assert.False(relay.OfflineMode);
        // The game's first scene makes the connection keeper; this test's login scene does not.
        var keeper = LogicManager.Ins ?? new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();

        // The menu's play button sounds its own clip, once a press.
        var heard = new MenuAfterBattleTests.HeardClips("play-sound-test:");
        var audio = AudioManager.Create();
        audio.audioAsset.uiPlayBtnClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("play-sound-test:play", 0.2f);
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        try
        {
            Click("MainMenuCanvas/MainPanel/OfflineBattle");
            Assert.Equal(["play-sound-test:play"], heard.Names);
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
        // The one-player room is made on the relay itself, which is connected.
        StepUntil(() => relay is { InRoom: true, OfflineMode: false } || SceneManager.GetActiveScene().name == GameplaySceneBuilder.SceneName, maxFrames: 200);
        for (int i = 0; i < 900 && !SoloBattleRunning(relay); i++)
        {
            Frames(1);
        }

        Assert.True(SoloBattleRunning(relay), $"scene {SceneManager.GetActiveScene().name} relay {relay.State} offline {relay.OfflineMode} inroom {relay.InRoom} gm {GameManager.Initialized} dir {InGameUtility.Ins is not null} " + string.Join("\n", logs.Where(l => l.level >= Fivefold.Engine.Diagnostics.LogLevel.Warning).TakeLast(20).Select(l => l.text)));

        var room = relay.CurrentRoom!;
        Assert.Equal(1, room.MaxPlayers);
        Assert.Equal((int)MatchType.AI, room.CustomProperties["typ"]);
        Assert.Equal((int)GameMode.OneVsOne, room.CustomProperties["mode"]);
        Assert.Equal(StartSceneBuilder.BattleOptions.MapId, room.CustomProperties["map"]);
        Assert.Same(relay, GameplayOfflineHelper.OfflineRelay);
        Assert.Equal(room.CustomProperties["typ"], GameplayOfflineHelper.OfflineRoomProperties["typ"]);
        // The match itself is offline and no editor battle: a solo room from the menu.
        Assert.Null(MatchNetwork.Client);
        Assert.False(GameplayOfflineHelper.isEditorMode);
        Assert.True(GameplayOfflineHelper.isSoloRoomOffline);
        Assert.Null(GameplayOfflineHelper.tutorialManager);
        Assert.Null(NetworkLobbyManager_Photon.Ins);
        // The planned disconnect started no rejoin, and no room is remembered to come back to.
        Assert.False(keeper.isReconnecting);
        Assert.Equal("", PlayerPrefs.GetString(LogicManager.LastRoomNameKey, ""));
        // One against one: the player's faction and the next one, from the lobby's last two seats;
        // a computer opponent plays the other side.
        var factions = InGameUtility.Ins!.gameManager!.GetFactions();
        Assert.Equal(["Human", "Robot"], factions.Select(f => f.GetTypeInfo()!.GetName()).ToArray());
        StepUntil(() => factions[1].VxFactionData?.AIGeneral is not null, maxFrames: 300);
        Assert.Null(factions[0].VxFactionData?.AIGeneral);
        // Unlimited nukes are the developer's battle's alone; a player without the boost casts one.
        Assert.Equal(1, InGameUtility.Ins.ultimateCastCountMax);
        // The short preparation is the developer's battle's and the tutorial's: a solo room's player prepares as long as online.
        float longest = 0f;
        for (int i = 0; i < 60 * 12 && !InGameUtility.Ins.isPlayerPreparationDone; i++)
        {
            longest = Math.Max(longest, InGameUtility.Ins.curPreparationTime);
            Frames(1);
        }
        Assert.True(InGameUtility.Ins.isPlayerPreparationDone);
        Assert.InRange(longest, InGameUtility.EditorPreparationTime + 1f, InGameDataCenter.PLAYER_PREPARATION_TIME);
        EndBattle();
    }

    [Fact]
    public void The_menus_tutorial_goes_on_from_its_one_seat_room_offline_with_its_tutorial()
    {
        // The window's battle: the tutorial made after the scene stands still gets its hint panel.
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        SignIn();
        var relay = AccountServices.Current!.Relay;
        // The game's first scene makes the connection keeper; this test's login scene does not.
        _ = LogicManager.Ins ?? new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        Menu.OnBtnTutorialClicked();
        StepUntil(() => SoloBattleRunning(relay) && GameplayOfflineHelper.tutorialManager is not null, maxFrames: 1500);

        var room = relay.CurrentRoom!;
        Assert.Equal((int)MatchType.Tutorial, room.CustomProperties["typ"]);
        Assert.Equal(3, room.CustomProperties["map"]);
        Assert.Equal(3, GameplayOfflineHelper.MapId);
        Assert.Equal((int)MatchType.Tutorial, InGameUtility.Ins!.matchType);
        // The lessons face one opponent.
        Assert.Equal(2, InGameUtility.Ins.gameManager!.GetFactionCount());
        var tutorial = GameplayOfflineHelper.tutorialManager!;
        Assert.NotNull(tutorial.hintTxt);
        StepUntil(() => tutorial.IsHintShown, maxFrames: 300);
        Assert.StartsWith("Welcome, commander!", tutorial.hintTxt!.text);
        Assert.True(tutorial.hintTxt.gameObject.activeInHierarchy);

        // The next lesson is played from the same offline room, through the solo room's steps again.
        var firstRoom = relay.CurrentRoom;
        typeof(InGameUtility).GetMethod("ReloadTutorialBattle", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(InGameUtility.Ins, null);
        StepUntil(() => GameplayOfflineHelper.tutorialManager is { } next && next != tutorial && SoloBattleRunning(relay), maxFrames: 600);
        Assert.NotSame(firstRoom, relay.CurrentRoom);
        Assert.Equal((int)MatchType.Tutorial, relay.CurrentRoom!.CustomProperties["typ"]);
        Assert.True(GameplayOfflineHelper.isSoloRoomOffline);
        Assert.Equal(2, InGameUtility.Ins!.gameManager!.GetFactionCount());
        Assert.NotNull(GameplayOfflineHelper.tutorialManager!.hintTxt);
        MatchStartingOverlay.Drop();
        EndBattle();
    }
}
