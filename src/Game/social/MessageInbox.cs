namespace Fivefold;

/// <summary>One line of a conversation between two players.</summary>
[Serializable]
public sealed class MessageInbox
{
    public int type;
    public string date = "";
    /// <summary>The conversation key: the two players' ids joined.</summary>
    public string title = "";
    public string message = "";
    /// <summary>The sender's id.</summary>
    public string idMessage = "";
}
