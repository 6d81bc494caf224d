using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shell's social side: the openings of the inbox, guild, friend and leaderboard panels, and the main-menu chat.</summary>
public sealed partial class MainMenuUIManager
{
    public const int MenuChatLimit = 120;

    public GameObject? panelInbox;
    public GameObject? panelGuild;
    public GameObject? panelFriendList;
    public GameObject? panelLeaderboard;

    public InputField? chatInputMenu;
    public Transform? chatTransform;
    /// <summary>Line templates: the player's own lines and other players' lines.</summary>
    public Func<Transform, bool, InRoomChatItem>? chatLine;
    public Text? lastChat;

    private IEnumerable<GameObject?> SocialPanels => [panelInbox, panelGuild, panelFriendList, panelLeaderboard];

    public void ShowInbox() => OpenSocial(panelInbox);

    public void ShowGuild() => OpenSocial(panelGuild);

    public void ShowFriendList() => OpenSocial(panelFriendList);

    /// <summary>The leaderboards open without the click sound; back returns to the main screen.</summary>
    public void ShowLeaderboard() => OpenSocial(panelLeaderboard, clickSound: false);

    private void OpenSocial(GameObject? panel, bool clickSound = true)
    {
        mainPanel?.SetActive(false);
        Open(panel, ShowMainMenu, clickSound: clickSound);
    }

    /// <summary>Once the profile is read: the main-menu chat is followed.</summary>
    private void StartSocial()
    {
        if (chatInputMenu is not null)
        {
            chatInputMenu.characterLimit = MenuChatLimit;
        }
        StartCoroutine(FollowMenuChat());
    }

    /// <summary>The chat is followed once the database has taken the sign-in: a listener before it would be refused.</summary>
    private System.Collections.IEnumerator FollowMenuChat()
    {
        yield return new Engine.Timing.WaitUntil(() => FirebaseBackend.Ins is null or { IsSignedIn: true });
        if (FirebaseBackend.Ins is { } database)
        {
            database.ShowMainMenuChat = ShowAddChat;
            database.SubscribeMainMenuChatChannel();
        }
    }

    /// <summary>The menu's listeners end with it: the next sign-in's menu follows the chat afresh.</summary>
    private void StopSocial()
    {
        if (FirebaseBackend.Ins is { } database && database.ShowMainMenuChat == ShowAddChat)
        {
            database.ShowMainMenuChat = null;
            database.UnsubscribeMainMenuChatChannel();
        }
    }

    public void SentChat()
    {
        string text = chatInputMenu?.text ?? "";
        if (text.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(MessageMenuItem.EmptyInput);
        }
        else
        {
            FirebaseBackend.Ins?.SendMainMenuChat(new ChatDataRoom
            {
                senderID = DataManager.Ins?.profile.playFabID ?? "",
                message = text,
                partyId = FirebaseBackend.Ins?.WatchedPartyId ?? "",
                date = TimeText.Now(),
            });
        }
        if (chatInputMenu is not null)
        {
            chatInputMenu.text = "";
        }
    }

    /// <summary>A line of the main-menu chat, shown once its sender's profile has answered.</summary>
    public void ShowAddChat(ChatDataRoom data)
    {
        Log.Info("Chat Nambah room custom:" + Services.Client.Transport.LogText.Escape(data.senderID));
        PlayFabBackend.Ins?.SearchPlayer(data.senderID, sender =>
        {
            if (!EngineObject.IsAlive(gameObject) || chatTransform is null || chatLine is null)
            {
                return;
            }
            UiFactory.ShowTyped(lastChat, sender.displayName + " : " + data.message);
            bool own = data.senderID == DataManager.Ins?.profile.playFabID;
            if (!own)
            {
                AudioManager.Ins?.PlayIncomingChat();
            }
            var line = chatLine(chatTransform, own);
            line.Setup(sender.Statistic("Rank"), sender.displayName, data.message, sender.avatar);
        });
    }

    public void ClearChat() => MenuWidgets.ClearChildren(chatTransform);
}
