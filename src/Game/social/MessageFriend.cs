namespace Fivefold;

/// <summary>A notice in a player's inbox (friend, report and system notices share this record).</summary>
[Serializable]
public sealed class MessageFriend
{
    public bool read;
    public int type;
    public string date = "";
    public string title = "";
    public string message = "";
    public string idMessage = "";
}
