namespace Fivefold;

/// <summary>Registers every scene the game can load, under its name and build index.</summary>
public static class GameScenes
{
    public const string StartScene = "Start";

    public static void RegisterAll()
    {
        SceneManager.Register(new StartSceneBuilder(), 0);
        SceneManager.Register(new GameplaySceneBuilder(), -1);
    }
}
