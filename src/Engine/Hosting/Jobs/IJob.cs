namespace Fivefold.Engine.Jobs;

/// <summary>A unit of work that can run off the main thread.</summary>
public interface IJob
{
    void Execute();
}
