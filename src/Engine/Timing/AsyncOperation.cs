namespace Fivefold.Engine.Timing;

/// <summary>
/// A long operation the game can wait on from a routine. Progress runs 0 to 1; a scene load
/// holds at 0.9 while <see cref="allowSceneActivation"/> is false.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    public float progress { get; protected internal set; }

    public bool isDone { get; private set; }

    public bool allowSceneActivation { get; set; } = true;

    public int priority { get; set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                completedHandlers += value;
            }
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
