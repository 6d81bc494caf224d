namespace Varrow;

public class ResourceCollector : UnitComponent<Resource>
{
    public int capacity = 10;
    public Dictionary<int, int> carried = new();
    public bool droppingOff;

    public bool IsDroppingOff() => droppingOff;

    public void UpdateDropOffResources(int resourceId, int amount)
    {
        carried[resourceId] = carried.GetValueOrDefault(resourceId) + amount;
        if (carried[resourceId] >= capacity)
        {
            SendToDropOffLocal();
        }
    }

    public void SendToDropOffLocal() => droppingOff = true;

    public void CancelDropOff() => droppingOff = false;

    public void UpdateDropOffBuilding()
    {
    }
}
