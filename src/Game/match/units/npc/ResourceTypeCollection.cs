namespace Varrow;

/// <summary>The computer player's collection state of one resource type: its resources and how many collectors work on them.</summary>
public sealed class ResourceTypeCollection
{
    public FloatRange instanceCollectorsRatio = new(0.5f, 1f);
    public FloatRange maxCollectorsRatioRange = new(0.6f, 0.9f);
    public int minCollectorsAmount;
    public int collectorsAmount;
    public List<Resource> instances = new();
    public NPCActiveRegulatorMonitor collectorMonitor = new();

    /// <summary>Below the minimum any collector is welcome; beyond it, while the drawn share of the available ones is not reached.</summary>
    public bool CanAddCollector(int total) =>
        collectorsAmount < minCollectorsAmount || maxCollectorsRatioRange.getRandomValue() * total > collectorsAmount;

    public int GetTargetCollectorsAmount(Resource resource) =>
        Math.Max(1, (int)(instanceCollectorsRatio.getRandomValue() * (resource.WorkerMgr?.GetAvailableSlots() ?? 1)));
}
