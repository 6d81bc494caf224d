namespace Varrow;

/// <summary>The worker places of a building or resource.</summary>
public class WorkerManager : Behaviour
{
    public int currWorkers;
    public int maxWorkers = 1;

    public void Init() => currWorkers = 0;

    public int GetAvailableSlots() => Math.Max(maxWorkers - currWorkers, 0);
}
