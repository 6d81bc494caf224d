/*
 * Calls its listeners in the order they were added, passing each the same value; one that throws
 * is logged and the rest still run.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold.Engine.UI;

/// <summary>A list of listeners that take the widget's new value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // The copy fixes who is called: a listener removed meanwhile still runs, one added waits
        // for the next Invoke.
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
