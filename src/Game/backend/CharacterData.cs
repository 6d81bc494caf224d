namespace Fivefold;

/// <summary>One backend character of the player: its name is faction "_" hero, its type the item id it came from.</summary>
[Serializable]
public sealed class CharacterData
{
    public string id = "";
    public string fraksi = "";
    public string skin = "";
    public string name = "";
    public int idSkin;
}
