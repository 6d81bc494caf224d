using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The window's battle scene run headless at a fixed step, with a pointer a test can press.</summary>
public sealed class HudBattle : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly IDisposable logSink;

    public HudBattle(float waves = 30f, bool allComputer = false, string mode = "5v5", int map = 0, AIDifficulty? difficulty = null,
        IReadOnlyDictionary<string, object?>? localProperties = null, MatchType type = MatchType.AI, Action? beforeBattle = null)
    {
        Log.ConsoleEnabled = false;
        logSink = Log.AddSink((level, text) => Lines.Add((level, text)));
        GoldRegenSkill.IncomePaid += OnIncomePaid;
        BattleFixture.ResetClassWideState();
        VxTaskUI.ResetShared();
        UnitCardItem.ResetShared();
        SkillUI.ResetShared();
        Loop = new EngineLoop();
        Screen.SetResolution(1280, 720, false);
        GameRandom.InitState(99);
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        // The director's battle opened on its own, as Game.App opens it: its preparation is the
        // editor's short one, and the local player's first wave comes one wave duration later.
        // Five against five unless told otherwise, so every slot of the field has its side.
        var args = new List<string>
        {
            "--mode", mode, "--map", map.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "99",
            "--wave-seconds", waves.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (allComputer)
        {
            args.Add("--all-ai");
        }
        var options = EditorMatchOptions.Parse(args, out var error);
        Assert.Null(error);
        options.Difficulty = difficulty;
        if (localProperties is not null)
        {
            options.LocalProperties = localProperties;
        }
        options.MatchType = type;
        beforeBattle?.Invoke();
        EditorMatch.Begin(options);
        // The shop opens when the preparation ends; the tests start there.
        for (int i = 0; i < 60 * 10 && InGameUtility.Ins is not { isPlayerPreparationDone: true }; i++)
        {
            Loop.Step(Step);
        }
        Run(5);
    }

    public EngineLoop Loop { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public InputDeviceState Device => InputSystem.For(Loop).Device;

    public GameplayUIManager Hud => GameplayUIManager.Ins!;

    public BattleHud Ui => BattleWindowSceneBuilder.CurrentHud!;

    public GameManager Battle => InGameUtility.Ins!.gameManager!;

    public InGameUtility Director => InGameUtility.Ins!;

    public int Gold => Battle.ResourceMgr!.GetResourceAmount(0, "Gold");

    /// <summary>The gold the battle's income (gold mines, coin buildings) has paid each faction so far.</summary>
    public Dictionary<int, int> Income { get; } = new();

    /// <summary>The player's gold less the income: what his own purchases, sales and refunds left him.</summary>
    public int OwnGold => Gold - Income.GetValueOrDefault(0);

    private void OnIncomePaid(GoldRegenSkill payer, int faction, string resource, int amount)
    {
        if (resource == InGameDataCenter.defaultCurrencyName)
        {
            Income[faction] = Income.GetValueOrDefault(faction) + amount;
        }
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(Step);
        }
    }

    /// <summary>The window resized, as the desktop reports it: the screen and the pointer's device agree.</summary>
    public void Resize(int width, int height)
    {
        Screen.SetResolution(width, height, false);
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        Run(3);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Step) + 1);

    /// <summary>Presses and lifts the pointer at a screen point (origin bottom left), as a person taps.</summary>
    public void Tap(Vector2 at)
    {
        Device.PointerPosition = at;
        Device.MouseButtons[0] = true;
        Run(2);
        Device.MouseButtons[0] = false;
        Run(2);
    }

    public void Tap(Component widget) => Tap(HudWidgets.Centre(widget));

    /// <summary>Presses at one screen point, moves the pointer to another over some frames and lifts it there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Device.PointerPosition = from;
        Device.MouseButtons[0] = true;
        Run(2);
        for (int i = 1; i <= steps; i++)
        {
            Device.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Run(1);
        }
        Run(1);
        Device.MouseButtons[0] = false;
        Run(2);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public void TapWorld(Vector3 world)
    {
        var screen = Camera.main!.WorldToScreenPoint(world);
        Tap(new Vector2(screen.X, screen.Y));
    }

    public void Dispose()
    {
        GoldRegenSkill.IncomePaid -= OnIncomePaid;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        foreach (var driver in Component.FindObjectsOfType<EditorMatchDriver>())
        {
            GameObject.DestroyImmediate(driver.gameObject);
        }
        BattleGameData.Unload();
        Loop.Dispose();
        BattleFixture.ResetClassWideState();
        VxTaskUI.ResetShared();
        UnitCardItem.ResetShared();
        SkillUI.ResetShared();
        Fivefold.Game.Tests.Match.Director.DirectorFixture.ResetClassWideState();
        logSink.Dispose();
    }
}
