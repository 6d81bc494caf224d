namespace Fivefold;

/// <summary>One chat line as the match's chat channel carries it.</summary>
public sealed class ChatData
{
    public string receiverID = "";
    /// <summary>The sender's faction id, "|", and the target: 0 everybody, 1 the sender's team.</summary>
    public string senderID = "";
    public string senderName = "";
    public string message = "";
    public string[] messageReceiver = [];
}
