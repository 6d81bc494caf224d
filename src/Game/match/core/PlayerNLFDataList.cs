namespace Varrow;

/// <summary>The player-list reply of relay event 3: one record per lobby seat, in list order.</summary>
[Serializable]
public sealed class PlayerNLFDataList
{
    public PlayerNLFData[] data = [];
}
