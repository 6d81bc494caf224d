/*
 * Holds one player's line in a match record as public fields, which the JSON text is written from,
 * so renaming or reordering them changes that text.
 */
namespace Fivefold;

/// <summary>One player's end-of-match record; the field order is the JSON order.</summary>
[Serializable]
public sealed class MatchHistoryPlayerData
{
    public bool isWin;
    public bool isAfk;
    public bool isMVP;
    public int mostUseUnitId;
    public int mostUserUnitSkinId;
    public string playFabID = "";
    public string displayName = "";
    public bool isAI;
    public int teamID;
    public int factionId;
    public int point;
    public int rankPos;
    public int unitCreated;
    public int unitLost;
    public int unitKilled;
    public int unitCreatedNormal;
    public int unitCreatedRare;
    public int unitCreatedLegendary;
    public int goldGathered;
    public int goldProduced;
    public bool isChampionKiller;
    public bool isDestroyer;
    public bool isSpellCaster;
    public bool isDmgDealer;
    public bool isDmgTaker;
    public bool isGoldDigger;
    public bool isInisiator;

    /// <summary>
    /// The shallow clone is independent because the fields are value types and immutable strings;
    /// an array or list field added later would be shared between both records.
    /// </summary>
    public MatchHistoryPlayerData Copy() => (MatchHistoryPlayerData)MemberwiseClone();
}
