namespace Fivefold;

/// <summary>Registers every scene the game can load, under its name and build index.</summary>
public static class GameScenes
{
    public const string StartScene = "Start";

    /// <summary>The scenes a player can be sent to by name.</summary>
    public static readonly string[] Names = [StartScene, GameplaySceneBuilder.SceneName];

    public static void RegisterAll()
    {
        SceneManager.Register(new StartSceneBuilder(), 0);
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        ContentScenes.Register(new MainMenuSceneBuilder());
        ContentScenes.Register(new HeroChoiceSceneBuilder());
    }
}
