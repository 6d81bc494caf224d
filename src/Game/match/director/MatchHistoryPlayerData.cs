/*
 * Holds one player's id, faction number and win flag.
 */
namespace Fivefold;

[Serializable]
public sealed class MatchHistoryPlayerData
{
    public string playerId = "";
    public int factionID;
    public bool isWin;
}
