namespace Fivefold;

public static class GeneralHelper
{
    /// <summary>The local player's position in the room's player list, or -1.</summary>
    public static int GetThisPhotonPlayerIndex<TPlayer>(IReadOnlyList<TPlayer> players, TPlayer localPlayer)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (EqualityComparer<TPlayer>.Default.Equals(players[i], localPlayer))
            {
                return i;
            }
        }
        return -1;
    }
}
