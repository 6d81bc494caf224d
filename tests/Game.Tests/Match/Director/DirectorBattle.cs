using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A battle opened on its own, headless, stepped at a fixed rate until its preparation is over.</summary>
public sealed class DirectorBattle : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly IDisposable sink;

    public DirectorBattle(string mode = "1v1", bool allAi = false, params string[] extra)
        : this(null, mode, allAi, extra)
    {
    }

    /// <summary>A battle whose lobby the test changes before the scene loads (the factions of its slots, say).</summary>
    public DirectorBattle(Action<LobbyManager> editLobby, string mode = "1v1")
        : this(editLobby, mode, false, [])
    {
    }

    private DirectorBattle(Action<LobbyManager>? editLobby, string mode, bool allAi, string[] extra)
    {
        Log.ConsoleEnabled = false;
        sink = Log.AddSink((level, text) => { lock (Lines) { Lines.Add(level + " " + text); } });
        GoldRegenSkill.IncomePaid += OnIncomePaid;
        ClassWide.Reset();
        Loop = LeftoverLoops.Start();
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        var args = new List<string> { "--mode", mode, "--seed", "3", "--waves", "5", "--wave-seconds", "10" };
        if (allAi)
        {
            args.Add("--all-ai");
        }
        args.AddRange(extra);
        EditorMatch.Begin(EditorMatchOptions.Parse(args, out _));
        if (editLobby is not null)
        {
            editLobby(Component.FindObjectsOfType<LobbyManager>().Single());
        }
        for (int i = 0; i < 60 * 10 && !(Director?.isPlayerPreparationDone ?? false); i++)
        {
            Loop.Step(Step);
        }
        Assert.True(Director!.isPlayerPreparationDone);
    }

    public EngineLoop Loop { get; }

    public List<string> Lines { get; } = new();

    public InGameUtility? Director => InGameUtility.Ins;

    public GameManager Battle => Director!.gameManager!;

    public VxFactionData Local => Director!.VxFactionData!;

    public int Gold => Battle.ResourceMgr!.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);

    /// <summary>The gold the battle's income (gold mines, coin buildings) has paid each faction so far.</summary>
    public Dictionary<int, int> Income { get; } = new();

    /// <summary>The player's gold less the income: what his own purchases, sales and refunds left him.</summary>
    public int OwnGold => Gold - Income.GetValueOrDefault(GameManager.PlayerFactionID);

    private void OnIncomePaid(GoldRegenSkill payer, int faction, string resource, int amount)
    {
        if (resource == InGameDataCenter.defaultCurrencyName)
        {
            Income[faction] = Income.GetValueOrDefault(faction) + amount;
        }
    }

    /// <summary>
    /// The battle plays on in a relay room from here: the match's network, the director's and the battle manager's are the room,
    /// as in a battle built on it.
    /// </summary>
    public void PlayOn(IMatchNetwork room)
    {
        MatchNetwork.Client = room;
        Director!.Network = room;
        Battle.Network = room;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(Step);
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Step));

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Step) && !condition(); i++)
        {
            Loop.Step(Step);
        }
        return condition();
    }

    /// <summary>Buys the soldier from the local core's shop and waits for it to stand on the grid.</summary>
    public ArmyUnit BuyLocal()
    {
        int before = Local.purchasedUnit.Count;
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };
        Assert.Equal(ErrorMessage.none, Battle.TaskMgr!.AddTask(request, false));
        for (int i = 0; i < 60 * 5 && Local.purchasedUnit.Count == before; i++)
        {
            Loop.Step(Step);
        }
        return Assert.IsType<ArmyUnit>(Local.purchasedUnit[^1]);
    }

    public void Dispose()
    {
        GoldRegenSkill.IncomePaid -= OnIncomePaid;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        Loop.Dispose();
        sink.Dispose();
        ClassWide.Reset();
    }
}
