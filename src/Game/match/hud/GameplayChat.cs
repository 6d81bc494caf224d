using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// The match's chat channel. Every line carries its writer's database id, which the database's
/// rules hold to the writer's sign-in; a reader takes the name and faction from the seat of that
/// writer, so a line can neither speak for another player nor claim another faction. Team lines
/// travel in the team's own channel, which the database keeps to the players the match's team
/// list (written by the dedicated server client) puts in that team. Without the
/// database client the chat works on this device only: a sent line is shown at once.
/// </summary>
public class GameplayChat : Behaviour
{
    public const int TeamTarget = 1;
    public const string OfflineChannelPrefix = "AIMode";
    /// <summary>Lines longer than this are cut: a peer's text is shown within a bound.</summary>
    public const int MaxMessageLength = 100;

    public string channelName = "";
    /// <summary>The local team's own channel beside <see cref="channelName"/>.</summary>
    public string teamChannelName = "";
    public ChatData sendMsgChatData = new();

    private FirebaseBackend? database;

    /// <summary>Whether lines go through the database (signed in) rather than staying on this device.</summary>
    public bool IsConnected => database is not null;

    public void Init()
    {
        // A client that has not signed in (an offline battle from the first scene, before any
        // sign-in) can neither push nor hear a line: the chat then stays on this device.
        if (database is not null || FirebaseBackend.Ins is not { IsSignedIn: true } db)
        {
            return;
        }
        string room = GameManager.MultiplayerGame ? LogicManager.Ins?.Relay?.CurrentRoom?.Name ?? "" : "";
        channelName = room.Length > 0 ? room : OfflineChannelPrefix + System.Random.Shared.Next(-99999, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        teamChannelName = TeamChannel(channelName, GameManager.PlayerFactionTeamID);
        database = db;
        enteredTeamAlone = PlaysAlone();
        if (enteredTeamAlone)
        {
            db.EnterMatchTeam(channelName, GameManager.PlayerFactionTeamID);
        }
        db.OnGameplayChatMsgReceived = OnMsgReceived;
        db.SubscribeGameplayChatChannel(channelName);
        db.SubscribeGameplayChatChannel(teamChannelName);
    }

    /// <summary>The team's channel; the database lets only the players the match's team list puts in that team read or write it.</summary>
    public static string TeamChannel(string channel, int team) => MatchTeamChannel.Name(channel, team);

    // Whether this device entered the match's team list itself (a match without other players).
    private bool enteredTeamAlone;

    /// <summary>No other player holds a seat: the match has no server-written team list, so the player enters his own.</summary>
    private static bool PlaysAlone() =>
        !GameManager.MultiplayerGame
        || InGameUtility.Ins?.gameManager?.GetFactions().All(s => s.ID == GameManager.PlayerFactionID || s.LobbyFaction_Photon is null or { isComputerSeat: true }) == true;

    protected override void OnDestroy()
    {
        if (database is not { } db)
        {
            return;
        }
        database = null;
        if (db.OnGameplayChatMsgReceived == OnMsgReceived)
        {
            db.OnGameplayChatMsgReceived = null;
        }
        db.UnsubscribeGameplayChatChannel(channelName);
        db.UnsubscribeGameplayChatChannel(teamChannelName);
        if (!GameManager.MultiplayerGame)
        {
            ClearChatFromFirebase(db);
        }
    }

    /// <summary>A match against the computer leaves no channel behind; an online match's channels stay.</summary>
    private void ClearChatFromFirebase(FirebaseBackend db)
    {
        db.DeleteGameplayChatChannel(channelName);
        db.DeleteGameplayChatChannel(teamChannelName);
        // Last: the team channel's lines are removed while the list still lets this player at them.
        if (enteredTeamAlone)
        {
            db.LeaveMatchTeam(channelName);
        }
    }

    public void SendMsg(string playerName, string message, bool chatTarget)
    {
        int target = chatTarget ? TeamTarget : 0;
        message = Cut(message);
        if (database is not { } db)
        {
            GameplayUIManager.Ins?.SetChatMsg(target, playerName, GameManager.PlayerFactionID, message);
            return;
        }
        sendMsgChatData.senderID = db.OwnId;
        sendMsgChatData.senderName = playerName;
        sendMsgChatData.message = message;
        sendMsgChatData.matchSender = GameManager.PlayerFactionID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + target.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The sender sees the line when it comes back through the channel, like every other device.
        db.SendGameplayChat(chatTarget ? teamChannelName : channelName, sendMsgChatData);
    }

    /// <summary>
    /// The sender field is the faction id, "|", and the target (0 all, 1 team). A line whose field
    /// does not read so is dropped; so is a line whose writer holds no seat of this match or a
    /// seat of another faction than the field names, and so are team lines of the other team.
    /// </summary>
    public void OnMsgReceived(ChatData chatData)
    {
        if (!TryParseSender(chatData.matchSender, out int faction, out int target))
        {
            Log.Warning("[GameplayChat] a chat line with a malformed sender was dropped");
            return;
        }
        if (WriterSlot(chatData.senderID) is not { } writer || writer.ID != faction)
        {
            Log.Warning("[GameplayChat] a chat line from a player without that seat was dropped");
            return;
        }
        if (target == TeamTarget && InGameUtility.ConvertToTeam(faction) != GameManager.PlayerFactionTeamID)
        {
            return;
        }
        string name = writer.VxFactionData?.playerName is { Length: > 0 } seatName ? seatName : chatData.senderName ?? "";
        GameplayUIManager.Ins?.SetChatMsg(target, name, faction, Cut(chatData.message ?? ""));
    }

    /// <summary>The seat of the writer a line's database id names: the local player's own, or an online seat's owner.</summary>
    private FactionSlot? WriterSlot(string? writerId)
    {
        var battle = InGameUtility.Ins?.gameManager;
        if (battle is null || string.IsNullOrEmpty(writerId))
        {
            return null;
        }
        if (database?.OwnId == writerId)
        {
            return battle.GetFaction(GameManager.PlayerFactionID);
        }
        return battle.GetFactions().FirstOrDefault(s => s.ID != GameManager.PlayerFactionID && s.LobbyFaction_Photon is { isComputerSeat: false } seat
            && (seat.ownerRelayUserId == writerId || seat.ownerUserId == writerId));
    }

    private static string Cut(string message) => message.Length > MaxMessageLength ? message[..MaxMessageLength] : message;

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
