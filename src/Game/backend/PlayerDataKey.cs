namespace Fivefold;

/// <summary>The key set of the single-key player-data read.</summary>
public enum PlayerDataKey
{
    MatchData,
    CreditScore,
    Like,
    Exp,
    HistoryMatchData,
    ChatID,
    Clan,
    Achievement,
    Match,
}
