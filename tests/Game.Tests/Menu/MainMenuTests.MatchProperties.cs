namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>
    /// Offline the platform skin follows the single-player lobby's own slot, online the own relay
    /// slot (faction 0 without one); a slot number past the skin list falls back to faction 0, and the
    /// search's temporary keys never go on into the match.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 12)]
    [InlineData(true, 7, 10)]
    [InlineData(false, -1, 10)]
    public void The_match_properties_carry_the_own_factions_platform_skin_and_drop_the_searchs_keys(bool offline, int ownSlot, int skin)
    {
        SignIn();
        var relay = AccountServices.Current!.Relay;
        if (offline)
        {
            relay.Disconnect();
            Frames(5);
            relay.OfflineMode = true;
            var lobby = new GameObject("SinglePlayerLobby").AddComponent<Varrow.LobbyManager>();
            lobby.LobbyFactions.Add(new Varrow.LobbyFaction { ID = 0 });
            lobby.LobbyFactions.Add(new Varrow.LobbyFaction { ID = ownSlot, PlayerControlled = true });
        }
        StepUntil(() => relay.CreateRoom("match-properties"), maxFrames: 200);
        StepUntil(() => relay.InRoom, maxFrames: 200);
        DataManager.Ins!.gameplayData.usedPlatformSkin = [10, 11, 12, 13, 14];
        relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.tempMatchMaxPlayer] = 3, [PlayerPropsKeys.tempPartyMembers] = "a,b" });

        Frames(3);

        Menu.mainMenuManager!.SavePlayerDataForMatch();
        Frames(3);

        var own = relay.LocalPlayer!.CustomProperties;
        Assert.Equal(skin, own[PlayerPropsKeys.platformSkin]);
        Assert.False(own.ContainsKey(PlayerPropsKeys.tempMatchMaxPlayer));
        Assert.False(own.ContainsKey(PlayerPropsKeys.tempPartyMembers));
        Assert.Equal(false, own[PlayerPropsKeys.extraUltAbility]);
    }

    /// <summary>The party screen's invitation shows the inviter's avatar framed in his rank, and a chat line comes as a row with the sender's name, rank and avatar.</summary>
    [Fact]
    public void The_party_screens_invitation_and_chat_rows_show_the_players_rank_and_avatar()
    {
        SignIn();
        var screen = InRoomManager.Ins!;
        screen.ShowInvite(new infoInvite { idInvite = "-Kp7<b>party", displayName = "<b>carla</b>", rank = 9, avatar = 4 });
        Assert.True(screen.inviteObj!.activeSelf);
        // The party screen names the party by its id and the inviter on his own line, both as they came.
        Assert.Equal(("Invited you to party: -Kp7<b>party", false), (screen.partyIdTxt!.text, screen.partyIdTxt.supportRichText));
        Assert.Equal(("<b>carla</b>", false), (screen.nameTxt!.text, screen.nameTxt.supportRichText));
        Assert.Equal("-Kp7<b>party", screen.partyInviteId);
        // A custom room's invitation names its room, which it keeps to join on accepting.
        var custom = InCustomRoomManager.Ins!;
        custom.ShowInvite("046dc46ad5244b18", new infoInvite { idInvite = "-Kp8party", displayName = "dora", rank = 2 });
        Assert.Equal(("Invited you to party: 046dc46ad5244b18", "046dc46ad5244b18", "-Kp8party"), (custom.partyIdTxt!.text, custom.roomInviteId, custom.partyInviteId));
        custom.AcceptInvite(false);
        Assert.Equal(PlayFabBackend.RankName(9), screen.rankimg!.text);
        Assert.Equal(SocialPicture.TierColor(9), screen.avatarImg!.frameImg!.color);
        screen.AcceptInvite(false);

        string own = DataManager.Ins!.profile.playFabID;
        screen.ShowAddChat(new ChatDataRoom { senderID = own, message = "ready when you are" });
        StepUntil(() => screen.chatTransform!.GetComponentsInChildren<InRoomChatItem>(true).Any(r => r.gameObject.activeSelf), maxFrames: 200);
        var row = screen.chatTransform!.GetComponentsInChildren<InRoomChatItem>(true).Single();
        Assert.Equal("ready when you are", row.chatTxt!.text);
        Assert.Equal(DataManager.Ins.profile.displayName, row.nameTxt!.text);
        // A fresh account has no "Rank" statistic: rank 0.
        Assert.Equal(0, row.Rank);
        Assert.Equal("OwnChatLine", row.name);
        // A line takes the lobby chat's row height, which its name, rank and text are laid out in.
        Assert.Equal(LobbyPanels.LobbyChatRowHeight, screen.chatTransform.GetComponent<Fivefold.Engine.UI.GridLayoutGroup>()!.cellSize.Y);
        // The rows show the lines; the screen's own line list stays empty, so other players' lines cannot grow it.
        Assert.Empty(screen.chatDataRoom);
    }

    /// <summary>The party chat shows several lines at once, in the order they came, the newest in view at the bottom; older ones are scrolled to.</summary>
    [Fact]
    public void The_party_chat_shows_several_lines_in_order_with_the_newest_in_view()
    {
        SignIn();
        MainMenuUIManager.Ins!.ShowPartyMenu();
        var screen = InRoomManager.Ins!;
        string own = DataManager.Ins!.profile.playFabID;
        for (int i = 1; i <= 8; i++)
        {
            screen.ShowAddChat(new ChatDataRoom { senderID = own, message = "line " + i });
        }
        StepUntil(() => screen.chatTransform!.GetComponentsInChildren<InRoomChatItem>(false).Length == 8, maxFrames: 400);
        Frames(2);

        var rows = screen.chatTransform!.GetComponentsInChildren<InRoomChatItem>(false);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "line " + i), rows.Select(r => r.chatTxt!.text));
        var view = Fivefold.Engine.UI.RectTransform.Of(screen.chatTransform.parent!.gameObject).GetCanvasRect();
        bool Shown(InRoomChatItem row)
        {
            var r = Fivefold.Engine.UI.RectTransform.Of(row.gameObject).GetCanvasRect();
            return r.yMin >= view.yMin - 0.5f && r.yMax <= view.yMax + 0.5f;
        }
        // Three lines or more fit in the box at once; the newest is among them, the first has scrolled away.
        Assert.True(rows.Count(Shown) >= 3, $"{rows.Count(Shown)} lines in view");
        Assert.True(Shown(rows[^1]));
        Assert.False(Shown(rows[0]));
        // The wheel brings the oldest line back.
        var scroll = screen.chatTransform.parent!.GetComponent<Fivefold.Engine.UI.ScrollRect>()!;
        scroll.OnScroll(new Fivefold.Engine.UI.PointerEventData(null) { scrollDelta = new System.Numerics.Vector2(0, 40) });
        Assert.True(Shown(rows[0]));
        Assert.False(Shown(rows[^1]));
    }

    [Fact]
    public void The_player_search_window_offers_no_add_on_the_players_own_row()
    {
        SignIn();
        string own = DataManager.Ins!.profile.playFabID;
        Menu.PopulateSearchPlayerMenu([new PlayerInfo { playFabID = own, displayName = "me" }, new PlayerInfo { playFabID = "other", displayName = "you" }]);

        var rows = Menu.searchedPlayerListContainer!.GetComponentsInChildren<SearchPlayerItem>(true);
        Assert.Equal([false, true], rows.Select(r => r.transform.Find("ActionButton")!.Find("AddFriendBtn")!.gameObject.activeSelf));
    }
}
