namespace Fivefold.Engine.Jobs;

/// <summary>A scheduled job. Complete waits for it on the calling thread and rethrows its failure.</summary>
public readonly struct JobHandle
{
    private readonly Task? task;

    internal JobHandle(Task task)
    {
        this.task = task;
    }

    public bool IsCompleted => task is null || task.IsCompleted;

    public void Complete() => task?.GetAwaiter().GetResult();

    public static void CompleteAll(params JobHandle[] handles)
    {
        foreach (var handle in handles)
        {
            handle.Complete();
        }
    }
}
