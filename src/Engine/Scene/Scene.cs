namespace Fivefold.Engine.Scenes;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> rootTransforms = new();

    internal Scene(string name, int buildIndex, bool live)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        IsLive = live;
    }

    /// <summary>What an object that belongs to no scene reports.</summary>
    public static Scene None { get; } = new("", -1, false);

    public string name { get; }

    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    /// <summary>False for the template holder: objects there never wake.</summary>
    internal bool IsLive { get; }

    public int rootCount => rootTransforms.Count;

    public GameObject[] GetRootGameObjects() => rootTransforms.Select(t => t.gameObject).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;
}
