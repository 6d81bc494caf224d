/*
 * Copies an engine object tree in two passes, then places it and hands it to the loop's lifecycle.
 * CopyHierarchy first builds staged objects with fresh components and records each source and its
 * copy in a map. Only then does CopyFields fill in the saved fields, with CopyValue using the
 * finished map to redirect references. Reflection results are kept per type in planCache, which
 * all calls share.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Scenes;

/// <summary>
/// Copies an object and its children. A copy gets fresh components (so their field
/// initialisers run) and then the original's saved state: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, of plain values, engine objects, arrays, lists and
/// [Serializable] records. References into the copied hierarchy point at the copies.
/// Dictionaries, delegates and other fields keep what the new component starts with.
/// </summary>
internal static class TemplateCloner
{
    private const int MaxRecordDepth = 10;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> planCache = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }
        // A component stands for its whole object: the object it sits on is copied, children
        // included.
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyHierarchy(sourceRoot, map);
        // Fields wait until the whole tree is mapped, since a component may refer to an object
        // copied after it. Transforms are left out because CopyHierarchy has already set their
        // local values and links.
        foreach (var (source, copy) in map.ToArray())
        {
            if (source is Component sc && copy is Component cc && source is not Transform)
            {
                CopyFields(sc, cc, map);
            }
        }

        var loop = EngineLoopAccess.Require();
        var targetScene = parent?.gameObject.sceneRef ?? loop.Scenes.CreationTarget;
        if (parent is not null)
        {
            copyRoot.transform.parentTransform = parent;
            copyRoot.transform.Moved();
            copyRoot.HierarchyChanged();
            parent.children.Add(copyRoot.transform);
            copyRoot.SetSceneRecursive(targetScene);
            // The copied local values would give a different world pose under the new parent, so
            // the source's pose is written back. An explicit position skips this block altogether;
            // if rotation is then null, the copied local rotation stays.
            if (worldPositionStays && position is null)
            {
                copyRoot.transform.position = sourceRoot.transform.position;
                copyRoot.transform.rotation = sourceRoot.transform.rotation;
            }
        }
        else
        {
            copyRoot.AttachAsRoot(targetScene);
        }
        if (position is Vector3 p)
        {
            copyRoot.transform.position = p;
        }
        if (rotation is Quaternion r)
        {
            copyRoot.transform.rotation = r;
        }
        copyRoot.name = sourceRoot.name + "(Clone)";
        // Staging ends only once fields, parent, pose and name are set, so RefreshTree meets a
        // finished tree. Inactive objects are included so that none stays staged.
        foreach (var go in copyRoot.DepthFirst(includeInactive: true))
        {
            go.staging = false;
            go.HierarchyChanged();
        }
        loop.Lifecycle.RefreshTree(copyRoot);
        // The map leads from the argument to its counterpart, so a caller passing a component gets
        // that component on the copy.
        return (T)map[original];
    }

    private static GameObject CopyHierarchy(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.name, stagingCopy: true)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.SetActiveSelfSilently(source.activeSelf);
        copy.transform.CopyLocalFrom(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
        foreach (var component in source.components)
        {
            // The new object already has its transform, mapped above; adding another would
            // duplicate it.
            if (component is Transform || component.isDestroyed)
            {
                continue;
            }
            // A private parameterless constructor will do, but a component type with none throws
            // here; only records have the fallback in CreateRecord.
            var fresh = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            fresh.Attach(copy);
            copy.components.Add(fresh);
            map[component] = fresh;
        }
        foreach (var child in source.transform.children)
        {
            if (child.isDestroyed)
            {
                continue;
            }
            var childCopy = CopyHierarchy(child.gameObject, map);
            childCopy.transform.parentTransform = copy.transform;
            childCopy.transform.Moved();
            childCopy.HierarchyChanged();
            copy.transform.children.Add(childCopy.transform);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in Plan(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map, 0));
        }
        // Plan stops before the fields of Behaviour itself, so the enabled flag is carried over by
        // hand.
        if (source is Behaviour sb && target is Behaviour tb)
        {
            tb.EnabledFlag = sb.EnabledFlag;
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                // A reference into the copied tree becomes its copy; one to an outside object
                // stays shared with the source.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                // Depth is passed on unchanged, because only nested records count towards the
                // limit.
                copy.SetValue(CopyValue(array.GetValue(i), element, map, depth), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, element, map, depth));
            }
            return copy;
        }
        // Starting at depth 0, ten nested levels are copied; a record met at depth 10 is returned
        // as it is and shared. This also ends a record that refers to itself, after ten copies.
        // Records are not entered in the map, so two fields holding the same record get separate
        // copies.
        if (type.IsDefined(typeof(SerializableAttribute), false) && depth < MaxRecordDepth)
        {
            var copy = CreateRecord(type);
            foreach (var field in Plan(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map, depth + 1));
            }
            return copy;
        }
        return value;
    }

    private static object CreateRecord(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // No constructor or initialiser runs here, so fields outside the plan are left at zero
            // or null.
            return System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private static FieldInfo[] Plan(Type type) => planCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Goes up class by class with DeclaredOnly because GetFields on a derived type leaves out
        // private fields of its bases. Stopping at Component and Behaviour keeps their own fields
        // out of the plan.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(Behaviour) && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields and those marked NonSerialized are skipped even when public.
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }
                bool saved = field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), false);
                if (saved && IsCopyable(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }
        return fields.ToArray();
    });

    /// <summary>
    /// Judges the declared type, going down through element types: List&lt;int[]&gt; leads to
    /// int[], then int, and passes, while List&lt;Action&gt; fails at the delegate.
    /// </summary>
    private static bool IsCopyable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
        {
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsPointer)
        {
            return false;
        }
        if (type.IsValueType || typeof(EngineObject).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            // CopyValue walks arrays with a single index, so int[,] is refused.
            return type.GetArrayRank() == 1 && IsCopyable(type.GetElementType()!);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsCopyable(type.GetGenericArguments()[0]);
        }
        return type.IsClass && type.IsDefined(typeof(SerializableAttribute), false);
    }
}
