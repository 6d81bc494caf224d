namespace Varrow;

/// <summary>The worker places of a building or resource.</summary>
public class WorkerManager : Behaviour
{
    public int currWorkers;

    public void Init() => currWorkers = 0;
}
