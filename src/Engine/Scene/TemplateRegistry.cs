using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Scenes;

/// <summary>
/// Named templates (the game's prefabs). A template lives in a holder scene where nothing
/// wakes; instantiating it copies it into the active scene, where the copy wakes.
/// </summary>
public static class TemplateRegistry
{
    private static SceneRegistry Scenes => EngineLoopAccess.Require().Scenes;

    private static Dictionary<string, Entry> Entries => EngineLoopAccess.Require().Templates;

    /// <summary>Registers a builder; it runs the first time the template is needed.</summary>
    public static void Register(string name, Func<GameObject> build) => Entries[name] = new Entry(build);

    /// <summary>Builds a template now, in the holder scene, without waking it.</summary>
    public static GameObject Create(string name, Func<GameObject> build)
    {
        var template = Scenes.BuildInto(Scenes.Templates, build);
        Entries[name] = new Entry(build) { Template = template };
        return template;
    }

    public static bool Contains(string name) => Entries.ContainsKey(name);

    /// <summary>The template of that name, built from <paramref name="build"/> the first time it is asked for.</summary>
    public static GameObject GetOrCreate(string name, Func<GameObject> build) =>
        Entries.ContainsKey(name) ? Get(name)! : Create(name, build);

    public static IEnumerable<string> Names => Entries.Keys;

    /// <summary>The template object, or null (logged) when no template has the name.</summary>
    public static GameObject? Get(string name)
    {
        if (!Entries.TryGetValue(name, out var entry))
        {
            Log.Error($"No template named '{name}'.");
            return null;
        }
        if (entry.Template is null || entry.Template.isDestroyed)
        {
            entry.Template = Scenes.BuildInto(Scenes.Templates, entry.Build);
        }
        return entry.Template;
    }

    public static GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = Get(name);
        return template is null ? null : GameObject.Instantiate(template, position, rotation, parent);
    }

    public static GameObject? Instantiate(string name, Transform? parent = null)
    {
        var template = Get(name);
        return template is null ? null : GameObject.Instantiate(template, parent, false);
    }

    internal sealed class Entry(Func<GameObject> build)
    {
        public Func<GameObject> Build { get; } = build;

        public GameObject? Template { get; set; }
    }
}
