namespace Fivefold;

/// <summary>One chat line as the match's chat channel carries it.</summary>
public sealed class ChatData
{
    public string receiverID = "";
    /// <summary>The writer's database id; the database's rules hold it to the writer's sign-in.</summary>
    public string senderID = "";
    /// <summary>In a match's channel: the writer's faction id, "|", and the target (0 everybody, 1 the writer's team).</summary>
    public string matchSender = "";
    public string senderName = "";
    public string message = "";
    public string[] messageReceiver = [];
}
