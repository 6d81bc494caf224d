using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The first scene (build index 0): the content-update check of the login scene, then the
/// sign-in screen, and beside it an offline battle against computer players.
/// </summary>
public sealed class StartSceneBuilder : SceneBuilder
{
    static StartSceneBuilder() => ClassWide.Forgets(typeof(StartSceneBuilder), ForgetClassWide);

    public override string Name => GameScenes.StartScene;

    /// <summary>The battle the button opens: the one the command line chose, else the default one.</summary>
    public static EditorMatchOptions BattleOptions { get; set; } = new();

    public override void Build(Scene scene)
    {
        LoginScene.Build(LoginScreen.Build());
        var canvas = UiFactory.Canvas("StartCanvas", 10);
        var offer = UiFactory.Box("OfflineBattleOffer", canvas.transform, new Vector2(560, 200), new Vector2(0, -150));
        var (button, label) = UiFactory.Button("OfflineBattle", offer.transform, new Vector2(300, 72), new Vector2(-120, 50), "Offline battle");
        label.fontSize = 28;
        var difficulty = DifficultyChoice.Build(offer.transform, new Vector2(0, -50), BattleOptions.Difficulty ?? AIDifficulty.Easy);
        button.onClick.AddListener(() =>
        {
            BattleOptions.Difficulty = difficulty.Selected;
            EditorMatch.Begin(BattleOptions, Console.Out);
        });
        var (tutorialButton, tutorialLabel) = UiFactory.Button("Tutorial", offer.transform, new Vector2(220, 72), new Vector2(160, 50), "Tutorial");
        tutorialLabel.fontSize = 28;
        tutorialButton.onClick.AddListener(() =>
        {
            // The tutorial's own button starts it from its first lesson.
            PlayerPrefs.DeleteKey(TutorialManager.TutorStepKey);
            EditorMatch.Begin(new EditorMatchOptions { MatchType = MatchType.Tutorial, Seed = BattleOptions.Seed }, Console.Out);
        });
        offer.gameObject.SetActive(false);
        // The connection keeper lives for the whole run, from the first scene on.
        if (LogicManager.Ins is null)
        {
            new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        }
        else
        {
            // Back from a battle: the keeper's set-up runs again and takes its handlers back.
            LogicManager.Ins.SetUp();
        }
        var gate = canvas.gameObject.AddComponent<ShowWhenContentReady>();
        gate.target = offer.gameObject;
    }

    private static void ForgetClassWide()
    {
        BattleOptions = new EditorMatchOptions();
    }
}
