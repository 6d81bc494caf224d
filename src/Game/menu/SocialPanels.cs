/*
 * Builds the social widgets in code and wires them to the components that run them. A builder
 * creates its panel or window, adds or receives the component, fills that component's fields with
 * the new widgets, row factories and click handlers, hides what must not show yet, and in most
 * cases returns the component. Positions are anchor fractions of the parent, with y growing
 * upwards, while picture sizes and offsets are in layout units. Creation order matters, because
 * later siblings are drawn over earlier ones. MainScreen ties the rest together by also creating
 * the chat, player and clan windows and the buttons that open them.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The main menu's social panels (inbox, guild, friends, leaderboards), the chest bar and the menu chat, laid out for 1280 × 720.</summary>
public static class SocialPanels
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Without a colour the area is a bare container with no image. With one, the fill ignores the
    /// pointer, so it does not take clicks meant for something else.
    /// </summary>
    private static RectTransform Area(string name, Transform parent, Vector2 min, Vector2 max, Color? color = null)
    {
        var rect = UiFactory.Rect(name, parent, min, max);
        if (color is { } fill)
        {
            UiFactory.Image(rect, fill, raycastTarget: false);
        }
        return rect;
    }

    private static readonly Color PaneColor = new(0.09f, 0.11f, 0.16f, 1f);
    private static readonly Color HeadingColor = new(0.7f, 0.72f, 0.78f, 1f);

    /// <summary>
    /// The group needs no size, as it just links toggles. With allowSwitchOff false the chosen
    /// toggle cannot be clicked off, so a list keeps its selection.
    /// </summary>
    private static ToggleGroup Group(string name, Transform parent, bool allowSwitchOff = false)
    {
        var group = UiFactory.Rect(name, parent, V(0, 0), V(0, 0)).gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        return group;
    }

    /// <summary>A line under each tab, lit while the tab is chosen.</summary>
    private static GameObject?[] Highlights(Toggle?[] tabs) => tabs.Select(tab => tab is null ? null : (GameObject?)MainMenuPanels.TabLine(tab.transform, "On", 0f)).ToArray();

    /// <summary>
    /// Starts hidden; the owning component switches it on while it loads. Call this after the
    /// content it must cover has been built, so that it is drawn on top.
    /// </summary>
    private static GameObject Cover(Transform parent, string text)
    {
        var cover = UiFactory.Rect("Loading", parent, Vector2.Zero, Vector2.One);
        UiFactory.Image(cover, UiFactory.Dim);
        UiFactory.Label("Label", cover.transform, text, 28);
        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }

    // ---- inbox ----

    public static MessageMenuItem Inbox(Transform root, MainMenuUIManager manager)
    {
        // The manager gets the panel object to open and close, while the MessageMenuItem added
        // below does the inbox's work.
        var panel = MenuWidgets.Panel("PanelInbox", root, "Inbox");
        manager.panelInbox = panel.gameObject;
        MainMenuPanels.BackButton(panel.transform);
        var inbox = panel.gameObject.AddComponent<MessageMenuItem>();
        var t = panel.transform;
        // The position of a caption is its message kind, from Chats 0 to Gifts 5. The same number
        // indexes messageTgl, notifObj, effectObj and rightPopUpObj, so a changed order has to be
        // carried through to the Pane calls below.
        var tabs = MainMenuPanels.ToggleRow("InboxTab", t, ["Chats", "System", "Reports", "Friends", "Other", "Gifts"], 225, inbox.OnToggleChange, 140);
        for (int i = 0; i < tabs.Length; i++)
        {
            inbox.messageTgl[i] = tabs[i];
            // The unread mark is a small spot in the tab's upper right corner. It ignores the
            // pointer so that a click on it still reaches the tab.
            var mark = UiFactory.Rect("Unread", tabs[i].transform, V(0.88f, 0.6f), V(0.97f, 0.9f));
            UiFactory.Image(mark, UiFactory.Accent, raycastTarget: false);
            mark.gameObject.SetActive(false);
            inbox.notifObj[i] = mark.gameObject;
            inbox.effectObj[i] = MainMenuPanels.TabLine(tabs[i].transform, "On", 0f);
        }
        // The list takes the left 2 to 38 percent; the panes start at 40 percent. Its lower edge
        // at 0.12 leaves room for the four buttons, which end at 0.1.
        inbox.messageListTrf = MenuWidgets.ScrollList("MessageList", t, V(0.02f, 0.12f), V(0.38f, 0.8f), 64);
        inbox.messageListTglGrp = Group("MessageGroup", t);
        // Rows come from a factory method handed over here, not from a prefab; the component calls
        // it when it needs a row.
        inbox.messageList = MessageList.Create;
        MenuWidgets.EmptyLine(inbox.messageListTrf, InboxEmpty);
        // Held in a local because the same button is needed twice: as createMessageObj and as
        // entry 0 of messageBtn.
        var create = MenuWidgets.AnchoredButton("NewChat", t, V(0.02f, 0.02f), V(0.11f, 0.1f), "New chat", inbox.OpenSearch, 16);
        inbox.createMessageObj = create.gameObject;
        inbox.messageBtn =
        [
            create,
            MenuWidgets.AnchoredButton("DeleteMessage", t, V(0.115f, 0.02f), V(0.2f, 0.1f), "Delete", inbox.Delete, 16),
            MenuWidgets.AnchoredButton("DeleteAll", t, V(0.205f, 0.02f), V(0.29f, 0.1f), "Delete all", inbox.DeleteAll, 16),
            MenuWidgets.AnchoredButton("MarkAllRead", t, V(0.295f, 0.02f), V(0.38f, 0.1f), "Read all", inbox.MarkAllRead, 16),
        ];

        // Message panes share one rectangle and start hidden, so the component should show one at
        // a time. The kind passed in is the tab index.
        RectTransform Pane(int kind, string name)
        {
            var pane = Area(name, t, V(0.4f, 0.02f), V(0.98f, 0.8f), PaneColor);
            pane.gameObject.SetActive(false);
            inbox.rightPopUpObj[kind] = pane.gameObject;
            return pane;
        }
        // A text line across the pane with a 3 percent margin at both sides; y0 and y1 are its
        // lower and upper edge.
        Text Line(RectTransform pane, string name, float y0, float y1, int size = 20) => MenuWidgets.Line(name, pane.transform, V(0.03f, y0), V(0.97f, y1), size);

        var chat = Pane(0, "ChatPane");
        inbox.chatPlayerTrf = MenuWidgets.ScrollList("ChatLines", chat.transform, V(0.01f, 0.14f), V(0.99f, 0.99f), InRoomChatItem.RowHeight);
        inbox.chatPlayer = InRoomChatItem.Create;
        inbox.chatPlayerInput = MenuWidgets.Field("ChatInput", chat.transform, V(0.01f, 0.02f), V(0.8f, 0.12f), "Write a message", MessageMenuItem.ChatLimit);
        MenuWidgets.AnchoredButton("SendChat", chat.transform, V(0.81f, 0.02f), V(0.99f, 0.12f), "Send", inbox.SentChat);
        // Enter in the field takes the same path as the Send button, so a rule added to SentChat
        // holds for both.
        inbox.chatPlayerInput.onSubmit.AddListener(_ => inbox.SentChat());

        // Lies on the same rectangle as the message panes and takes their place while a player is
        // searched for.
        var search = Area("SearchPopUp", t, V(0.4f, 0.02f), V(0.98f, 0.8f), UiFactory.PopUpPanel);
        inbox.popUpSearchMessage = search.gameObject;
        inbox.searchPlayerInput = MenuWidgets.Field("SearchInput", search.transform, V(0.02f, 0.86f), V(0.6f, 0.97f), "Player name", MessageMenuItem.SearchLimit);
        MenuWidgets.AnchoredButton("SearchPlayer", search.transform, V(0.62f, 0.86f), V(0.8f, 0.97f), "Search", inbox.SearchPlayer);
        // Hides the search without clearing it, so the typed name and the found rows are still
        // there unless the component resets them.
        MenuWidgets.AnchoredButton("CloseSearch", search.transform, V(0.82f, 0.86f), V(0.98f, 0.97f), "Close", () => search.gameObject.SetActive(false));
        inbox.searchPlayerTrf = MenuWidgets.ScrollList("SearchResults", search.transform, V(0.02f, 0.02f), V(0.98f, 0.84f), 56);
        inbox.searchPlayer = MessageSearchPlayerList.Create;
        // The cover is a child of the search pop-up and built after its list, so it lies over the
        // results and disappears with the pop-up.
        inbox.loadPageObj = Cover(search.transform, "Searching…");
        search.gameObject.SetActive(false);

        var system = Pane(1, "SystemPane");
        // The system pane's title stays empty: a notice says everything in its text.
        inbox.titleSystemTxt = Line(system, "SystemTitle", 0.88f, 0.98f, 24);
        inbox.descSystemTxt = Line(system, "SystemText", 0.5f, 0.87f, 22);
        // Despite their names, rankImg and achieveImg are text lines; the pictures are the two
        // fields set after them. Rank and achievement use the same places, so showing both at once
        // would print one over the other.
        inbox.rankImg = Line(system, "RankIcon", 0.3f, 0.45f, 24);
        inbox.achieveImg = Line(system, "AchievementIcon", 0.3f, 0.45f, 24);
        inbox.rankEmblemImg = SocialPicture.Create("RankEmblem", system.transform, V(0.5f, 0.2f), 56);
        inbox.achieveBadgeImg = SocialPicture.Create("AchievementBadge", system.transform, V(0.5f, 0.2f), 56);
        foreach (var icon in new[] { inbox.rankImg, inbox.achieveImg })
        {
            icon.color = UiFactory.Accent;
        }

        var report = Pane(2, "ReportPane");
        inbox.titleReportTxt = Line(report, "ReportTitle", 0.8f, 0.95f, 26);
        inbox.descReportTxt = Line(report, "ReportText", 0.4f, 0.78f);

        var friend = Pane(3, "FriendPane");
        inbox.titleFriendTxt = Line(friend, "FriendTitle", 0.82f, 0.96f, 26);
        inbox.titleFriendTxt.color = UiFactory.Accent;
        // The sender's avatar stands right of his name and rank, clear of both.
        inbox.nameFriendTxt = MenuWidgets.Line("FriendName", friend.transform, V(0.03f, 0.7f), V(0.76f, 0.82f), 22);
        inbox.borderFriendImg = MenuWidgets.Line("FriendRank", friend.transform, V(0.03f, 0.6f), V(0.76f, 0.7f), 18);
        // The texts beside it end at 0.76 of the pane. On a 1280-wide panel the pane is about 742
        // units wide, so they end near 564, while a 72-unit avatar centred at 0.88 begins near
        // 617.
        inbox.avatarFriendImg = SocialPicture.Create("FriendAvatar", friend.transform, V(0.88f, 0.71f), 72);
        inbox.avatarFriendImg.Shown(false);
        inbox.descFriendTxt = Line(friend, "FriendText", 0.35f, 0.58f);
        inbox.acceptBtn = MenuWidgets.AnchoredButton("AcceptFriend", friend.transform, V(0.1f, 0.08f), V(0.45f, 0.22f), "Accept", inbox.Accept, 20);
        // The field is called blockBtn, but the button reads "Decline" and calls inbox.Decline.
        inbox.blockBtn = MenuWidgets.AnchoredButton("DeclineFriend", friend.transform, V(0.55f, 0.08f), V(0.9f, 0.22f), "Decline", inbox.Decline, 20);

        // Kind 4, the Other tab, gets no pane in this builder, so this method leaves
        // rightPopUpObj[4] unset and the numbering jumps from 3 to 5.
        var gift = Pane(5, "GiftPane");
        inbox.nameGiftTxt = Line(gift, "GiftName", 0.82f, 0.96f, 28);
        inbox.nameGiftTxt.color = UiFactory.Accent;
        inbox.descGiftTxt = Line(gift, "GiftText", 0.68f, 0.82f);
        // Again a text line in a field named as an image. The badge picture set next is centred at
        // the same height, 0.63, at the right end of the line.
        inbox.achieveGiftImg = Line(gift, "GiftIcon", 0.58f, 0.68f, 18);
        inbox.achieveGiftBadgeImg = SocialPicture.Create("GiftBadge", gift.transform, V(0.88f, 0.63f), 40);
        inbox.gemsGiftTxt = Line(gift, "GiftGems", 0.46f, 0.56f, 22);
        inbox.coinGiftTxt = Line(gift, "GiftGold", 0.36f, 0.46f, 22);
        inbox.expGiftTxt = Line(gift, "GiftExp", 0.26f, 0.36f, 22);
        inbox.claimGiftBtn = MenuWidgets.AnchoredButton("ClaimGift", gift.transform, V(0.1f, 0.06f), V(0.45f, 0.2f), "Claim", inbox.Claim, 22);
        // Stored as a GameObject, unlike claimGiftBtn, so the component can show or hide it but
        // does not get its Button directly.
        inbox.claimAllBtn = MenuWidgets.AnchoredButton("ClaimAllGifts", gift.transform, V(0.55f, 0.06f), V(0.9f, 0.2f), "Claim all", inbox.ClaimAll, 22).gameObject;
        return inbox;
    }

    // ---- guild ----

    public static GuildMenuItem Guild(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelGuild", root, "Guild");
        manager.panelGuild = panel.gameObject;
        MainMenuPanels.BackButton(panel.transform);
        var guild = panel.gameObject.AddComponent<GuildMenuItem>();
        var t = panel.transform;
        // Takes its parent as an argument, unlike the inbox's helper, because the guild screen
        // writes into several panes with different columns.
        Text Line(Transform parent, string name, Vector2 min, Vector2 max, int size = 20) => MenuWidgets.Line(name, parent, min, max, size);

        var joined = Area("GuildJoined", t, V(0, 0), V(1, 1));
        var notJoined = Area("GuildNotJoined", t, V(0, 0), V(1, 1));
        // Entry 0 is the view for guild members, entry 1 the view for players without a guild.
        // Both fill the panel, so one of them should be active at a time.
        guild.changeGuildPlayer = [joined.gameObject, notJoined.gameObject];

        // Shared by both views: the ranking page, the guild card, the pop-up and the cover.
        var rankPage = Area("GuildRankPage", t, V(0, 0), V(1, 0.8f));
        // The ranking fills the left half; the guild card built further down takes the right side
        // from 0.52.
        guild.rankGuildListTrf = MenuWidgets.ScrollList("GuildRanking", rankPage.transform, V(0.02f, 0.02f), V(0.5f, 0.98f), 56);
        guild.guildRankTglGrp = Group("GuildRankGroup", rankPage.transform);
        guild.guildRankList = GuildRankList.Create;

        // The captions have to keep the order of menuNonGuildObj below: Find 0, Rank 1, Create 2.
        var nonTabs = MainMenuPanels.ToggleRow("GuildNonTab", notJoined.transform, ["Find", "Rank", "Create"], 225, guild.OnToggleNonGuildChange, 170);
        var find = Area("GuildFindPage", notJoined.transform, V(0, 0), V(1, 0.8f));
        var create = Area("GuildCreatePage", notJoined.transform, V(0, 0), V(1, 0.8f));
        guild.nonGuildTgl = nonTabs;
        guild.effectNonGuildObj = Highlights(nonTabs);
        // Collects the caption of each tab in tab order, so that the component can recolour it by
        // the same index as the tab.
        guild.colorTextNonGuild = nonTabs.Select(tab => tab.GetComponentInChildren<Text>()).ToArray();
        // The ranking page also stands in menuInGuildObj, at index 1 in both arrays. It hangs from
        // the panel and not from a view, so hiding a view does not hide it.
        guild.menuNonGuildObj = [find.gameObject, rankPage.gameObject, create.gameObject];

        guild.searchInpt = MenuWidgets.Field("GuildSearchInput", find.transform, V(0.02f, 0.88f), V(0.3f, 0.98f), "Guild name", 15);
        MenuWidgets.AnchoredButton("GuildSearch", find.transform, V(0.31f, 0.88f), V(0.45f, 0.98f), "Search", guild.SearchGuild);
        guild.guildListContainerTrf = MenuWidgets.ScrollList("GuildList", find.transform, V(0.02f, 0.02f), V(0.45f, 0.86f), 56);
        guild.guildListTglGrp = Group("GuildListGroup", find.transform);
        guild.guildList = GuildList.Create;
        // Ends at 0.14 above the bottom because the request button and its time text, children of
        // the find page itself, use the strip from 0.02 to 0.12.
        var detail = Area("GuildDetail", find.transform, V(0.47f, 0.14f), V(0.98f, 0.98f), PaneColor);
        guild.rightBarFindObj = detail.gameObject;
        guild.findNameTxt = Line(detail.transform, "FindName", V(0.03f, 0.76f), V(0.97f, 0.98f), 28);
        guild.squadImg = SocialPicture.Create("FindLogo", detail.transform, V(0.03f, 0.87f), 64);
        // The logo is anchored where the name begins. Moving its centre by 38 puts its left edge
        // at 38 - 32 = 6 and its right edge at 70, which is the room the name gives up on the next
        // line. Change the three numbers together.
        RectTransform.Of(guild.squadImg.gameObject).anchoredPosition = new Vector2(38, 0);
        SocialPicture.MakeRoom(70, guild.findNameTxt);
        guild.findNameTxt.color = UiFactory.Accent;
        guild.idSquadTxt = Line(detail.transform, "FindId", V(0.03f, 0.64f), V(0.97f, 0.74f), 14);
        guild.leaderSquadNameTxt = Line(detail.transform, "FindLeader", V(0.03f, 0.52f), V(0.6f, 0.64f));
        guild.leaderImg = CardPicture(detail, "FindLeaderAvatar", 0.58f, 40, guild.leaderSquadNameTxt);
        // The emblem stands at the end of the leader's name area, just before the rank text that
        // starts at 0.6, so a long name can run under it.
        guild.rankLeaderFindImg = SocialPicture.Create("FindLeaderEmblem", detail.transform, V(0.56f, 0.58f), 34);
        guild.rankLeaderFindTxt = Line(detail.transform, "FindLeaderRank", V(0.6f, 0.52f), V(0.97f, 0.64f), 18);
        guild.visiSquadTxt = Line(detail.transform, "FindVision", V(0.03f, 0.28f), V(0.97f, 0.5f), 18);
        guild.termSquadTxt = Line(detail.transform, "FindTerms", V(0.03f, 0.04f), V(0.97f, 0.26f), 18);
        guild.requestBtn = MenuWidgets.AnchoredButton("GuildRequest", find.transform, V(0.47f, 0.02f), V(0.7f, 0.12f), "Request", guild.Request, 20);
        // The caption is kept apart from its button so that the component can change the wording.
        // The argument true lets the search find the label on an inactive object as well.
        guild.requestTxt = guild.requestBtn.GetComponentInChildren<Text>(true);
        guild.timeRequestTxt = Line(find.transform, "GuildRequestTime", V(0.72f, 0.02f), V(0.98f, 0.12f));

        guild.nameInputField = MenuWidgets.Field("GuildNameInput", create.transform, V(0.25f, 0.78f), V(0.75f, 0.88f), "Guild name", GuildMenuItem.NameLimit);
        // Vision and terms wrap over several lines and share TextLimit, while the guild name is a
        // single line with its own limit.
        guild.visiInputField = MenuWidgets.Field("GuildVisionInput", create.transform, V(0.25f, 0.58f), V(0.75f, 0.74f), "Vision", GuildMenuItem.TextLimit, wrap: true);
        guild.termInputField = MenuWidgets.Field("GuildTermsInput", create.transform, V(0.25f, 0.38f), V(0.75f, 0.54f), "Terms", GuildMenuItem.TextLimit, wrap: true);
        MenuWidgets.AnchoredButton("GuildCreate", create.transform, V(0.4f, 0.2f), V(0.6f, 0.32f), "Create guild", guild.CreateGuild, 22);
        MenuWidgets.AnchoredButton("GuildPickLogo", create.transform, V(0.77f, 0.78f), V(0.9f, 0.88f), "Logo", guild.PopulateLogo, 16);
        MenuWidgets.AnchoredButton("GuildPickFlag", create.transform, V(0.77f, 0.64f), V(0.9f, 0.74f), "Flag", guild.PopulateFlag, 16);
        guild.logoGuildImg = SocialPicture.Create("GuildLogoPreview", create.transform, V(0.835f, 0.5f), 72);
        // Gives the preview a picture before the player has opened a picker.
        guild.logoGuildImg.ShowGuildLogo(0, 0);
        guild.listLogo = GuildLogoList.Create;
        (GameObject Panel, Transform List, ToggleGroup Group) Picker(string name, string caption, Action confirm)
        {
            // Used for two pickers: one chooses the logo of a guild being created, the other
            // changes that of an existing guild. Hanging from the panel, a picker can open over
            // either view. The name is also the prefix of its list, button and group names.
            var picker = Area(name, t, V(0.2f, 0.06f), V(0.8f, 0.8f), UiFactory.PopUpPanel);
            UiFactory.Label("Caption", picker.transform, caption, 20, TextAnchor.MiddleCenter, V(0, 0.88f), V(1, 0.98f)).color = UiFactory.Accent;
            var list = MenuWidgets.ScrollList(name + "List", picker.transform, V(0.04f, 0.16f), V(0.96f, 0.86f), 44);
            var empty = UiFactory.Label("None", picker.transform, "You own no guild logo yet.", 18, TextAnchor.MiddleCenter, V(0, 0.5f), V(1, 0.6f));
            // ShowWhenEmpty switches the Text component on and off, not the object. The object
            // stays active, so its LateUpdate keeps running and the line can come back when the
            // list empties again.
            empty.gameObject.AddComponent<ShowWhenEmpty>().list = list;
            MenuWidgets.AnchoredButton(name + "Ok", picker.transform, V(0.06f, 0.03f), V(0.46f, 0.13f), "OK", confirm, 18);
            MenuWidgets.AnchoredButton(name + "Close", picker.transform, V(0.54f, 0.03f), V(0.94f, 0.13f), "Close", () => picker.gameObject.SetActive(false), 18);
            picker.gameObject.SetActive(false);
            // Returned in the order of the tuple's three fields, so the two calls below can assign
            // panel, list and toggle group in one step.
            return (picker.gameObject, list, Group(name + "Group", picker.transform));
        }
        (guild.choseImagePanel, guild.choseImageTrf, guild.logogroupTgl) = Picker("GuildLogoPicker", "Choose a guild logo", guild.ConfirmPicker);
        (guild.guildLogoObj, guild.guildIconTrf, guild.guildLogoGroupTgl) = Picker("GuildLogoEditor", "Change the guild's logo", guild.ConfirmLogoGuild);

        var header = Area("GuildHeader", joined.transform, V(0.15f, 0.9f), V(0.85f, 0.99f));
        guild.guildNameTxt = Line(header.transform, "GuildName", V(0, 0), V(0.45f, 1), 26);
        // The logo is 52 units wide and the next line moves the guild name by the same 52, so a
        // new size has to be entered in both places.
        guild.guildIconImg = SocialPicture.InRow("GuildLogo", header.transform, 52);
        SocialPicture.MakeRoom(52, guild.guildNameTxt);
        guild.guildNameTxt.color = UiFactory.Accent;
        guild.guildEditLogoObj = MenuWidgets.AnchoredButton("GuildLogoEdit", header.transform, V(0.46f, 0.1f), V(0.62f, 0.9f), "Edit logo", guild.PopulateLogoGuild, 16).gameObject;
        MenuWidgets.AnchoredButton("GuildShop", header.transform, V(0.64f, 0.1f), V(0.8f, 0.9f), "Shop", guild.ShowShop, 16);
        guild.leaveBtn = MenuWidgets.AnchoredButton("GuildLeave", header.transform, V(0.82f, 0.1f), V(0.99f, 0.9f), "Leave", guild.LeaveGuild, 16);
        // The captions have to keep the order of menuInGuildObj below: Info 0, Rank 1, Chat 2,
        // Requests 3.
        var tabs = MainMenuPanels.ToggleRow("GuildTab", joined.transform, ["Info", "Rank", "Chat", "Requests"], 225, guild.OnToggleGuildChange, 170);
        guild.guildTgl = tabs;
        guild.effectGuildObj = Highlights(tabs);
        guild.colorTextGuild = tabs.Select(tab => tab.GetComponentInChildren<Text>()).ToArray();
        var info = Area("GuildInfoPage", joined.transform, V(0, 0), V(1, 0.8f));
        var chat = Area("GuildChatPage", joined.transform, V(0, 0), V(1, 0.8f));
        var requests = Area("GuildRequestPage", joined.transform, V(0, 0), V(1, 0.8f));
        guild.menuInGuildObj = [info.gameObject, rankPage.gameObject, chat.gameObject, requests.gameObject];

        guild.guildMemberInfoTrf = MenuWidgets.ScrollList("GuildMembers", info.transform, V(0.02f, 0.02f), V(0.5f, 0.98f), 56);
        // The one group here that may be switched off: clicking the chosen member again can leave
        // nobody selected.
        guild.infoTglGrp = Group("GuildMemberGroup", info.transform, allowSwitchOff: true);
        guild.guildMemberList = GuildMemberList.Create;
        // Hangs from the panel, not from the info page, so the component must hide it when the tab
        // changes. It uses the same rectangle as the guild card below; both should not be active
        // together.
        var member = Area("GuildMemberDetail", t, V(0.52f, 0.02f), V(0.98f, 0.78f), PaneColor);
        guild.infoDescObj = member.gameObject;
        guild.playerName = Line(member.transform, "MemberName", V(0.04f, 0.82f), V(0.96f, 0.96f), 26);
        guild.playerRole = Line(member.transform, "MemberRole", V(0.04f, 0.7f), V(0.96f, 0.82f));
        guild.playerRank = Line(member.transform, "MemberRank", V(0.04f, 0.58f), V(0.96f, 0.7f));
        guild.playerId = Line(member.transform, "MemberId", V(0.04f, 0.46f), V(0.96f, 0.58f), 14);
        // Avatar and emblem stand at 0.8, on the right part of the text lines, which run to 0.96
        // and are not shortened for them.
        guild.playerAvatar = SocialPicture.Create("MemberAvatar", member.transform, V(0.8f, 0.84f), 56);
        guild.playerRankIcon = SocialPicture.Create("MemberEmblem", member.transform, V(0.8f, 0.64f), 40);
        // The three member buttons do not act on their own. They pass a number to SetPopUp, 0 for
        // kick, 1 for vice and 2 for officer, and the pop-up's confirm button then calls
        // OnClickAction. The numbers must match what SetPopUp expects.
        guild.kickBtn = MenuWidgets.AnchoredButton("GuildKick", member.transform, V(0.04f, 0.06f), V(0.32f, 0.2f), "Kick", () => guild.SetPopUp(0));
        guild.viceBtn = MenuWidgets.AnchoredButton("GuildVice", member.transform, V(0.36f, 0.06f), V(0.64f, 0.2f), "Make vice", () => guild.SetPopUp(1));
        guild.officerBtn = MenuWidgets.AnchoredButton("GuildOfficer", member.transform, V(0.68f, 0.06f), V(0.96f, 0.2f), "Make officer", () => guild.SetPopUp(2));

        guild.chatContainerTransform = MenuWidgets.ScrollList("GuildChatLines", chat.transform, V(0.02f, 0.14f), V(0.98f, 0.98f), InRoomChatItem.RowHeight);
        guild.chatGuildList = InRoomChatItem.Create;
        guild.chatInputField = MenuWidgets.Field("GuildChatInput", chat.transform, V(0.02f, 0.02f), V(0.82f, 0.12f), "Write to your guild", GuildMenuItem.ChatLimit);
        MenuWidgets.AnchoredButton("GuildSendChat", chat.transform, V(0.84f, 0.02f), V(0.98f, 0.12f), "Send", guild.SentChat);
        // Enter sends in the same way as the button next to the field.
        guild.chatInputField.onSubmit.AddListener(_ => guild.SentChat());

        guild.guildRequestTrf = MenuWidgets.ScrollList("GuildRequests", requests.transform, V(0.02f, 0.02f), V(0.98f, 0.98f), 56);
        guild.requestList = GuildRequestList.Create;

        var card = Area("GuildCard", t, V(0.52f, 0.02f), V(0.98f, 0.78f), PaneColor);
        guild.popUpGuildRankObj = card.gameObject;
        guild.guildNameLeaderTxt = Line(card.transform, "CardGuild", V(0.04f, 0.84f), V(0.96f, 0.96f), 24);
        // CardPicture also moves the guild name, so the text line has to exist first. The same
        // holds for the leader's line and avatar below.
        guild.guildImg = CardPicture(card, "CardLogo", 0.9f, 54, guild.guildNameLeaderTxt);
        guild.guildNameLeaderTxt.color = UiFactory.Accent;
        guild.idSquadLeaderTxt = Line(card.transform, "CardId", V(0.04f, 0.74f), V(0.96f, 0.84f), 14);
        guild.leaderTxt = Line(card.transform, "CardLeader", V(0.04f, 0.62f), V(0.6f, 0.74f));
        guild.avatarLeaderImg = CardPicture(card, "CardLeaderAvatar", 0.68f, 44, guild.leaderTxt);
        // The emblem sits between the leader's name, which ends at 0.6, and the rank text, which
        // begins there.
        guild.rankLeaderImg = SocialPicture.Create("CardLeaderEmblem", card.transform, V(0.56f, 0.68f), 36);
        guild.rankLeader = Line(card.transform, "CardLeaderRank", V(0.6f, 0.62f), V(0.96f, 0.74f), 18);
        guild.visiTxt = Line(card.transform, "CardVision", V(0.04f, 0.34f), V(0.96f, 0.6f), 18);
        guild.termsTxt = Line(card.transform, "CardTerms", V(0.04f, 0.06f), V(0.96f, 0.32f), 18);

        // One pop-up serves several actions. The question and the confirm caption are built empty
        // and have to be filled in before it is shown.
        var popUp = UiFactory.Rect("GuildActionPopUp", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Box("Box", popUp.transform, new Vector2(520, 240));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        guild.titlePopUpActionTxt = UiFactory.Label("Question", box.transform, "", 26, TextAnchor.MiddleCenter, V(0, 0.55f), V(1, 0.95f));
        // Keeps the caption of the confirm button, not the button, since the click handler stays
        // the same and just the wording changes with the action.
        guild.btnPopUpActionTxt = MenuWidgets.AnchoredButton("GuildConfirm", box.transform, V(0.1f, 0.1f), V(0.45f, 0.4f), "", guild.OnClickAction, 22)
            .GetComponentInChildren<Text>(true);
        MenuWidgets.AnchoredButton("GuildCancel", box.transform, V(0.55f, 0.1f), V(0.9f, 0.4f), "Cancel", guild.HidePopUp, 22);
        popUp.gameObject.SetActive(false);
        guild.popUpActionObj = popUp.gameObject;
        // Built before the EmptyLine calls because they take it as an argument, and after the
        // pages so that it covers them.
        guild.loadPageObj = Cover(t, "Loading…");
        MenuWidgets.EmptyLine(guild.rankGuildListTrf, GuildRankEmpty, guild.loadPageObj);
        MenuWidgets.EmptyLine(guild.guildListContainerTrf, GuildListEmpty, guild.loadPageObj);
        MenuWidgets.EmptyLine(guild.guildRequestTrf, GuildRequestsEmpty, guild.loadPageObj);
        // Hides the pages and both views. Hiding a view alone is not enough for rankPage, member
        // and card, which hang from the panel. To show a page inside a view, the component has to
        // activate the view and the page.
        foreach (var page in new[] { find, rankPage, create, info, chat, requests, member, card, joined, notJoined })
        {
            page.gameObject.SetActive(false);
        }
        return guild;
    }

    // ---- friends ----

    /// <summary>What each tab of the friend list says while it lists nobody.</summary>
    public static readonly string[] FriendsEmpty =
    [
        "No friends yet: search for a player by name to add one.",
        "No friend requests.",
        "No recent players yet: the players of your matches show here.",
    ];

    public const string InboxEmpty = "No messages here.";
    public const string GuildListEmpty = "No guild found.";
    public const string GuildRankEmpty = "No guild is ranked yet.";
    public const string GuildRequestsEmpty = "No requests to join.";

    public static FriendListMenuItem Friends(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelFriendList", root, "Friends");
        manager.panelFriendList = panel.gameObject;
        MainMenuPanels.BackButton(panel.transform);
        var friends = panel.gameObject.AddComponent<FriendListMenuItem>();
        var t = panel.transform;
        // The tab order must match FriendsEmpty, whose entries are looked up by tab index.
        friends.friendTgl = MainMenuPanels.ToggleRow("FriendTab", t, ["Friends", "Requests", "Recent players"], 225, friends.OnToggleChange, 190);
        friends.efectObj = Highlights(friends.friendTgl);
        friends.playerName = MenuWidgets.Field("FriendSearchInput", t, V(0.02f, 0.7f), V(0.3f, 0.79f), "Player name", 15);
        MenuWidgets.AnchoredButton("FriendSearch", t, V(0.31f, 0.7f), V(0.43f, 0.79f), "Search", friends.SearchPlayer);
        friends.allPlayerTxt = MenuWidgets.Line("OnlineCount", t, V(0.7f, 0.7f), V(0.98f, 0.79f), 20, TextAnchor.MiddleRight);
        friends.container = MenuWidgets.ScrollList("FriendRows", t, V(0.02f, 0.02f), V(0.98f, 0.68f), 56);
        // The row container is the content of the scroll view, so the ScrollRect is found on its
        // parent. This depends on how ScrollList nests its objects; with another nesting the next
        // line would fail on null.
        friends.friendScroll = friends.container.parent!.GetComponent<ScrollRect>();
        // Runs on each scroll movement, so ScrollResponsif is called often and should stay cheap.
        friends.friendScroll!.onValueChanged.AddListener(_ => friends.ScrollResponsif());
        friends.item = FriendsListItem.Create;
        friends.loadingPage = Cover(t, "Loading players…");
        // The text is a function and not a fixed string, so it follows the current tab. The index
        // is clamped: -1 gives entry 0 and 5 gives entry 2, so an unexpected tab number cannot
        // overrun the array.
        MenuWidgets.EmptyLine(friends.container, FriendsEmpty[0], friends.loadingPage).line = () => FriendsEmpty[Math.Clamp(friends.IndexSetup, 0, FriendsEmpty.Length - 1)];
        return friends;
    }

    // ---- leaderboards ----

    public static LeaderboardMenuItem Leaderboards(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelLeaderboard", root, "Leaderboards");
        manager.panelLeaderboard = panel.gameObject;
        MainMenuPanels.BackButton(panel.transform);
        var board = panel.gameObject.AddComponent<LeaderboardMenuItem>();
        var t = panel.transform;
        // The tabs are the rank tiers in their own order with Endless after them. The index of
        // Endless is therefore the number of tiers and moves when a tier is added.
        string[] tabs = [.. PlayFabBackend.RankTierNames, "Endless"];
        board.rankTgl = MainMenuPanels.ToggleRow("LeaderboardTab", t, tabs, 225, board.OnToggleChange, 140);
        board.efectObj = Highlights(board.rankTgl);
        board.leaderboardTransform = MenuWidgets.ScrollList("LeaderboardRows", t, V(0.02f, 0.02f), V(0.6f, 0.68f), 52);
        // The list's padding (6 units) each side, so each heading stands over its column.
        var headings = UiFactory.Rect("LeaderboardHeadings", t, V(0.02f, 0.68f), V(0.6f, 0.72f));
        headings.offsetMin = new Vector2(6, 0);
        headings.offsetMax = new Vector2(-6, 0);
        // Names and edges come from LeaderboardList.Columns, so a column is moved or renamed there
        // and the heading follows.
        foreach (var (heading, from, to) in LeaderboardList.Columns)
        {
            // The "#" column gets the object name "HeadingPosition", while its visible text
            // remains "#".
            var label = MenuWidgets.Line("Heading" + (heading == "#" ? "Position" : heading), headings.transform, V(from, 0), V(to, 1), 16);
            label.text = heading;
            label.color = HeadingColor;
        }
        board.toggleGroup = Group("LeaderboardGroup", t);
        board.leaderboardList = LeaderboardList.Create;
        var podium = Area("Podium", t, V(0.02f, 0.73f), V(0.6f, 0.8f));
        for (int i = 0; i < 3; i++)
        {
            // Thirds of the podium's width: place 1 runs from 1/3 to 2/3. Dividing by 3f matters,
            // as whole-number division would give 0 for i = 1 and 2.
            var place = Area("Place" + i, podium.transform, V(i / 3f, 0), V((i + 1) / 3f, 1));
            // In spite of its name, avatarUpRightImg holds the text of a place; the picture goes
            // into podiumPictures at the same index.
            board.avatarUpRightImg[i] = MenuWidgets.Line("Podium" + i, place.transform, V(0, 0), V(1, 1), 18, TextAnchor.MiddleCenter);
            board.avatarUpRightImg[i]!.color = UiFactory.Accent;
            board.podiumPictures[i] = SocialPicture.InRow("PodiumAvatar" + i, place.transform, 40);
            // Hidden until there is a player to show. The text is moved by the picture's 40 units
            // regardless, so it does not jump when the avatar appears.
            board.podiumPictures[i]!.Shown(false);
            SocialPicture.MakeRoom(40, board.avatarUpRightImg[i]);
        }
        var bar = Area("LeaderboardRightBar", t, V(0.62f, 0.02f), V(0.98f, 0.8f), PaneColor);
        board.rightBarObj = bar.gameObject;
        board.nameRightTxt = MenuWidgets.Line("RightName", bar.transform, V(0.05f, 0.84f), V(0.95f, 0.97f), 28);
        board.nameRightTxt.color = UiFactory.Accent;
        board.rankRightTxt = MenuWidgets.Line("RightTier", bar.transform, V(0.05f, 0.72f), V(0.95f, 0.84f), 22);
        board.rankPlayerRightTxt = MenuWidgets.Line("RightRank", bar.transform, V(0.05f, 0.6f), V(0.95f, 0.72f), 20);
        board.avatarRightImg = SocialPicture.Create("RightAvatar", bar.transform, V(0.4f, 0.51f), 64);
        board.rankRightImg = SocialPicture.Create("RightEmblem", bar.transform, V(0.6f, 0.51f), 48);
        // The five points lie around the emblem centred at (0.6, 0.51), so moving the emblem means
        // moving them too.
        board.starPS = StarSparkle.Create("RightStars", bar.transform, 8, V(0.53f, 0.58f), V(0.68f, 0.57f), V(0.66f, 0.45f), V(0.54f, 0.44f), V(0.6f, 0.6f));
        var add = MenuWidgets.AnchoredButton("LeaderboardAddFriend", bar.transform, V(0.05f, 0.3f), V(0.95f, 0.42f), "Add Friend", board.FollowFriend, 20);
        var remove = MenuWidgets.AnchoredButton("LeaderboardRemoveFriend", bar.transform, V(0.05f, 0.3f), V(0.95f, 0.42f), "Remove Friend", board.UnfollowFriend, 20);
        // Entry 0 adds and entry 1 removes. Both buttons stand on the same rectangle, so one
        // should be visible at a time, depending on whether the player is already a friend.
        board.addFriendBtn = [add, remove];
        // This is the caption of the add button; the remove button keeps its fixed text.
        board.buttonFriendTxt = add.GetComponentInChildren<Text>(true);
        MenuWidgets.AnchoredButton("LeaderboardDetail", bar.transform, V(0.05f, 0.08f), V(0.95f, 0.2f), "Details", board.ViewDetail, 20);

        var popUp = UiFactory.Rect("LeaderboardPopUp", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        // The detail stands over the list; the right bar stays above the dim beside it, because its
        // friend buttons act on the player the detail shows.
        var overList = UiFactory.Rect("OverList", popUp.transform, Vector2.Zero, V(0.6f, 1f));
        // The box is centred in the left 60 percent. At a width of 1280 that is 768 units, so 560
        // fits with 104 to spare on each side.
        var box = UiFactory.Box("Box", overList.transform, new Vector2(560, 320));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        board.namePopUpTxt = UiFactory.Label("PopUpName", box.transform, "", 28, TextAnchor.MiddleCenter, V(0, 0.8f), V(1, 0.97f));
        board.rankPopUpTxt = UiFactory.Label("PopUpRank", box.transform, "", 22, TextAnchor.MiddleCenter, V(0, 0.66f), V(1, 0.8f));
        board.guildPopUpTxt = UiFactory.Label("PopUpGuild", box.transform, "", 22, TextAnchor.MiddleCenter, V(0, 0.52f), V(1, 0.66f));
        board.winPopUpTxt = UiFactory.Label("PopUpWins", box.transform, "", 22, TextAnchor.MiddleCenter, V(0, 0.38f), V(0.5f, 0.52f));
        board.battlePopTxt = UiFactory.Label("PopUpMatches", box.transform, "", 22, TextAnchor.MiddleCenter, V(0.5f, 0.38f), V(1, 0.52f));
        board.avatarPopUpImg = SocialPicture.Create("PopUpAvatar", box.transform, V(0.1f, 0.86f), 56);
        board.rankPopUpImg = SocialPicture.Create("PopUpEmblem", box.transform, V(0.9f, 0.86f), 44);
        board.guildPopUpImg = SocialPicture.Create("PopUpGuildLogo", box.transform, V(0.2f, 0.59f), 36);
        // Close does not hide the pop-up itself but runs the back function, as the back key would.
        // Whoever opens the pop-up must therefore have registered one that closes it.
        MenuWidgets.AnchoredButton("LeaderboardClose", box.transform, V(0.3f, 0.06f), V(0.7f, 0.24f), "Close", () => BackEventManager.Ins?.ExecuteBackFunction(), 20);
        popUp.gameObject.SetActive(false);
        board.popUpObj = popUp.gameObject;
        // The order of these steps is deliberate: the bar moves above the pop-up and its dim, and
        // the cover, created afterwards, still ends up above the bar.
        bar.transform.SetAsLastSibling();
        board.loadingObj = Cover(t, "Loading players…");
        bar.gameObject.SetActive(false);
        return board;
    }

    // ---- main screen: chests and chat ----

    public static void MainScreen(Transform main, Transform root, MainMenuUIManager manager)
    {
        // The full-size anchors are provisional; Place puts the bar into its slot of the main
        // screen.
        var chests = MainScreenLayout.Place(Area("RewardBar", main, V(0, 0), V(1, 1), new Color(0, 0, 0, 0.25f)), MainScreenLayout.Chests);
        manager.rewardObj = chests.gameObject;
        Toggle Chest(string name, string text, float x0, float x1, Action open)
        {
            // A chest is a Toggle and a Button on one object. The Toggle holds the state and is
            // not interactable, so code sets it and the player cannot; the Button receives the
            // click.
            var rect = UiFactory.Rect(name, chests.transform, V(x0, 0.1f), V(x1, 0.9f));
            var image = UiFactory.Image(rect, MenuWidgets.OffColor);
            var toggle = rect.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.interactable = false;
            // The colour follows the toggle through its change event, so a state set without
            // raising that event would leave the old colour.
            toggle.onValueChanged.AddListener(on => image.color = on ? UiFactory.Accent : MenuWidgets.OffColor);
            UiFactory.Label("Label", rect.transform, text, 18);
            // The chest is a button whatever its state: a closed chest says why.
            var button = rect.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => open());
            return toggle;
        }
        manager.dailyTgl = Chest("DailyChest", "Daily", 0.01f, 0.3f, manager.ChestDaily);
        manager.mvpTgl = Chest("MvpChest", "MVP", 0.33f, 0.62f, manager.ChestMVP);
        manager.achieveTgl = Chest("AchievementChest", "Achievement", 0.65f, 0.99f, manager.ChestAchievement);
        // The idle component is returned switched off; the manager turns it on when the chest
        // should move.
        ChestIdle Idle(Toggle chest)
        {
            var idle = chest.gameObject.AddComponent<ChestIdle>();
            idle.enabled = false;
            return idle;
        }
        (manager.dailyAnim, manager.mvpAnim, manager.achieveAnim) = (Idle(manager.dailyTgl), Idle(manager.mvpTgl), Idle(manager.achieveTgl));
        // Lies directly under the MVP chest: the same x range, 0.33 to 0.62, in the strip below
        // 0.1 where the chests begin.
        var progress = UiFactory.Rect("MvpProgress", chests.transform, V(0.33f, 0f), V(0.62f, 0.1f));
        var slider = UiFactory.Bar("Bar", progress.transform, new Vector2(0, 0), Vector2.Zero);
        var barRect = slider.GetComponent<RectTransform>()!;
        // The bar is created with zero size and then stretched over its holder. The offsets must
        // be cleared as well, or they would still shift its edges.
        barRect.anchorMin = Vector2.Zero;
        barRect.anchorMax = Vector2.One;
        barRect.offsetMin = barRect.offsetMax = Vector2.Zero;
        manager.progressReward = slider;
        chests.gameObject.SetActive(false);

        // Returns the inner box, because the callers fill that. The object to show or hide is the
        // dimmed root, which they reach as the box's parent.
        RectTransform PopUp(string name)
        {
            var popUp = UiFactory.Rect(name, root, Vector2.Zero, Vector2.One);
            UiFactory.Image(popUp, UiFactory.Dim);
            var box = UiFactory.Box("Box", popUp.transform, new Vector2(560, 340));
            UiFactory.Image(box, UiFactory.PopUpPanel);
            popUp.gameObject.SetActive(false);
            return box;
        }
        Text Label(RectTransform box, string name, float y0, float y1, int size) =>
            UiFactory.Label(name, box.transform, "", size, TextAnchor.MiddleCenter, V(0, y0), V(1, y1));
        var reward = PopUp("RewardPopUp");
        // Stores the root and not the box, so that the dim appears and disappears together with
        // the content.
        manager.popUpRewardObj = reward.transform.parent!.gameObject;
        manager.congratTxt = Label(reward, "Heading", 0.82f, 0.97f, 30);
        manager.congratTxt.color = UiFactory.Accent;
        manager.titleRewardTxt = Label(reward, "Task", 0.68f, 0.82f, 22);
        manager.gemsRewardTxt = Label(reward, "Gems", 0.56f, 0.68f, 22);
        manager.goldRewardTxt = Label(reward, "Gold", 0.44f, 0.56f, 22);
        manager.expRewardTxt = Label(reward, "Exp", 0.32f, 0.44f, 22);
        // The reward and the achievement pop-up both call manager.Claim, so the manager has to
        // know which of them is open.
        manager.claimRewardBtn = MenuWidgets.AnchoredButton("ClaimReward", reward.transform, V(0.1f, 0.06f), V(0.45f, 0.26f), "Claim", manager.Claim, 22);
        // Runs the registered back function instead of hiding the pop-up, so opening it must
        // include registering one.
        MenuWidgets.AnchoredButton("CloseReward", reward.transform, V(0.55f, 0.06f), V(0.9f, 0.26f), "Close", () => BackEventManager.Ins?.ExecuteBackFunction(), 22);
        var achievement = PopUp("AchievementPopUp");
        manager.popUpachievementObj = achievement.transform.parent!.gameObject;
        manager.titleachievementTxt = Label(achievement, "AchievementName", 0.82f, 0.97f, 28);
        manager.titleachievementTxt.color = UiFactory.Accent;
        manager.infoachievementTxt = Label(achievement, "AchievementText", 0.68f, 0.82f, 18);
        manager.achievementImg = SocialPicture.Create("AchievementBadge", achievement.transform, V(0.1f, 0.5f), 56);
        manager.gemsAchievementTxt = Label(achievement, "Gems", 0.56f, 0.68f, 22);
        manager.goldAchievementTxt = Label(achievement, "Gold", 0.44f, 0.56f, 22);
        manager.expAchievementTxt = Label(achievement, "Exp", 0.32f, 0.44f, 22);
        manager.claimachievementBtn = MenuWidgets.AnchoredButton("ClaimAchievement", achievement.transform, V(0.1f, 0.06f), V(0.45f, 0.26f), "Claim", manager.Claim, 22);
        MenuWidgets.AnchoredButton("CloseAchievement", achievement.transform, V(0.55f, 0.06f), V(0.9f, 0.26f), "Close", () => BackEventManager.Ins?.ExecuteBackFunction(), 22);

        var chat = MainScreenLayout.Place(Area("MenuChat", main, V(0, 0), V(1, 1), new Color(0, 0, 0, 0.25f)), MainScreenLayout.Chat);
        manager.chatTransform = MenuWidgets.ScrollList("MenuChatLines", chat.transform, V(0.01f, 0.24f), V(0.99f, 0.99f), InRoomChatItem.RowHeight);
        manager.chatLine = InRoomChatItem.Create;
        manager.chatInputMenu = MenuWidgets.Field("MenuChatInput", chat.transform, V(0.01f, 0.02f), V(0.78f, 0.22f), "Say something to everyone", MainMenuUIManager.MenuChatLimit);
        MenuWidgets.AnchoredButton("MenuChatSend", chat.transform, V(0.8f, 0.02f), V(0.99f, 0.22f), "Send", manager.SentChat);
        // Enter in the field and the Send button share SentChat.
        manager.chatInputMenu.onSubmit.AddListener(_ => manager.SentChat());

        // Created before its button, which needs the window's OnClickChatBtn as its handler.
        var window = ChatWindow(root);
        // The cells are numbered from 0 and the four social panels use 0 to 3. This button takes
        // 4, the clan service 5 and the players window 6.
        SocialCell(MenuWidgets.AnchoredButton("ChatChannels", main, V(0, 0), V(1, 1), "Chat channels", window.OnClickChatBtn, 18), 4);
        OlderWindows(main, root, manager);
        var clans = ClanServiceWindow(root);
        SocialCell(MenuWidgets.AnchoredButton("ClanService", main, V(0, 0), V(1, 1), "Clan service", () =>
        {
            // A second click while the window is open would register another back function, and
            // back would then have to be pressed twice.
            if (clans.gameObject.activeSelf)
            {
                return;
            }
            clans.gameObject.SetActive(true);
            // Registered on each opening, because Close in that window does nothing but run the
            // back function. The list is loaded after the window is active.
            BackEventManager.Ins?.AddBackFunction(() => clans.gameObject.SetActive(false));
            clans.DisplayAllGuild();
        }, 18), 5);
    }

    /// <summary>A picture at the left edge of a pane, at a height fraction, with the text beside it moved clear.</summary>
    private static SocialPicture CardPicture(RectTransform pane, string name, float y, float size, Text beside)
    {
        // Anchored to the pane's left edge and moved by half its size plus 14, so 14 units stay
        // free. With size 40 the centre is at 34 and the right edge at 54. The text moves by 48
        // from its own start, which at 3 percent of a pane about 653 wide is near 20, so it begins
        // near 68.
        var picture = SocialPicture.Create(name, pane.transform, V(0, y), size);
        RectTransform.Of(picture.gameObject).anchoredPosition = new Vector2(size / 2 + 14, 0);
        SocialPicture.MakeRoom(size + 8, beside);
        return picture;
    }

    /// <summary>The social buttons after the four panels' share the main screen's social row.</summary>
    private static void SocialCell(Button button, int index) => MainScreenLayout.Place(button, MainScreenLayout.Social, index, MainScreenLayout.SocialCells);

    /// <summary>The shell's older windows: player search, the backend's friend entries, private relay messages, and the clan window.</summary>
    public static void OlderWindows(Transform main, Transform root, MainMenuUIManager manager)
    {
        var popUp = UiFactory.Rect("PlayersWindow", root, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Rect("Box", popUp.transform, V(0.04f, 0.06f), V(0.96f, 0.86f));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        manager.searchPlayerMenu = popUp.gameObject;
        UiFactory.Label("Title", box.transform, "Players", 26, TextAnchor.MiddleLeft, V(0.02f, 0.9f), V(0.3f, 0.99f)).color = UiFactory.Accent;
        // The group makes Name and ID exclude each other; the manager gets it to find out which
        // search is wanted.
        var group = Group("SearchBy", box.transform);
        manager.searchByTG = group;
        var byName = MenuWidgets.Switch("SearchByName", box.transform, new Vector2(110, 36), Vector2.Zero, "Name", group);
        var byId = MenuWidgets.Switch("SearchById", box.transform, new Vector2(110, 36), Vector2.Zero, "ID", group);
        // Switch builds the toggles with a fixed size. Here they get anchors instead, and the
        // offsets are zeroed so that the anchors alone decide place and size.
        foreach (var (toggle, x) in new[] { (byName, 0.3f), (byId, 0.4f) })
        {
            var rect = toggle.GetComponent<RectTransform>()!;
            rect.anchorMin = V(x, 0.9f);
            rect.anchorMax = V(x + 0.09f, 0.99f);
            rect.offsetMin = rect.offsetMax = Vector2.Zero;
        }
        // Name is the starting choice, set after both toggles have joined the group.
        MenuWidgets.SetQuietly(byName, true);
        MenuWidgets.AnchoredButton("PlayersSearch", box.transform, V(0.5f, 0.9f), V(0.62f, 0.99f), "Search", manager.OnClickSearchBtn, 16);
        MenuWidgets.AnchoredButton("OlderClans", box.transform, V(0.64f, 0.9f), V(0.8f, 0.99f), "Clan window", manager.OnClickClanBtn, 16);
        MenuWidgets.AnchoredButton("PlayersClose", box.transform, V(0.82f, 0.9f), V(0.98f, 0.99f), "Close", () => BackEventManager.Ins?.ExecuteBackFunction(), 16);
        manager.searchedPlayerListContainer = MenuWidgets.ScrollList("SearchedPlayers", box.transform, V(0.01f, 0.02f), V(0.44f, 0.88f), 50);
        // Builds a search result on demand. SearchPlayerItem receives no references, so it has to
        // find its texts and buttons in the card itself: keep the object names and nesting. It is
        // added last, when the children already exist.
        manager.searchedPlayerItem = parent =>
        {
            var card = MenuWidgets.Card("SearchedPlayer", parent);
            var info = UiFactory.Rect("PlayerInfo", card.transform, V(0, 0), V(0.6f, 1));
            MenuWidgets.Line("Nickname", info.transform, V(0.04f, 0.5f), V(1, 1), 18);
            MenuWidgets.Line("ID", info.transform, V(0.04f, 0), V(1, 0.5f), 12);
            var actions = UiFactory.Rect("ActionButton", card.transform, V(0.6f, 0), V(1, 1));
            MenuWidgets.CardButton("CheckBtn", actions.transform, V(0, 0.1f), V(0.48f, 0.9f), "Check");
            MenuWidgets.CardButton("AddFriendBtn", actions.transform, V(0.52f, 0.1f), V(1, 0.9f), "Add");
            return card.gameObject.AddComponent<SearchPlayerItem>();
        };
        UiFactory.Label("FriendsCaption", box.transform, "Friends", 18, TextAnchor.MiddleLeft, V(0.46f, 0.82f), V(0.72f, 0.88f)).color = UiFactory.Accent;
        manager.friendListContainer = MenuWidgets.ScrollList("OlderFriends", box.transform, V(0.46f, 0.02f), V(0.72f, 0.82f), 44);
        // Here the component is added first, since the profile button's handler is one of its
        // methods, and it gets its name text directly.
        manager.friendListItem = parent =>
        {
            var card = MenuWidgets.Card("OlderFriend", parent);
            var item = card.gameObject.AddComponent<FriendListItem>();
            item.displayNameTxt = MenuWidgets.Line("Name", card.transform, V(0.04f, 0), V(0.62f, 1), 18);
            MenuWidgets.CardButton("CheckProfile", card.transform, V(0.64f, 0.1f), V(0.98f, 0.9f), "Profile").button.onClick.AddListener(item.OnClickCheckProfileBtn);
            return item;
        };
        UiFactory.Label("MessagesCaption", box.transform, "Private messages", 18, TextAnchor.MiddleLeft, V(0.74f, 0.82f), V(0.99f, 0.88f)).color = UiFactory.Accent;
        // Private messages share a single text block aligned to the top; this is not a scroll list
        // with rows.
        manager.chatMessages = MenuWidgets.Line("PrivateMessages", box.transform, V(0.74f, 0.02f), V(0.99f, 0.82f), 16, TextAnchor.UpperLeft);
        popUp.gameObject.SetActive(false);

        // Created after the players window on the same root, so it is drawn over it when opened
        // from the "Clan window" button there.
        var clans = UiFactory.Rect("ClanWindow", root, Vector2.Zero, Vector2.One);
        UiFactory.Image(clans, UiFactory.Dim);
        var clanBox = UiFactory.Rect("Box", clans.transform, V(0.15f, 0.1f), V(0.85f, 0.82f));
        UiFactory.Image(clanBox, UiFactory.PopUpPanel);
        manager.clanWindow = clans.gameObject;
        manager.clanNameTxt = MenuWidgets.Line("OlderClanName", clanBox.transform, V(0.03f, 0.9f), V(0.5f, 0.99f), 24);
        manager.clanNameTxt.color = UiFactory.Accent;
        manager.clanIDTxt = MenuWidgets.Line("OlderClanId", clanBox.transform, V(0.03f, 0.84f), V(0.7f, 0.9f), 12);
        MenuWidgets.AnchoredButton("OlderClanClose", clanBox.transform, V(0.82f, 0.9f), V(0.98f, 0.99f), "Close", manager.OnClickCloseClanBtn, 16);
        // The clan list and the current clan's panel use the same rectangle. The list starts
        // active and the other hidden, and the manager switches between them.
        var list = Area("OlderClanList", clanBox.transform, V(0.02f, 0.02f), V(0.98f, 0.82f));
        manager.clanListView = list.gameObject;
        manager.clanContainer = MenuWidgets.ScrollList("OlderClans", list.transform, V(0, 0), V(1, 1), 50);
        // The row keeps its join button as well as wiring it, so that ClanItem can change the
        // button later.
        manager.clanItem = parent =>
        {
            var card = MenuWidgets.Card("OlderClanRow", parent);
            var item = card.gameObject.AddComponent<ClanItem>();
            item.clanNameTxt = MenuWidgets.Line("Name", card.transform, V(0.04f, 0), V(0.7f, 1), 18);
            var (join, _) = MenuWidgets.CardButton("Join", card.transform, V(0.74f, 0.1f), V(0.98f, 0.9f), "Join");
            join.onClick.AddListener(item.OnClickJoin);
            item.joinBtn = join;
            return item;
        };
        var current = Area("OlderClanCurrent", clanBox.transform, V(0.02f, 0.02f), V(0.98f, 0.82f));
        manager.currentClanPanel = current.gameObject;
        manager.clanMemberContainer = MenuWidgets.ScrollList("OlderClanMembers", current.transform, V(0, 0.14f), V(1, 1), 50);
        // Name, id, role and the kick button stand side by side without overlapping; kickButton is
        // stored so that ClanMemberItem can reach it.
        manager.clanMemberItem = parent =>
        {
            var card = MenuWidgets.Card("OlderClanMember", parent);
            var item = card.gameObject.AddComponent<ClanMemberItem>();
            item.memberNameTxt = MenuWidgets.Line("Name", card.transform, V(0.03f, 0), V(0.35f, 1), 18);
            item.memberPlayFabIDTxt = MenuWidgets.Line("Id", card.transform, V(0.35f, 0), V(0.62f, 1), 12);
            item.memberRoleTxt = MenuWidgets.Line("Role", card.transform, V(0.62f, 0), V(0.78f, 1), 16);
            var (kick, _) = MenuWidgets.CardButton("Kick", card.transform, V(0.8f, 0.1f), V(0.98f, 0.9f), "Kick");
            kick.onClick.AddListener(item.OnClickKick);
            item.kickButton = kick;
            return item;
        };
        MenuWidgets.AnchoredButton("OlderClanLeave", current.transform, V(0, 0), V(0.25f, 0.12f), "Leave", manager.OnClickLeaveClanBtn, 16);
        current.gameObject.SetActive(false);
        clans.gameObject.SetActive(false);

        SocialCell(MenuWidgets.AnchoredButton("Players", main, V(0, 0), V(1, 1), "Players", manager.OnClickSearchPlayerBtn, 18), 6);
    }

    /// <summary>The older guild screen over the clan web service.</summary>
    public static Guild ClanServiceWindow(Transform root)
    {
        var popUp = UiFactory.Rect("ClanServiceWindow", root, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Rect("Box", popUp.transform, V(0.06f, 0.06f), V(0.94f, 0.86f));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        // The component sits on the window's root, so its gameObject is the window. MainScreen
        // uses that to test, show and hide it.
        var guild = popUp.gameObject.AddComponent<Guild>();
        UiFactory.Label("Title", box.transform, "Clan service", 26, TextAnchor.MiddleLeft, V(0.02f, 0.9f), V(0.4f, 0.99f)).color = UiFactory.Accent;
        MenuWidgets.AnchoredButton("ClanCreate", box.transform, V(0.4f, 0.9f), V(0.54f, 0.99f), "Create clan", guild.OnCreateGuildButtonClicked, 16);
        guild.MyGuildBtn = MenuWidgets.AnchoredButton("MyClan", box.transform, V(0.55f, 0.9f), V(0.69f, 0.99f), "My clan", guild.OnMyGuildButtonClicked, 16).gameObject;
        MenuWidgets.AnchoredButton("ClanRefresh", box.transform, V(0.7f, 0.9f), V(0.84f, 0.99f), "Refresh", guild.DisplayAllGuild, 16);
        // GuildButton holds the Close button of this window, whatever its name suggests.
        guild.GuildButton = MenuWidgets.AnchoredButton("ClanClose", box.transform, V(0.85f, 0.9f), V(0.98f, 0.99f), "Close",
            () => BackEventManager.Ins?.ExecuteBackFunction(), 16).gameObject;
        guild.GuildListPanel = MenuWidgets.ScrollList("ClanList", box.transform, V(0.02f, 0.02f), V(0.48f, 0.88f), 56);
        // The text lies over the top of the list, between 0.78 and 0.86 of the box, so it suits
        // the moments when there are no rows under it.
        guild.GuildText = MenuWidgets.Line("ClanListText", box.transform, V(0.04f, 0.78f), V(0.46f, 0.86f), 20);
        // Returns a plain object with no component and no click handlers on its buttons. Whoever
        // calls the factory must find the children by name, fill in the texts and attach the
        // handlers.
        guild.clanRow = parent =>
        {
            var card = MenuWidgets.Card("ClanRow", parent);
            var (open, name) = MenuWidgets.CardButton("GuildNameTxt", card.transform, V(0, 0), V(0.55f, 1), "");
            // The clan name is a button with an empty caption. Left alignment and the row colour
            // make it look like part of the row while it can still be clicked.
            name.alignment = TextAnchor.MiddleLeft;
            open.GetComponent<Image>()!.color = MenuWidgets.RowColor;
            MenuWidgets.Line("CountTxt", card.transform, V(0.56f, 0), V(0.76f, 1), 16);
            MenuWidgets.CardButton("Join", card.transform, V(0.78f, 0.1f), V(0.98f, 0.9f), "Join");
            // The count already includes this card, so the first row in an empty list is
            // "ClanRow1".
            card.gameObject.name = "ClanRow" + MenuWidgets.Number(parent.childCount);
            return card.gameObject;
        };

        // Shares the box with the clan list: the list ends at 0.48 and this panel begins at 0.5,
        // so both can be seen together.
        var panel = Area("MyClanPanel", box.transform, V(0.5f, 0.02f), V(0.98f, 0.88f), PaneColor);
        guild.MyGuildPanel = panel.gameObject;
        guild.ClanName = MenuWidgets.Line("ClanName", panel.transform, V(0.04f, 0.88f), V(0.7f, 0.98f), 24);
        guild.ClanName.color = UiFactory.Accent;
        guild.MemberText = MenuWidgets.Line("ClanMemberCount", panel.transform, V(0.7f, 0.88f), V(0.96f, 0.98f), 18);
        guild.infoTxt = MenuWidgets.Line("ClanStanding", panel.transform, V(0.04f, 0.8f), V(0.7f, 0.88f), 18);
        // Stands in the middle of the member area and starts hidden; it is for a player without a
        // clan, when there are no member rows.
        guild.GuildPanelText = MenuWidgets.Line("NoClanText", panel.transform, V(0.04f, 0.5f), V(0.96f, 0.6f), 20);
        guild.GuildPanelText.text = "You are in no clan of the clan service.";
        guild.GuildPanelText.gameObject.SetActive(false);
        guild.leaveGuildBtnObj = MenuWidgets.AnchoredButton("ClanLeave", panel.transform, V(0.04f, 0.02f), V(0.3f, 0.1f), "Leave", guild.LeaveGuild, 16).gameObject;
        MenuWidgets.AnchoredButton("ClanBack", panel.transform, V(0.7f, 0.02f), V(0.96f, 0.1f), "Back", guild.OnBackButtonFromGuildClicked, 16);
        guild.myGuildContent = MenuWidgets.ScrollList("ClanMembers", panel.transform, V(0.02f, 0.12f), V(0.98f, 0.79f), 50);
        // Builds the buttons for requests and for members into one row. RejectBtn and KickBtn
        // overlap between 0.74 and 0.83, so the caller should leave visible either accept and
        // refuse or remove.
        guild.memberRow = parent =>
        {
            var card = MenuWidgets.Card("ClanMemberRow", parent);
            MenuWidgets.Line("NameTxt", card.transform, V(0.03f, 0), V(0.45f, 1), 18);
            MenuWidgets.CardButton("AcceptBtn", card.transform, V(0.46f, 0.1f), V(0.64f, 0.9f), "Accept");
            MenuWidgets.CardButton("RejectBtn", card.transform, V(0.65f, 0.1f), V(0.83f, 0.9f), "Refuse");
            MenuWidgets.CardButton("KickBtn", card.transform, V(0.74f, 0.1f), V(0.98f, 0.9f), "Remove");
            card.gameObject.name = "ClanMemberRow" + MenuWidgets.Number(parent.childCount);
            return card.gameObject;
        };
        panel.gameObject.SetActive(false);

        // Built last inside the box, so it is drawn over the list and the clan panel while a name
        // is typed.
        var form = UiFactory.Rect("ClanCreateForm", box.transform, V(0.25f, 0.3f), V(0.75f, 0.7f));
        UiFactory.Image(form, UiFactory.Panel);
        guild.CreateGuild = form.gameObject;
        UiFactory.Label("Caption", form.transform, "Name of the new clan", 22, TextAnchor.MiddleCenter, V(0, 0.7f), V(1, 0.95f));
        guild.GuildName = MenuWidgets.Field("ClanNameInput", form.transform, V(0.1f, 0.4f), V(0.9f, 0.65f), "Clan name", GuildMenuItem.NameLimit);
        MenuWidgets.AnchoredButton("ClanOk", form.transform, V(0.1f, 0.08f), V(0.45f, 0.32f), "OK", guild.OnOkGuildButtonClicked);
        // Hides the form directly without going through the back functions, and leaves the typed
        // name in the field.
        MenuWidgets.AnchoredButton("ClanCancel", form.transform, V(0.55f, 0.08f), V(0.9f, 0.32f), "Cancel", () => form.gameObject.SetActive(false));
        form.gameObject.SetActive(false);
        popUp.gameObject.SetActive(false);
        return guild;
    }

    /// <summary>The history chat's window: channels on the left, the shown channel's lines, the input.</summary>
    public static ChatUIManager ChatWindow(Transform root)
    {
        // The manager is created first when there is none, because the end of this method hands it
        // the private channel row. An existing one is reused, so building the window again does
        // not add a second.
        if (ChatManager.Ins is null)
        {
            new GameObject(nameof(ChatManager)).AddComponent<ChatManager>();
        }
        var popUp = UiFactory.Rect("ChatWindow", root, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Rect("Box", popUp.transform, V(0.1f, 0.1f), V(0.9f, 0.86f));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        var ui = popUp.gameObject.AddComponent<ChatUIManager>();
        // The component sits on the window it controls, so hiding the window also deactivates the
        // component until it is shown again.
        ui.chatWindow = popUp.gameObject;
        UiFactory.Label("Title", box.transform, "Chat channels", 26, TextAnchor.MiddleLeft, V(0.02f, 0.9f), V(0.6f, 0.99f)).color = UiFactory.Accent;
        // Runs the registered back function; opening the window has to register one for this
        // button to close it.
        MenuWidgets.AnchoredButton("ChatClose", box.transform, V(0.84f, 0.9f), V(0.98f, 0.99f), "Close", () => BackEventManager.Ins?.ExecuteBackFunction());
        ui.channelContainer = MenuWidgets.ScrollList("ChannelList", box.transform, V(0.02f, 0.02f), V(0.25f, 0.88f), 52);
        ui.chatChannelItem = ChatChannelItem.Create;
        ui.chatContainer = MenuWidgets.ScrollList("ChatItems", box.transform, V(0.27f, 0.14f), V(0.98f, 0.88f), 44);
        ui.chatItem = ChatItem.Create;
        ui.chatInputField = MenuWidgets.Field("ChannelChatInput", box.transform, V(0.27f, 0.02f), V(0.82f, 0.12f), "Write to the channel", 120);
        MenuWidgets.AnchoredButton("ChannelSend", box.transform, V(0.84f, 0.02f), V(0.98f, 0.12f), "Send", ui.OnClickSendChatBtn);
        // The placeholder private channel stands under the global one.
        var friend = ChatChannelItem.Create(ui.channelContainer);
        // Gives this row a name of its own, which tells it apart from other rows made by the same
        // factory.
        friend.gameObject.name = "FriendChannelRow";
        if (ChatManager.Ins is { } manager)
        {
            // The manager keeps this row for the private channel, and Setup gives it the reserved
            // id and the title "Friend". Without a manager the row is still in the list but has no
            // channel.
            manager.dummyPrivateChannel = friend;
            friend.Setup(new ChatChannelData(ChatManager.DummyPrivateId, "Friend"));
        }
        // Hidden once everything is wired; the caller attaches OnClickChatBtn to the button that
        // opens it.
        popUp.gameObject.SetActive(false);
        return ui;
    }
}
