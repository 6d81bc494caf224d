/*
 * Shows one search result and acts on its button. Create builds the row and wires the button,
 * Setup must then fill in the player and say whether a conversation exists, and Chose either
 * selects that conversation or creates one with a first message. The exist flag picks between the
 * two and is switched on as soon as a creation is sent.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A player found by the inbox's search: opens the conversation with him, or starts one.</summary>
public sealed class MessageSearchPlayerList : Behaviour
{
    public Text? playerNameTxt;
    public Text? buttonTxt;
    public SocialPicture? playerAvatar;
    public Text? playerBorder;
    public DataManager.FriendData data = new();
    /// <summary>The two orders of the conversation key: his id first, and the own id first.</summary>
    public string id1 = "";
    public string id2 = "";
    public bool exist;

    public void Setup(DataManager.FriendData data, bool exist)
    {
        this.data = data;
        this.exist = exist;
        string own = DataManager.Ins?.profile.playFabID ?? "";
        UiFactory.ShowTyped(playerNameTxt, data.displayName);
        playerAvatar?.ShowAvatar(data.avatarId, data.rank);
        UiFactory.Show(playerBorder, PlayFabBackend.RankName(data.rank));
        // Either player may have started the conversation, so both orders are kept: his id "A" and
        // the own id "B" give "AB" and "BA".
        id1 = data.playFabID + own;
        id2 = own + data.playFabID;
        UiFactory.Show(buttonTxt, exist ? "Chose" : "Create");
    }

    public void Chose()
    {
        if (MessageMenuItem.Ins is not { } inbox)
        {
            return;
        }
        if (exist)
        {
            // The search closes only when a thread was found under one of the two keys; otherwise
            // it stays open.
            if (inbox.SelectThread(id1, id2))
            {
                MenuWidgets.Show(inbox.PopUpSearchMessage, false);
            }
            return;
        }
        // Set before the database answers, so a second press tries to select the conversation
        // instead of creating it again.
        exist = true;
        UiFactory.Show(buttonTxt, "Chose");
        // The new conversation is titled with his id first, and the conversations tab is listed
        // again once the database answers.
        FirebaseBackend.Ins?.CreateMessageInbox(data.playFabID, new MessageInbox
        {
            type = 0,
            date = TimeText.Write(inbox.UtcNow()),
            title = id1,
            message = "Hello",
            idMessage = DataManager.Ins?.profile.playFabID ?? "",
        }, _ => inbox.Setup(0));
    }

    public static MessageSearchPlayerList Create(Transform parent)
    {
        var card = MenuWidgets.Card("SearchRow", parent);
        var row = card.gameObject.AddComponent<MessageSearchPlayerList>();
        row.playerNameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.03f, 0), new Vector2(0.45f, 1), 18);
        row.playerBorder = MenuWidgets.Line("Rank", card.transform, new Vector2(0.45f, 0), new Vector2(0.65f, 1), 14);
        row.playerAvatar = SocialPicture.InRow("Avatar", card.transform, 44);
        SocialPicture.MakeRoom(44, row.playerNameTxt);
        var (button, label) = MenuWidgets.CardButton("Chose", card.transform, new Vector2(0.72f, 0.1f), new Vector2(0.98f, 0.9f), "");
        button.onClick.AddListener(row.Chose);
        row.buttonTxt = label;
        return row;
    }
}
