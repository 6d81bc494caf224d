using System.Numerics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Scenes;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string objectName;
    private bool activeSelfValue = true;
    internal readonly List<Component> components = new();
    internal Scene? sceneRef;
    internal bool beingDestroyed;
    internal bool pendingDestroy;
    // Set while a template copy is being assembled, so no component wakes before all are in place.
    internal bool staging;

    public GameObject()
        : this("GameObject")
    {
    }

    public GameObject(string name, params Type[] componentTypes)
    {
        objectName = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        AttachAsRoot(EngineLoopAccess.CreationScene());
        foreach (var type in componentTypes)
        {
            AddComponent(type);
        }
    }

    /// <summary>Creates a scene object without waking it; used for template copies.</summary>
    internal GameObject(string name, bool stagingCopy)
    {
        objectName = name;
        staging = stagingCopy;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
    }

    public override string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    public string tag { get; set; } = "Untagged";

    private int layerValue;

    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue != value)
            {
                layerValue = value;
                transform.CollidersChanged();
            }
        }
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public Scene scene => sceneRef ?? Scene.None;

    public bool activeSelf => activeSelfValue;

    // Renderers, colliders and game code ask this of thousands of objects a frame, each a walk up
    // the parents: the answer is kept until something it depends on changes. An object learns its
    // parent's answer before its own, so one that does not know has descendants that do not know
    // either, and forgetting stops there.
    private const int ActiveUnknown = 0, ActiveNo = 1, ActiveYes = 2;
    private int activeState;

    /// <summary>Something this object's activeInHierarchy depends on changed (its own or an ancestor's flags, parent or scene): it and its descendants forget theirs.</summary>
    internal void HierarchyChanged()
    {
        if (Volatile.Read(ref activeState) == ActiveUnknown)
        {
            return;
        }
        Volatile.Write(ref activeState, ActiveUnknown);
        transform.CollidersChanged();
        if (parkedRenderers > 0)
        {
            WakeRenderers();
        }
        foreach (var child in transform.children)
        {
            child.gameObject.HierarchyChanged();
        }
    }

    /// <summary>
    /// This object's renderers the visibility walk leaves out while they are off or inactive:
    /// a change of activeness wakes them. Their object knew its activeness when they were left
    /// out, so any change of it comes through <see cref="HierarchyChanged"/>.
    /// </summary>
    internal int parkedRenderers;

    private void WakeRenderers()
    {
        foreach (var component in components)
        {
            if (component is Rendering.Renderer { parkedIn: { } system } renderer)
            {
                system.Wake(renderer);
            }
        }
    }

    public bool activeInHierarchy
    {
        get
        {
            int state = Volatile.Read(ref activeState);
            if (state != ActiveUnknown)
            {
                return state == ActiveYes;
            }
            bool active = WalkActive();
            Volatile.Write(ref activeState, active ? ActiveYes : ActiveNo);
            return active;
        }
    }

    private bool WalkActive()
    {
        if (!activeSelfValue || beingDestroyed || staging || isDestroyed)
        {
            return false;
        }
        var parent = transform.parentTransform;
        return parent is null ? sceneRef is { IsLive: true } : parent.gameObject.activeInHierarchy;
    }

    public bool CompareTag(string otherTag) => tag == otherTag;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || isDestroyed)
        {
            return;
        }
        activeSelfValue = value;
        HierarchyChanged();
        RefreshLifecycle();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            return transform;
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            EngineLoopAccess.Require().Lifecycle.Refresh(behaviour);
        }
        else
        {
            component.OnAttachedInternal();
        }
    }

    public T? GetComponent<T>()
    {
        foreach (var c in components)
        {
            if (c is T match && !c.isDestroyed)
            {
                return match;
            }
        }
        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of the type, in the order they were added.</summary>
    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.isDestroyed)
            {
                list.Add(match);
            }
        }
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T match && !c.isDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's component or the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        foreach (var go in DepthFirst(includeInactive))
        {
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        foreach (var go in DepthFirst(includeInactive))
        {
            foreach (var c in go.components)
            {
                if (c is T match && !c.isDestroyed)
                {
                    list.Add(match);
                }
            }
        }
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        for (var t = transform; t is not null; t = t.parentTransform)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                continue;
            }
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return default;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parentTransform)
        {
            if (includeInactive || t.gameObject.activeInHierarchy)
            {
                list.AddRange(t.gameObject.GetComponents<T>());
            }
        }
        return list.ToArray();
    }

    /// <summary>This object and every descendant, each child before its own descendants' siblings (pre-order).</summary>
    public IEnumerable<GameObject> DepthFirst(bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy)
        {
            yield break;
        }
        var stack = new Stack<Transform>();
        stack.Push(transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.isDestroyed)
            {
                continue;
            }
            if (!includeInactive && !t.gameObject.activeSelf)
            {
                continue;
            }
            yield return t.gameObject;
            for (int i = t.children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.children[i]);
            }
        }
    }

    public static GameObject? Find(string name) => EngineLoopAccess.Require().Scenes.FindObject(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineLoopAccess.Require().Scenes.FindWithTag(tag);

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static T Instantiate<T>(T original) where T : EngineObject => TemplateCloner.Instantiate(original, null, null, null, true);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        TemplateCloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        TemplateCloner.Instantiate(original, position, rotation, parent, true);

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.isDestroyed)
        {
            return;
        }
        EngineLoopAccess.Require().Lifecycle.ScheduleDestroy(target, delay);
    }

    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.isDestroyed)
        {
            return;
        }
        EngineLoopAccess.Require().Lifecycle.DestroyNow(target);
    }

    /// <summary>Keeps the object's whole hierarchy across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.isDestroyed)
        {
            return;
        }
        var rootObject = go.transform.root.gameObject;
        var persistent = EngineLoopAccess.Require().Scenes.Persistent;
        if (ReferenceEquals(rootObject.sceneRef, persistent))
        {
            return;
        }
        rootObject.DetachFromHierarchy();
        rootObject.AttachAsRoot(persistent);
    }

    internal void RefreshLifecycle() => EngineLoopAccess.Require().Lifecycle.RefreshTree(this);

    internal void DetachFromHierarchy()
    {
        if (transform.parentTransform is not null)
        {
            RemoveNewestFirst(transform.parentTransform.children, transform);
            transform.parentTransform = null;
            transform.Moved();
            HierarchyChanged();
        }
        else if (sceneRef is { } scene)
        {
            RemoveNewestFirst(scene.rootTransforms, transform);
        }
    }

    // An object made is a root until it is put under its parent, mostly at once: looked for from
    // the end, it is found at once, where a search from the front walks every root of the scene.
    private static void RemoveNewestFirst(List<Transform> list, Transform item)
    {
        int at = list.LastIndexOf(item);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    internal void AttachAsRoot(Scene target)
    {
        target.rootTransforms.Add(transform);
        SetSceneRecursive(target);
    }

    internal void SetSceneRecursive(Scene? target)
    {
        sceneRef = target;
        HierarchyChanged();
        foreach (var child in transform.children)
        {
            child.gameObject.SetSceneRecursive(target);
        }
    }

    internal void SetActiveSelfSilently(bool value)
    {
        activeSelfValue = value;
        HierarchyChanged();
    }
}
