namespace Fivefold.Services.Client.Relay;

/// <summary>The game's way to load a scene by name when the room's master switches scenes.</summary>
public interface IRelaySceneLoader
{
    void LoadScene(string sceneName);
}
