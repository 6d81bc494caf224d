using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>A headless engine with the battle scene loaded, stepped at a fixed rate.</summary>
public sealed class BattleFixture : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly IDisposable logSink;

    public BattleFixture(IMatchNetwork? network = null, Action? beforeLoad = null)
    {
        Log.ConsoleEnabled = false;
        logSink = Log.AddSink((level, text) => Lines.Add((level, text)));
        ResetClassWideState();
        MatchNetwork.Client = network;
        Loop = new EngineLoop();
        GameRandom.InitState(1234);
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        beforeLoad?.Invoke();
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
        Loop.Step(Step);
        Battle = UnityLikeFind<GameManager>();
    }

    public EngineLoop Loop { get; }

    public GameManager Battle { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public InputManager Relay => InputManager.Instance!;

    public ResourceManager Resources => Battle.ResourceMgr!;

    /// <summary>
    /// Puts back the class-wide state a battle reads as it is built. Tests run in no fixed order,
    /// so whatever an earlier test opened (a battle from the menus, a computer-played editor
    /// battle, an online room) must not reach the next battle.
    /// </summary>
    public static void ResetClassWideState()
    {
        GodMode.Enabled = false;
        // An earlier battle opened with every slot computer-played would give the local slot a computer player that spends its gold.
        EditorMatch.ForgetOptions();
        CustomPhotonData.WasReconnecting = false;
        GameplayReconnectManager.OnPlayerListRawReceived = null;
        GameplayOfflineHelper.OfflineMatchType = MatchType.AI;
        GameplayOfflineHelper.isEditorMode = false;
        GameplayOfflineHelper.tutorialManager = null;
        GameplayOfflineHelper.MapId = 0;
        GameplayReconnectManager.OnReconnectDataRawReceived = null;
        InputManager.spawnablePrefabs = new List<Entity>();
        InGameDataCenter.maxPlayerPerTeam = 5;
        InGameDataCenter.waveCount = InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
        InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        InGameDataCenter.teamWinnerID = -1;
        InGameDataCenter.aiDifficulty = AIDifficulty.Easy;
        MatchNetwork.Client = null;
        // An online battle leaves the flag set; the next test starts offline.
        GameManager.MultiplayerGame = false;
        GameManager.GameState = GameState.running;
        // A battle opened from the menus or on its own leaves the definition tables loaded for the
        // rest of the run. With them every core takes the core definition's health and attack, and
        // every shop sells the faction's heroes: the plain battle would start with other cores.
        BattleGameData.Unload();
        GoogleBackend.Ins = null;
        // A battle that downloaded the packs registered their sounds by name: a later test's unit
        // would find its go-to-war or fall clip and play it where the test expects silence.
        GameContent.UnregisterSounds();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(Step);
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Step) + 1);

    public FactionSlot Slot(int id) => Battle.GetFaction(id)!;

    public Building Core(int id) => Slot(id).GetCapitalBuilding()!;

    public static T UnityLikeFind<T>() where T : Component =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<T>()).First(c => c is not null)!;

    public int CountLines(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // Destroying the scene's objects runs their unsubscriptions from the class-wide event hub.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        Loop.Dispose();
        ResetClassWideState();
        logSink.Dispose();
    }
}
