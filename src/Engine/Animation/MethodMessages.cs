using System.Collections.Concurrent;
using System.Reflection;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Animation;

/// <summary>Calls a method by name on the behaviours of an object, as animation events and tween callbacks name them.</summary>
internal static class MethodMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    /// <summary>The method a type answers a message with: the most derived of that name with at most one parameter.</summary>
    public static MethodInfo? Find(Type type, string name) =>
        cache.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.Name == key.Item2 && method.GetParameters().Length <= 1 && !method.IsAbstract)
                    {
                        return method;
                    }
                }
            }
            return null;
        });

    /// <summary>Sends to every behaviour of the object that has the method; returns whether any had it.</summary>
    public static bool Send(GameObject target, string name, Func<Type, object?> argument)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(name))
        {
            return false;
        }
        var delivered = false;
        foreach (var receiver in target.GetComponents<Behaviour>())
        {
            if (receiver.isDestroyed || Find(receiver.GetType(), name) is not { } method)
            {
                continue;
            }
            delivered = true;
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : new[] { argument(parameters[0].ParameterType) };
            try
            {
                method.Invoke(receiver, args);
            }
            catch (TargetInvocationException exception)
            {
                Log.Exception(exception.InnerException ?? exception);
            }
        }
        return delivered;
    }
}
