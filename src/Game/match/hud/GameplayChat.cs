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

    /// <summary>
    /// The sender field is the faction id, "|" and the target (0 all, 1 team). A line whose field
    /// does not read so is dropped; so are team lines of the other team.
    /// </summary>
    public void OnMsgReceived(ChatData chatData)
    {
        if (!TryParseSender(chatData.senderID, out int faction, out int target))
        {
            Log.Warning("[GameplayChat] a chat line with a malformed sender was dropped");
            return;
        }
        if (target == TeamTarget && InGameUtility.ConvertToTeam(faction) != GameManager.PlayerFactionTeamID)
        {
            return;
        }
        GameplayUIManager.Ins?.SetChatMsg(target, chatData.senderName ?? "", faction, chatData.message ?? "");
    }

    /// <summary>Reads "faction|target": a faction id 0 to 9 and a target of 0 or 1, nothing else.</summary>
    public static bool TryParseSender(string? senderID, out int faction, out int target)
    {
        faction = target = -1;
        var parts = (senderID ?? "").Split('|');
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int t)
            || f > 9 || t > TeamTarget)
        {
            return false;
        }
        faction = f;
        target = t;
        return true;
    }
}
