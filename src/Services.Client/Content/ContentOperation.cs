using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Content;

/// <summary>
/// A content operation: polled (status, percent, error) and, once, a completion posted
/// through the dispatcher. A handler added after completion is posted at once.
/// </summary>
public class ContentOperation
{
    private readonly ICallbackDispatcher dispatcher;
    private Action<ContentOperation>? handlers;

    internal ContentOperation(ICallbackDispatcher dispatcher)
    {
        this.dispatcher = dispatcher;
    }

    public ContentStatus Status { get; private set; }

    public bool IsDone => Status != ContentStatus.None;

    public float PercentComplete { get; internal set; }

    public string? Error { get; private set; }

    public bool IsReleased { get; private set; }

    public event Action<ContentOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                dispatcher.Post(() => value(this));
            }
            else
            {
                handlers += value;
            }
        }
        remove => handlers -= value;
    }

    /// <summary>Tells the client the caller no longer needs the operation.</summary>
    public void Release() => IsReleased = true;

    internal void Succeed()
    {
        if (IsDone)
        {
            return;
        }
        PercentComplete = 1f;
        Status = ContentStatus.Succeeded;
        Post();
    }

    internal void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Status = ContentStatus.Failed;
        Post();
    }

    private void Post()
    {
        var list = handlers;
        handlers = null;
        if (list is not null)
        {
            dispatcher.Post(() => list(this));
        }
    }
}
