namespace Fivefold.Engine.Jobs;

/// <summary>Work over a range of indexes; each index runs once, batches may run in parallel.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
