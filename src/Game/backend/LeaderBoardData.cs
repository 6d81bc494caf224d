namespace Fivefold;

/// <summary>One leaderboard row: the player's rank number and points.</summary>
[Serializable]
public sealed class LeaderBoardData
{
    /// <summary>The rank tiers, bronze to grandmaster.</summary>
    public enum rank
    {
        bronze,
        silver,
        gold,
        platinum,
        diamond,
        master,
        grandmaster,
    }

    /// <summary>The rank number 0 to 26 (not a tier), typed as the game's data has it.</summary>
    public rank rankPlayer;
    public int pointPlayer;
    public int battleHeld;
    public string displayName = "";
    public string playfabId = "";
}
