namespace Fivefold;

/// <summary>Registers every scene the game can load, under its name and build index.</summary>
public static class GameScenes
{
    public const string StartScene = "Start";

    /// <summary>The scenes a player can be sent to by name.</summary>
    public static string[] Names => CheatManager.DevBuild ? [.. PlayerScenes, BalancingSceneBuilder.SceneName, FakeAccountScene.SceneName, ShopTestScene.SceneName, EffectPreviewScene.SceneName] : PlayerScenes;

    private static readonly string[] PlayerScenes =
    [
        StartScene, GameplaySceneBuilder.SceneName, FrameworkLobbySceneBuilder.SceneName, FrameworkMapSceneBuilder.SceneName,
        FrameworkScenariosSceneBuilder.SceneName, FrameworkMultiplayerSceneBuilder.SceneName,
        AccountKitScenes.SignInScene, AccountKitScenes.AccountScene,
    ];

    public static void RegisterAll()
    {
        SceneManager.Register(new StartSceneBuilder(), 0);
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        ContentScenes.Register(new MainMenuSceneBuilder());
        ContentScenes.Register(new HeroChoiceSceneBuilder());
        AccountKitScenes.Register();
        FakeAccountScene.Register();
        // The strategy framework's own menus and map.
        SceneManager.Register(new FrameworkLobbySceneBuilder(), -1);
        SceneManager.Register(new FrameworkMapSceneBuilder(), -1);
        SceneManager.Register(new FrameworkScenariosSceneBuilder(), -1);
        SceneManager.Register(new FrameworkMultiplayerSceneBuilder(), -1);
        // The balancing screen edits the shared tables: development builds only.
        if (CheatManager.DevBuild)
        {
            SceneManager.Register(new BalancingSceneBuilder(), -1);
            ShopTestScene.Register();
        }
        // The effect stage is a developer's tool.
        EffectPreviewScene.Register();
    }
}
