namespace Varrow;

/// <summary>One lobby seat as it is sent to a rejoining player; the JSON keys are the field names.</summary>
[Serializable]
public sealed class PlayerNLFData
{
    public int difficultId;
    public int index = -1;
    public string ownerNickName = "";
    public string ownerUserId = "";
    public int ownerAvatarId;
    public int ownerBorderId;
    public bool isSelectFactionReady;
    public string factionName = "";
    public int factionTypeID;
    public int factionColorID;
    public int factionHeroId;
    public int factionHeroSkinId;
}
