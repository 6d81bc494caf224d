namespace Fivefold;

/// <summary>One player's rank after a rank function.</summary>
[Serializable]
public sealed class ResultRank
{
    public string idPlayer = "";
    public int rankPlayerNew;
}
