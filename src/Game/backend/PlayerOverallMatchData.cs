/*
 * Carries a player's match totals as serializable integer fields, zero until filled.
 */
namespace Fivefold;

[Serializable]
public sealed class PlayerOverallMatchData
{
    public int matchCount;
    public int win;
    public int lose;
    public int winMVP;
    public int loseMVP;
    public int coreDestroyed;
}
