using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The first scene (build index 0): the content-update check of the login scene, then the
/// sign-in screen, and beside it an offline battle against computer players.
/// </summary>
public sealed class StartSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.StartScene;

    /// <summary>The battle the button opens: the one the command line chose, else the default one.</summary>
    public static EditorMatchOptions BattleOptions { get; set; } = new();

    public override void Build(Scene scene)
    {
        LoginScene.Build(LoginScreen.Build());
        var canvas = UiFactory.Canvas("StartCanvas", 10);
        var (button, label) = UiFactory.Button("OfflineBattle", canvas.transform, new Vector2(360, 72), new Vector2(0, -120), "Offline battle");
        label.fontSize = 28;
        button.gameObject.SetActive(false);
        button.onClick.AddListener(() => EditorMatch.Begin(BattleOptions, Console.Out));
        var gate = canvas.gameObject.AddComponent<ShowWhenContentReady>();
        gate.target = button.gameObject;
    }
}
