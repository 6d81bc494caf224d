/*
 * Ties a component to its owning GameObject and forwards most of its members there, so game code
 * can call lookups, tag tests, cloning and destruction from inside a component. GameObject creates
 * the component, calls Attach, adds it to its list, and then either refreshes the lifecycle for a
 * Behaviour or calls OnAttachedInternal for anything else. Until Attach has run there is no owner,
 * and members that go through gameObject throw. The type searches ask the loop's Scenes instead.
 */
using System.Numerics;

namespace Fivefold.Engine.Scenes;

/// <summary>Something attached to a scene object. Lookups and helpers reach the owner's.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null from construction until Attach, so constructors and field initializers of components
    /// cannot use gameObject or transform.
    /// </summary>
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Reading falls back to the type name when there is no owner, which keeps log messages and
    /// ToString working. Writing renames the whole object, and so every component on it, and throws
    /// without an owner.
    /// </summary>
    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string otherTag) => gameObject.CompareTag(otherTag);

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Called once when a non-behaviour component joins its object (engine components register here).</summary>
    internal virtual void OnAttachedInternal()
    {
    }

    /// <summary>Called when a non-behaviour component is destroyed, so engine systems can drop it.</summary>
    internal virtual void OnDetachedInternal()
    {
    }

    public T? GetComponent<T>() => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>
    /// On false the out value is the default of T, null for a component type, despite its
    /// non-nullable declaration.
    /// </summary>
    public bool TryGetComponent<T>(out T component) => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// The search starts at this component's own object and then climbs.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) => gameObject.GetComponentsInParent<T>(includeInactive);

    public static T Instantiate<T>(T original) where T : EngineObject => GameObject.Instantiate(original);

    /// <summary>
    /// Here worldPositionStays defaults to false, while the overloads without that parameter pass
    /// true to the cloner.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        GameObject.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        GameObject.Instantiate(original, position, rotation, parent);

    public static void Destroy(EngineObject? target, float delay = 0f) => GameObject.Destroy(target, delay);

    public static void DestroyImmediate(EngineObject? target) => GameObject.DestroyImmediate(target);

    /// <summary>
    /// Passing a child or its component moves the root of its hierarchy, not just the target.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject target) => GameObject.DontDestroyOnLoad(target);

    /// <summary>The first live component of the type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Hosting.EngineLoopAccess.Require().Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Hosting.EngineLoopAccess.Require().Scenes.FindObjectsOfType<T>(includeInactive);
}
