namespace Varrow;

/// <summary>
/// The places where working units stand at a building or a resource: builders at a building,
/// collectors at a resource. A unit holds at most one place of a manager.
/// </summary>
public class WorkerManager : Behaviour
{
    public List<WorkerPosition> workerPositions = new();
    public int currWorkers;

    public void Init() => currWorkers = 0;

    /// <summary>The capacity, occupied or not; compare it with <see cref="currWorkers"/> to see whether the entity is full.</summary>
    public int GetAvailableSlots() => workerPositions.Count;

    /// <summary>Gives the unit the nearest free place; a full entity sends the unit nowhere and ends its work.</summary>
    public Vector3 Add(Unit unit)
    {
        int chosen = -1;
        float best = float.MaxValue;
        for (int i = 0; i < workerPositions.Count; i++)
        {
            var place = workerPositions[i];
            if (place.CurrUnit is not null)
            {
                continue;
            }
            // A place without a stand is the entity itself: it is as near as a place gets.
            if (!place.IsValidPosition())
            {
                chosen = i;
                break;
            }
            float distance = Vector3.Distance(place.GetPosition(), unit.transform.position);
            if (distance < best)
            {
                best = distance;
                chosen = i;
            }
        }
        if (chosen < 0)
        {
            unit.MovementComp?.Stop(false);
            unit.CancelJob([Unit.jobType.collecting, Unit.jobType.building]);
            return Vector3.Zero;
        }
        workerPositions[chosen].CurrUnit = unit;
        currWorkers++;
        unit.LastWorkerPosID = chosen;
        return GetWorkerPos(chosen);
    }

    public void Remove(Unit unit)
    {
        foreach (var place in workerPositions)
        {
            if (ReferenceEquals(place.CurrUnit, unit))
            {
                place.CurrUnit = null;
                currWorkers--;
            }
        }
    }

    public Unit? Get() => workerPositions.FirstOrDefault(p => p.CurrUnit is not null)?.CurrUnit;

    public List<Unit> GetAll() => workerPositions.Where(p => p.CurrUnit is not null).Select(p => p.CurrUnit!).ToList();

    public Vector3 GetWorkerPos(int id) =>
        id >= 0 && id < workerPositions.Count && workerPositions[id].IsValidPosition() ? workerPositions[id].GetPosition() : transform.position;

    /// <summary>One place of a worker manager.</summary>
    [Serializable]
    public sealed class WorkerPosition
    {
        public Transform? position;

        public Unit? CurrUnit { get; set; }

        public bool IsValidPosition() => position is not null;

        public Vector3 GetPosition() => position?.position ?? Vector3.Zero;
    }
}
