namespace Fivefold;

/// <summary>A gift in a player's inbox; the host writes it and pays it, the player opens or hides it.</summary>
[Serializable]
public sealed class MessageGift
{
    public bool read;
    public bool claimed;
    public bool deleted;
    public int type = 5;
    public string date = "";
    public string title = "Achieve Gift";
    public string message = "";
    public string idMessage = "";
    public int coin;
    public int gems;
    public int exp;
}
