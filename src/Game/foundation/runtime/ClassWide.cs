namespace Fivefold;

/// <summary>
/// The one owner of the game's class-wide state. A loop's end takes every object of its scenes
/// down (so each one's OnDestroy lets go of what it holds class-wide), then <see cref="Reset"/>
/// puts every class-wide value back to what a fresh process starts with, so nothing of one loop's
/// menus, battle or room reaches the next one.
/// </summary>
public static class ClassWide
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Forgetters = new();

    /// <summary>
    /// Ends <paramref name="loop"/> the way the game ends every loop it runs: its objects are
    /// destroyed while it still runs, it shuts down, and the class-wide state is reset.
    /// </summary>
    public static void EndLoop(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        try
        {
            if (EngineLoop.Current == loop)
            {
                TearDown(loop);
            }
        }
        finally
        {
            loop.Dispose();
            Reset();
        }
    }

    /// <summary>Destroys every object of the loop's scenes, the ones kept across scene loads too.</summary>
    public static void TearDown(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        foreach (var scene in loop.Scenes.LoadedScenes.Append(loop.Scenes.Persistent).ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                GameObject.DestroyImmediate(root);
            }
        }
    }

    /// <summary>Adds a value that <see cref="Reset"/> forgets (the singletons' instances register themselves).</summary>
    internal static void Forgets(Action forget)
    {
        lock (Gate)
        {
            Forgetters.Add(forget);
        }
    }

    /// <summary>Every class-wide value back to its start.</summary>
    public static void Reset()
    {
        Action[] forgetters;
        lock (Gate)
        {
            forgetters = Forgetters.ToArray();
        }
        foreach (var forget in forgetters)
        {
            forget();
        }
        ResetMatch();
        ResetHud();
        ResetEvents();
        ResetServices();
    }

    // What the set-up of one battle reads: the options it was opened with, the slots, the waves.
    private static void ResetMatch()
    {
        GodMode.Enabled = false;
        // An earlier battle opened with every slot computer-played would give the local slot a computer player that spends its gold.
        EditorMatch.ForgetOptions();
        CustomPhotonData.WasReconnecting = false;
        GameplayReconnectManager.OnPlayerListRawReceived = null;
        GameplayReconnectManager.OnReconnectDataRawReceived = null;
        GameplayOfflineHelper.OfflineMatchType = MatchType.AI;
        GameplayOfflineHelper.isEditorMode = false;
        GameplayOfflineHelper.tutorialManager = null;
        GameplayOfflineHelper.MapId = 0;
        InputManager.spawnablePrefabs = new List<Entity>();
        InGameDataCenter.maxPlayerPerTeam = 5;
        InGameDataCenter.waveCount = InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
        InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        InGameDataCenter.teamWinnerID = -1;
        InGameDataCenter.aiDifficulty = AIDifficulty.Easy;
        MatchNetwork.Client = null;
        // An online battle leaves the flag set; the next loop starts offline.
        GameManager.MultiplayerGame = false;
        GameManager.GameState = GameState.running;
        // A battle opened from the menus or on its own leaves the definition tables loaded. With
        // them every core takes the core definition's health and attack, and every shop sells the
        // faction's heroes: a plain battle would start with other cores.
        BattleGameData.Unload();
        GoogleBackend.Ins = null;
        // A battle that downloaded the packs registered their sounds by name: a later unit would
        // find its go-to-war or fall clip and play it where there should be silence.
        GameContent.UnregisterSounds();
    }

    // The battle HUD's pressed card, chosen shop card and last skill slot.
    private static void ResetHud()
    {
        VxTaskUI.ResetShared();
        UnitCardItem.ResetShared();
        SkillUI.ResetShared();
    }

    // Subscribers of the class-wide hubs: an object that never ran its OnDestroy would still hear them.
    private static void ResetEvents()
    {
        Varrow.CustomEvents.ForgetSubscribers();
        VxCustomEvent.ForgetSubscribers();
    }

    private static void ResetServices()
    {
    }
}
