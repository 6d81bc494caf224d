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
        ClassWide.Reset();
        MatchNetwork.Client = network;
        Loop = LeftoverLoops.Start();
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
        ClassWide.EndLoop(Loop);
        logSink.Dispose();
    }
}
