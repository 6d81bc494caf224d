/*
 * Carries one player's row in either board of JsonLeaderboardData.
 */
namespace Fivefold;

[Serializable]
public sealed class FormatJsonLeaderboard
{
    public string displayName = "";
    public string playfabId = "";
    public int statValue;
    public int battleHeld;
}
