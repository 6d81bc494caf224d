namespace Fivefold;

/// <summary>The match profiles of one result, in ranked order: entry k of each list belongs to the same player.</summary>
public sealed class ServerMatchUpload
{
    public string[] id = [];
    public DataManager.MatchProfile[] match = [];
    public PlayFabBackend.MatchBonus[] bonus = [];
    public int[] point = [];
}
