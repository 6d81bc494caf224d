/*
 * Keeps a list of timed method calls and makes the due ones when EngineLoop.Step calls Run, after
 * Update and before routines. Schedule finds the method by reflection and adds an entry; Cancel
 * only flags entries, and Run drops the flagged ones at its end. Due times follow Clock.Time,
 * which advances by scaled time, so a time scale of zero holds back calls not yet due.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Hosting;

/// <summary>Delayed and repeating calls of a behaviour's parameterless methods, by name, in game time.</summary>
internal sealed class InvokeScheduler(EngineLoop loop)
{
    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched for once per type, though
    /// Resolve logs the error each time.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    private readonly List<Entry> entries = new();

    public void Schedule(Behaviour host, string methodName, float delay, float repeatRate)
    {
        var method = Resolve(host, methodName);
        if (method is null)
        {
            return;
        }
        // A negative delay counts as zero. A repeat rate of zero or less makes a one-time call.
        entries.Add(new Entry(host, methodName, method, loop.Clock.Time + Math.Max(0f, delay), repeatRate));
    }

    public void Cancel(Behaviour host, string? methodName)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Host, host) && (methodName is null || e.Name == methodName))
            {
                // Flagging instead of removing keeps indexes steady, so a called method may cancel
                // entries while Run is going through the list.
                e.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Behaviour host, string? methodName) =>
        entries.Any(e => !e.Cancelled && ReferenceEquals(e.Host, host) && (methodName is null || e.Name == methodName));

    public void CallNow(Behaviour host, string methodName)
    {
        var method = Resolve(host, methodName);
        if (method is not null)
        {
            Call(host, method);
        }
    }

    public void Run()
    {
        double now = loop.Clock.Time + Timing.Clock.Epsilon;
        // The count is fixed up front: entries added by the methods called here wait for the next
        // Run, even with zero delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled)
            {
                continue;
            }
            if (e.Host.isDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // A due entry whose object is inactive is kept, and fires on the first Run after the
            // object is active again.
            if (e.Due > now || !e.Host.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (e.RepeatRate > 0f)
            {
                // The next time builds on the due time, not on now, so lateness does not add up:
                // due 1.0 at rate 0.5, run at 1.2, gives 1.5. An entry fires at most once per Run,
                // so a backlog is worked off one call per frame.
                e.Due += e.RepeatRate;
            }
            else
            {
                // Set before the call, so IsInvoking no longer counts this entry while its method
                // runs.
                e.Cancelled = true;
            }
            Call(e.Host, e.Method);
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    private static void Call(Behaviour host, MethodInfo method)
    {
        try
        {
            method.Invoke(host, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method threw; the inner exception is the useful one.
            // Logging it here lets the remaining entries run.
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static MethodInfo? Resolve(Behaviour host, string methodName)
    {
        var type = host.GetType();
        var method = methodCache.GetOrAdd((type, methodName), static key =>
        {
            // Walks up the base types because GetMethod on a derived type does not return private
            // methods of its bases. The most derived declaration wins.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    return m;
                }
            }
            return null;
        });
        if (method is null)
        {
            Log.Error($"'{type.Name}' has no parameterless method '{methodName}' to call.");
        }
        return method;
    }

    private sealed class Entry(Behaviour host, string name, MethodInfo method, double due, float repeatRate)
    {
        public Behaviour Host { get; } = host;

        public string Name { get; } = name;

        public MethodInfo Method { get; } = method;

        public double Due { get; set; } = due;

        public float RepeatRate { get; } = repeatRate;

        public bool Cancelled { get; set; }
    }
}
