namespace Fivefold;

/// <summary>
/// The match's chat channel. No realtime database client is part of the game yet, so the chat
/// works on this device only: a sent line is shown at once, and nothing is sent or received.
/// A received line (for when the client exists) is shown unless it is another team's team line.
/// </summary>
public class GameplayChat : Behaviour
{
    public const int TeamTarget = 1;

    public string channelName = "";
    public ChatData sendMsgChatData = new();

    /// <summary>Without the database client there is no channel to name or subscribe to.</summary>
    public void Init()
    {
    }

    public void SendMsg(string playerName, string message, bool chatTarget) =>
        GameplayUIManager.Ins?.SetChatMsg(chatTarget ? TeamTarget : 0, playerName, GameManager.PlayerFactionID, message);

    /// <summary>The sender's faction is the first character of its id and the target the third; a malformed id is dropped.</summary>
    public void OnMsgReceived(ChatData chatData)
    {
        string id = chatData.senderID;
        if (id.Length < 3 || !char.IsAsciiDigit(id[0]) || !char.IsAsciiDigit(id[2]))
        {
            return;
        }
        int faction = id[0] - '0';
        int target = id[2] - '0';
        if (target == TeamTarget && InGameUtility.ConvertToTeam(faction) != GameManager.PlayerFactionTeamID)
        {
            return;
        }
        GameplayUIManager.Ins?.SetChatMsg(target, chatData.senderName, faction, chatData.message);
    }
}
