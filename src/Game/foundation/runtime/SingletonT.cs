/*
 * Keeps one component of each closed type T in a static field that Instance and Awake both fill.
 * Instance looks for a live active component and otherwise builds a holder object, while Awake
 * claims the field for a component placed in a scene or destroys a duplicate's whole object. Once
 * any such singleton receives the quit callback, Instance answers null for every T.
 */
namespace Fivefold;

/// <summary>A component with one reachable instance, created on demand and kept across scene loads.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    static Singleton() => ClassWide.Forgets(typeof(Singleton<T>), () => _instance = null);

    public bool dontDestroyOnLoad = true;

    public static T? Instance
    {
        get
        {
            if (Singleton.applicationIsQuitting)
            {
                return null;
            }
            lock (_lock)
            {
                // Tests for a live object and not just null, so an instance that has been
                // destroyed is searched for or built again.
                if (!FoundationObjects.IsLive(_instance))
                {
                    _instance = FindObjectsOfType<T>(includeInactive: false).FirstOrDefault(FoundationObjects.IsLive);
                    if (_instance is null)
                    {
                        var holder = new GameObject(typeof(T).FullName + "(Singleton)");
                        _instance = holder.AddComponent<T>();
                        // An instance built here persists whatever its dontDestroyOnLoad says.
                        DontDestroyOnLoad(holder);
                    }
                }
                return _instance;
            }
        }
    }

    public static bool IsDestroy() => Singleton.applicationIsQuitting;

    protected override void Awake()
    {
        if (!FoundationObjects.IsLive(_instance))
        {
            _instance = FindObjectsOfType<T>(includeInactive: false).FirstOrDefault(FoundationObjects.IsLive) ?? (T)this;
            if (!dontDestroyOnLoad)
            {
                return;
            }
            _instance.transform.SetParent(null, worldPositionStays: true);
            DontDestroyOnLoad(_instance.gameObject);
            return;
        }
        if (!ReferenceEquals(_instance, this))
        {
            // Logged before the destruction, because the message reads gameObject.
            Log.Warning("Duplicate Singleton. Remove new " + gameObject);
            DestroyImmediate(gameObject);
            return;
        }
        if (dontDestroyOnLoad)
        {
            transform.SetParent(null, worldPositionStays: true);
            DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnApplicationQuit()
    {
        Singleton.applicationIsQuitting = true;
    }
}
