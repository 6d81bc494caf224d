namespace Fivefold;

/// <summary>
/// A data asset with one reachable instance: the first loaded asset of its type (assets are
/// registered with the engine's resources by the content loader or by start-up code).
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance is null)
            {
                var loaded = Resources.LoadAll<T>();
                if (loaded.Length > 0)
                {
                    _instance = loaded[0];
                }
                else
                {
                    Log.Error("There is no assets of type " + typeof(T).FullName);
                }
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance so the next read searches the loaded assets again.</summary>
    public static void ClearInstance() => _instance = null;

    /// <summary>Makes <paramref name="asset"/> the instance (the asset finished loading).</summary>
    protected static void SetInstance(T asset) => _instance = asset;
}
