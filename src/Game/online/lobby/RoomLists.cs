using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>The lobby's room list as it now stands: the relay sends it whole once and then only what changed.</summary>
public static class RoomLists
{
    /// <summary>Applies one update to the kept list: new rooms are added, changed ones replaced, removed ones dropped.</summary>
    public static void Apply(List<RoomInfo> listed, IEnumerable<RoomInfo> update)
    {
        foreach (var room in update)
        {
            int at = listed.FindIndex(r => r.Name == room.Name);
            if (room.RemovedFromList)
            {
                if (at >= 0)
                {
                    listed.RemoveAt(at);
                }
            }
            else if (at >= 0)
            {
                listed[at] = room;
            }
            else
            {
                listed.Add(room);
            }
        }
    }
}
