namespace Fivefold;

/// <summary>The arguments of one match upload as the upload's log line shows them.</summary>
[Serializable]
public sealed class DebugMatchProfiles
{
    public string[] id = [];
    public DataManager.MatchProfile[] matchPlayer = [];
    public PlayFabBackend.MatchBonus[] matchBonus = [];
    public int[] pointPlayer = [];
    public MatchType matchType;
}
