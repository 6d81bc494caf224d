namespace Fivefold.Services.Client.Relay;

public sealed partial class RelayClient
{
    /// <summary>The room property through which the master announces its scene.</summary>
    public const string SceneProperty = "curScn";

    private string? loadedScene;

    /// <summary>When on, a master's <see cref="LoadLevel"/> makes every other client load the same scene.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public IRelaySceneLoader? SceneLoader { get; set; }

    /// <summary>Loads a scene here; the master with scene sync on also has the room follow.</summary>
    public void LoadLevel(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        loadedScene = sceneName;
        if (AutomaticallySyncScene && InRoom && IsMasterClient)
        {
            SetRoomProperties(new Dictionary<string, object?> { [SceneProperty] = sceneName }, null);
        }
        SceneLoader?.LoadScene(sceneName);
    }

    private void FollowScene(Dictionary<string, object?> properties)
    {
        if (!AutomaticallySyncScene || IsMasterClient || properties.GetValueOrDefault(SceneProperty) is not string scene || scene == loadedScene)
        {
            return;
        }
        loadedScene = scene;
        try
        {
            SceneLoader?.LoadScene(scene);
        }
        catch (Exception e)
        {
            log($"relay: loading scene '{scene}' failed: {e.Message}");
        }
    }
}
