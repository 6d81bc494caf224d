namespace Fivefold;

/// <summary>
/// The purchases in flight: what a card put down for a unit that has not come yet. Only these
/// methods touch the three queues, so a purchase is always written, taken and rolled back whole.
/// </summary>
public partial class InGameUtility
{
    private readonly Queue<SetupHeroHelper> waitingModels = new(5);
    private readonly Queue<PlaceGrid> waitingFootprints = new(5);
    private readonly List<Vector3> waitingSpawnPositions = new();

    /// <summary>Models the cards put on the grid, each waiting for its unit, oldest first.</summary>
    public IReadOnlyCollection<SetupHeroHelper> purchasedUnitPlaceholder => waitingModels;

    /// <summary>Footprints waiting for their units, oldest first.</summary>
    public IReadOnlyCollection<PlaceGrid> purchasedUnitPlaceGrid => waitingFootprints;

    /// <summary>Drop points waiting for their units, oldest first.</summary>
    public IReadOnlyList<Vector3> purchasedUnitSpawnPos => waitingSpawnPositions;

    /// <summary>True while a card's model still waits for its unit: the next purchase waits too.</summary>
    public bool IsPurchaseWaiting => waitingModels.Count > 0;

    /// <summary>A card's purchase: its model, footprint and drop point, queued together.</summary>
    public void QueuePurchase(SetupHeroHelper? model, PlaceGrid? footprint, Vector3? spawn)
    {
        if (model is not null)
        {
            waitingModels.Enqueue(model);
        }
        if (footprint is not null)
        {
            waitingFootprints.Enqueue(footprint);
        }
        if (spawn is { } at)
        {
            waitingSpawnPositions.Add(at);
        }
    }

    /// <summary>
    /// A purchase that will bring no unit (refused or cancelled) takes its entries back; answers
    /// false when its unit already took the model, which leaves the queues as they are.
    /// </summary>
    public bool RollBackPurchase(SetupHeroHelper model, PlaceGrid? footprint, Vector3 spawn)
    {
        if (!waitingModels.Contains(model))
        {
            return false;
        }
        RemoveFrom(waitingModels, model);
        if (footprint is not null)
        {
            RemoveFrom(waitingFootprints, footprint);
        }
        waitingSpawnPositions.Remove(spawn);
        return true;
    }

    /// <summary>The newest drop point, where the creation task puts its unit; it stays queued for the unit.</summary>
    public bool TryPeekNewestSpawnPos(out Vector3 spawn)
    {
        if (waitingSpawnPositions.Count == 0)
        {
            spawn = default;
            return false;
        }
        spawn = waitingSpawnPositions[^1];
        return true;
    }

    public bool HasFreePlace => GetAvailableGroundGrid(null) is not null;

    public bool TryGetOwnedLevel(int heroId, out int level)
    {
        if (VxFactionData?.ownedUnitData.TryGetValue(heroId, out var owned) == true && owned is not null)
        {
            level = owned.level;
            return true;
        }
        level = 0;
        return false;
    }

    /// <summary>The local player's new grid unit wears the oldest waiting model and its footprint.</summary>
    public bool TryTakePurchaseModel(out SetupHeroHelper model, out PlaceGrid? footprint)
    {
        if (!waitingModels.TryDequeue(out model!))
        {
            footprint = null;
            return false;
        }
        footprint = waitingFootprints.TryDequeue(out var cell) && EngineObject.IsAlive(cell) ? cell : null;
        return true;
    }

    /// <summary>The oldest drop point, taken by the unit that was created for it.</summary>
    private bool TryTakePurchaseSpawnPos(out Vector3 spawn)
    {
        if (waitingSpawnPositions.Count == 0)
        {
            spawn = default;
            return false;
        }
        spawn = waitingSpawnPositions[0];
        waitingSpawnPositions.RemoveAt(0);
        return true;
    }

    private static void RemoveFrom<T>(Queue<T> queue, T item) where T : class
    {
        var kept = queue.Where(e => !ReferenceEquals(e, item)).ToList();
        queue.Clear();
        foreach (var e in kept)
        {
            queue.Enqueue(e);
        }
    }

    /// <summary>
    /// The grid counter's one writer: the local player's units still standing on the grid. Every
    /// creation, sale and set-up ends here, so the counter never drifts from the grid.
    /// </summary>
    public void RefreshGridCount() => gameplayUIManager?.SetUnitOnGridCount(VxFactionData?.LivePurchasedUnitCount() ?? 0);

    /// <summary>Whether the local grid has room for one more purchase, counting the one in flight.</summary>
    public bool IsLocalGridFull() =>
        (VxFactionData?.LivePurchasedUnitCount() ?? 0) + waitingModels.Count >= InGameDataCenter.MAX_GRID_UNIT;
}
