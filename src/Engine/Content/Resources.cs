/*
 * Finds a resource by name in two places: first a dictionary of objects held in memory, then, for
 * text requests, the folder at Application.dataPath. Load tries the dictionary under the lock and
 * releases it before LoadText touches the disk. Text read from disk is not stored in the
 * dictionary, so each such load reads the file again.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Content;

/// <summary>
/// Resources by name: objects registered in code, and text files in the data folder
/// (".tsv", ".txt", ".json"). Names are relative paths inside the data folder; a name that
/// climbs out of it is refused.
/// </summary>
public static class Resources
{
    private static readonly string[] textExtensions = { ".tsv", ".txt", ".json" };
    private static readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static void Register(string name, object asset)
    {
        lock (gate)
        {
            registered[name] = asset;
        }
    }

    public static void Unregister(string name)
    {
        lock (gate)
        {
            registered.Remove(name);
        }
    }

    public static T? Load<T>(string name) where T : class
    {
        lock (gate)
        {
            // A registered name ends the search even when its object is not a T: the cast gives
            // null and the disk is not tried.
            if (registered.TryGetValue(name, out var asset))
            {
                return asset as T;
            }
        }
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            return LoadText(name) as T;
        }
        return null;
    }

    /// <summary>
    /// Covers registered objects only; files in the data folder are not listed.
    /// </summary>
    public static T[] LoadAll<T>() where T : class
    {
        lock (gate)
        {
            return registered.Values.OfType<T>().ToArray();
        }
    }

    private static TextAsset? LoadText(string name)
    {
        string root = Path.GetFullPath(Application.dataPath);
        string candidateBase;
        try
        {
            candidateBase = Path.GetFullPath(Path.Combine(root, name));
        }
        catch (ArgumentException)
        {
            Log.Warning($"Resource name '{name}' is not a valid name.");
            return null;
        }
        // The separator matters: with root /g/data, the name ../data2/x becomes /g/data2/x, which
        // begins with the root's text but not with /g/data/.
        if (!candidateBase.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"Resource name '{name}' points outside the data folder; refused.");
            return null;
        }
        // Array order decides between files sharing a base name: .tsv beats .txt, which beats
        // .json. The name exactly as given is tried last.
        foreach (var extension in textExtensions)
        {
            string path = candidateBase + extension;
            if (File.Exists(path))
            {
                return new TextAsset(Path.GetFileName(name), File.ReadAllText(path));
            }
        }
        return File.Exists(candidateBase) ? new TextAsset(Path.GetFileName(name), File.ReadAllText(candidateBase)) : null;
    }
}
