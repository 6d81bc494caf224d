/*
 * Drives the menu's social side as a player would: inbox, gifts and chests, friends, guilds, the
 * clan service, chats and leaderboards, against backend and database hosts in the same process. A
 * test signs in through SocialMenuTest, prepares data on the host with ServerWrite or
 * UpdateAsServer or through a second player, opens a panel by pressing its button, and compares
 * what the panel shows with what the host stores. Answers arrive on later steps of the loop, so an
 * expected change is awaited with Until and an expected absence is checked after Settle. Data has
 * to be stored before the panel that reads it opens. The private helpers bring the game to a
 * common starting point, such as every chest due or a guild founded.
 */
using System.Text.Json.Nodes;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The social panels and the chests of a signed-in game, against the host's rules and functions.</summary>
public sealed class SocialPanelTests : SocialMenuTest
{
    [Theory]
    [InlineData("Inbox", "MainMenuCanvas/PanelInbox")]
    [InlineData("Guild", "MainMenuCanvas/PanelGuild")]
    [InlineData("Friends", "MainMenuCanvas/PanelFriendList")]
    [InlineData("Leaderboards", "MainMenuCanvas/PanelLeaderboard")]
    public void Each_social_panel_opens_from_the_main_screen_and_back_returns_to_it(string button, string panel)
    {
        SignIn();
        Press("MainMenuCanvas/MainPanel/" + button);
        Until(() => Shown(panel));
        Assert.False(Shown("MainMenuCanvas/MainPanel"));
        // The back key runs the function that the panel put on the stack when it opened. One entry
        // is left afterwards; a second would mean that the panel did not take its own away, and
        // the next back would act on a closed panel.
        BackEventManager.Ins!.ExecuteBackFunction();
        Frames(2);
        Assert.False(Shown(panel));
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.Single(BackEventManager.Ins.BackFunction);
    }

    [Theory]
    [InlineData("Inbox", 3)]
    [InlineData("Guild", 2)]
    [InlineData("Friends", 1)]
    [InlineData("Leaderboards", 7)]
    public void Only_the_chosen_tab_of_a_social_panel_is_highlighted(string button, int tab)
    {
        SignIn();
        OtherPlayer("device-bo", "Bo");
        Press("MainMenuCanvas/MainPanel/" + button);
        (Toggle?[] Tabs, GameObject?[] Highlights) Panel() => button switch
        {
            "Inbox" => (MessageMenuItem.Ins!.messageTgl, MessageMenuItem.Ins.effectObj),
            "Guild" => (GuildMenuItem.Ins!.nonGuildTgl, GuildMenuItem.Ins.effectNonGuildObj),
            "Friends" => (FriendListMenuItem.Ins!.friendTgl, FriendListMenuItem.Ins.efectObj),
            _ => (LeaderboardMenuItem.Ins!.rankTgl, LeaderboardMenuItem.Ins.efectObj),
        };
        // The friend list and the leaderboards go back to their first tab when the player listing arrives.
        Until(() => Panel().Highlights[0] is { activeSelf: true }
            && FriendListMenuItem.Ins?.dataFriend is not { Count: 0 }
            && LeaderboardMenuItem.Ins?.loadingObj is not { activeSelf: true });
        Panel().Tabs[tab]!.isOn = true;
        Frames(2);
        // Panel is a function and not a stored pair because the instances exist only once the
        // panel is open, and each call reads their current arrays.
        var (tabs, highlights) = Panel();
        // The highlights are matched to the tabs by position. For tab 1 of three, the expected
        // states are false, true, false, so both a missing highlight and a second one fail.
        Assert.Equal(tabs.Length, highlights.Length);
        Assert.Equal(tabs.Select((_, i) => i == tab), highlights.Select(h => h!.activeSelf));
    }

    /// <summary>
    /// "nobody" matches no player and must bring the toast; "b" matches Bo, and a null toast means
    /// that none may appear.
    /// </summary>
    [Theory]
    [InlineData("Inbox", "nobody", MessageMenuItem.NoPlayerFound)]
    [InlineData("Inbox", "b", null)]
    [InlineData("Friends", "nobody", MessageMenuItem.NoPlayerFound)]
    [InlineData("Friends", "b", null)]
    public void A_player_search_that_finds_nobody_says_so(string panel, string text, string? toast)
    {
        SignIn();
        OtherPlayer("device-bo", "Bo");
        Press("MainMenuCanvas/MainPanel/" + panel);
        if (panel == "Inbox")
        {
            var inbox = MessageMenuItem.Ins!;
            inbox.searchPlayerInput!.text = text;
            inbox.SearchPlayer();
            // The inbox covers its page while the search runs, so the cover's going marks the end
            // of it.
            Until(() => inbox.loadPageObj is not { activeSelf: true });
        }
        else
        {
            var friends = FriendListMenuItem.Ins!;
            // The player listing has to arrive before the search tab is chosen, since its arrival
            // sends the friend list back to its first tab.
            Until(() => friends.dataFriend.Count > 0);
            friends.friendTgl[2]!.isOn = true;
            Frames(2);
            friends.playerName!.text = text;
            friends.SearchPlayer();
        }
        // The search's answer comes from the database's own threads: a toast is waited for, its absence settled.
        if (toast is not null)
        {
            Until(() => Toast == toast);
        }
        else
        {
            Settle();
        }

        Assert.Equal(toast, Toast);
    }

    /// <summary>Two days since the last daily claim, all five MVP tasks done, one achievement unlocked.</summary>
    private void EveryChestDue()
    {
        string twoDaysAgo = TimeText.Write(DateTime.UtcNow.AddDays(-2));
        ServerWrite(PlayerId, "dailyGift", twoDaysAgo);
        // The counters are high enough for all five tasks in the order 0 to 4 that mvpPro stores
        // next. The host works out from them what it owes, so a test that needs a refusal lowers
        // them.
        ServerWrite(PlayerId, "MatchProfile", new JsonObject
        {
            ["totalMatch"] = 60, ["totalWin"] = 5, ["unitCreated"] = 130, ["buildingDestroyed"] = 8, ["normalUnitKilled"] = 50,
        }.ToJsonString());
        ServerWrite(PlayerId, "mvpPro", "{\"Items\":[0,1,2,3,4]}");
        ServerWrite(PlayerId, "Achievement", "{\"Items\":[\"acv_1\"]}");
        // The same facts go into the local profile. The menu decides from it which chests look
        // open, while the host pays from its own records, and a test of a normal claim needs both
        // to agree.
        Profile.dateDailyReward = twoDaysAgo;
        Profile.achievementIDs = ["acv_1"];
        Profile.chestMvp = [0, 1, 2, 3, 4];
    }

    /// <summary>
    /// Reads the gifts on the host's side. A player without a gift node yields an empty object, so
    /// callers can count and look up keys without a null check.
    /// </summary>
    private JsonObject Gifts() => Node("PlayerInfo/" + PlayerId + "/Message/Gift") as JsonObject ?? new JsonObject();

    /// <summary>
    /// Runs a claim that must fail and returns the host's code. The success callback fails the test
    /// at once, so a second payment can't pass unnoticed; the error callback fills refusal, which
    /// ends the wait.
    /// </summary>
    private BackendErrorCode RefusedClaim(Action<Action<PlayFabBackend.RewardPaid>, Action<BackendError>> claim)
    {
        BackendError? refusal = null;
        claim(_ => Assert.Fail("paid twice"), e => refusal = e);
        Until(() => refusal is not null);
        return (BackendErrorCode)refusal!.Code;
    }

    [Fact]
    public void A_chests_idle_animation_runs_exactly_while_it_can_be_claimed()
    {
        SignIn();
        EveryChestDue();
        Menu.ShowRewardMenu(1);
        Until(() => Menu.rewardObj!.activeSelf);
        Assert.True(Menu.dailyAnim!.enabled && Menu.mvpAnim!.enabled && Menu.achieveAnim!.enabled);
        Settle(10);
        // A running idle animation moves the scale away from 1 within these ten steps, so the
        // check tells a playing animation from one that is merely enabled.
        Assert.NotEqual(1f, Menu.dailyTgl!.transform.localScale.X);

        Menu.ChestDaily();
        Menu.Claim();
        Until(() => !Menu.dailyTgl.isOn);
        Assert.False(Menu.dailyAnim.enabled);
        // Switching the animation off would leave the chest at whatever size the last step gave
        // it, so the scale has to be put back to one exactly. The MVP chest, still unclaimed,
        // keeps moving.
        Assert.Equal(Vector3.One, Menu.dailyTgl.transform.localScale);
        Assert.True(Menu.mvpAnim.enabled);
    }

    [Fact]
    public void Each_chest_is_delivered_to_the_inbox_pays_once_and_the_host_refuses_the_second_claim()
    {
        SignIn();
        EveryChestDue();
        Menu.ShowRewardMenu(1);
        Until(() => Menu.rewardObj!.activeSelf);
        Assert.True(Menu.dailyTgl!.isOn);
        Assert.True(Menu.mvpTgl!.isOn);
        Assert.True(Menu.achieveTgl!.isOn);
        Assert.Equal(1f, Menu.progressReward!.value);
        // Opening the reward menu has also delivered the gifts: one each for the daily chest, the
        // MVP tasks and acv_1, which makes three, all unclaimed.
        var gifts = Gifts();
        Assert.Equal(3, gifts.Count);
        Assert.All(gifts, g => Assert.False(g.Value!["claimed"]!.GetValue<bool>()));
        Assert.Contains("MVP", gifts.Select(g => g.Key));
        Assert.Contains("acv_1", gifts.Select(g => g.Key));

        // Taken before the first claim, so that each later balance is this amount plus the rewards
        // paid: 150 for the daily chest, then 800 more for the MVP chest.
        int gold = Balance(PlayerId, "GO");
        Menu.ChestDaily();
        Assert.True(Menu.popUpRewardObj!.activeSelf);
        Menu.Claim();
        // The balance changes on the host before the menu has its answer, so the closed pop-up is
        // awaited too; only then has the profile taken over the host's claim time.
        Until(() => Balance(PlayerId, "GO") == gold + 150 && !Menu.popUpRewardObj.activeSelf);
        // The countdown runs from the instant the host stored.
        Assert.Equal(ServerRead(PlayerId, "dailyGift"), Profile.dateDailyReward);
        Assert.Equal(BackendErrorCode.AlreadyClaimed, RefusedClaim((ok, no) => PlayFabBackend.Ins!.ClaimDaily(ok, no)));

        Menu.ChestMVP();
        Assert.Equal("All task done", Menu.titleRewardTxt!.text);
        Menu.Claim();
        Until(() => Balance(PlayerId, "GO") == gold + 150 + 800);
        // A paid MVP chest begins a new cycle whose tasks aren't done, so the second claim is
        // answered with NothingToClaim and not with AlreadyClaimed as for the daily chest.
        Assert.Equal(BackendErrorCode.NothingToClaim, RefusedClaim((ok, no) => PlayFabBackend.Ins!.ClaimMvp(ok, no)));
        // The MVP claim leaves the lifetime counters alone and starts the next cycle.
        Assert.Contains("\"unitCreated\":130", ServerRead(PlayerId, "MatchProfile"));
        Assert.Equal("2", ServerRead(PlayerId, "mvpRe"));

        Until(() => Menu.achieveTgl.isOn);
        // The achievement comes up in its popup with its own sound; the empty chest below is silent.
        var heard = new MenuAfterBattleTests.HeardClips("achievement-sound-test:");
        // The recorder goes in only now and comes out right after the chest opens, so the two
        // earlier chests and the claim leave no trace in it.
        var audio = AudioManager.Create();
        audio.audioAsset.achievementMunculClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("achievement-sound-test:up", 0.2f);
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        try
        {
            Menu.ChestAchievement();
            Assert.Equal(["achievement-sound-test:up"], heard.Names);
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
        }
        Assert.True(Menu.popUpachievementObj!.activeSelf);
        Assert.True(Menu.achievementImg!.gameObject.activeSelf, "the popup shows the achievement's badge");
        var reward = AchievementManager.Definitions.First(a => a.id == "acv_1").reward;
        // Adds nothing up: it takes the first reward of that kind, or 0 when the achievement has
        // none, which is also what the menu shows for a kind not paid.
        int Amount(AmountTarget kind) => reward.Where(r => r.amountTarget == kind).Select(r => r.amount).FirstOrDefault();
        Assert.Equal((Amount(AmountTarget.Gems), Amount(AmountTarget.Gold), Amount(AmountTarget.Exp)),
            (Menu.gemsReward, Menu.goldReward, Menu.expReward));
        int before = Balance(PlayerId, "GO");
        Menu.Claim();
        // goldReward still holds what the pop-up offered, so the payment is checked against the
        // amount the player was shown.
        Until(() => Balance(PlayerId, "GO") == before + Menu.goldReward && !Menu.achieveTgl.isOn);
        Assert.Equal(BackendErrorCode.AlreadyClaimed,
            RefusedClaim((ok, no) => PlayFabBackend.Ins!.ClaimAchievement("acv_1", ok, no)));
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        try
        {
            Menu.ChestAchievement();
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
        // The list still holds the one name from the first opening. A sound for the empty chest
        // would have made it two.
        Assert.Equal(["achievement-sound-test:up"], heard.Names);
        Assert.Equal("There is nothing to claim", Toast);

        Assert.All(Gifts(), g => Assert.True(g.Value!["claimed"]!.GetValue<bool>(), g.Key + " claimed"));
        // After three payments the gold in the profile must equal the host's balance, so no claim
        // was added twice or left out locally.
        Assert.Equal(Balance(PlayerId, "GO"), Profile.gold);
    }

    /// <summary>A signed-in player with every chest due and delivered, the inbox open on its gifts.</summary>
    private MessageMenuItem InboxWithEveryGiftDue()
    {
        SignIn();
        EveryChestDue();
        bool delivered = false;
        // The delivery has to be finished before the inbox opens, because the callers count on
        // finding three gift rows at once on tab 5.
        PlayFabBackend.Ins!.DeliverGifts(() => delivered = true);
        Until(() => delivered);
        Press("MainMenuCanvas/MainPanel/Inbox");
        var inbox = MessageMenuItem.Ins!;
        inbox.messageTgl[5]!.isOn = true;
        Until(() => inbox.DataMessageList.Count == 3);
        return inbox;
    }

    [Fact]
    public void The_inbox_claims_a_gift_once_and_claim_all_pays_only_what_is_still_due()
    {
        var inbox = InboxWithEveryGiftDue();
        // Kind 0 is the daily gift, as the title below confirms; going by kind spares the test
        // from knowing the key it is stored under.
        var daily = inbox.DataMessageList.First(r => MessageMenuItem.GiftKind(r.Id) == 0);
        daily.MyTgl!.isOn = true;
        Assert.Equal("Daily Gift", inbox.nameGiftTxt!.text);
        Assert.True(inbox.claimGiftBtn!.IsInteractable());
        int gold = Balance(PlayerId, "GO");
        inbox.Claim();
        Until(() => Toast == "Claim Success");
        Assert.Equal(gold + 150, Balance(PlayerId, "GO"));
        Assert.False(inbox.claimGiftBtn.IsInteractable());
        // The second call goes past the disabled button, straight to the method. Settle gives a
        // wrong payment time to arrive before the balance is compared.
        inbox.Claim();
        Settle();
        Assert.Equal(gold + 150, Balance(PlayerId, "GO"));

        // The host pays the MVP and achievement gifts and passes over the daily one it paid already.
        inbox.dataGift[daily.Id] = new MessageGift { claimed = false, coin = 150 };
        inbox.ClaimAll();
        Until(() => Toast == "Claim All Success");
        Assert.Equal(gold + 150 + 800 + 100, Balance(PlayerId, "GO"));
        // The experience paid raised the level: the record and the top bar hold the host's level, not a pile of experience.
        Assert.True(Profile.level > 1);
        // The host turns experience into levels, so what remains must fit within the need of the
        // level reached. Adding the reward to the old figure locally would leave a sum above it.
        Assert.InRange(Profile.exp, 0, PlayFabBackend.EXP_REQUIREMENT[Profile.level]);
        Assert.Equal("Lv. " + Profile.level, MainMenuUIManager.Ins!.levelTxt!.text);
        inbox.ClaimAll();
        // Read without a wait: with no gift left, the answer comes from the inbox itself and needs
        // no call to the host.
        Assert.Equal("All Gift Claimed", Toast);
        Assert.All(Gifts(), g => Assert.True(g.Value!["claimed"]!.GetValue<bool>(), g.Key + " claimed"));
    }

    [Fact]
    public void A_gift_claimed_in_the_inbox_that_raises_the_level_shows_the_new_level_in_the_top_bar()
    {
        var inbox = InboxWithEveryGiftDue();
        Assert.Equal("Lv. 1", MainMenuUIManager.Ins!.levelTxt!.text);
        // Kind 1 is the gift whose experience is enough to leave level 1. The test goes through
        // the inbox because the top bar belongs to another panel and must be refreshed from here
        // as well.
        inbox.DataMessageList.First(r => MessageMenuItem.GiftKind(r.Id) == 1).MyTgl!.isOn = true;
        inbox.Claim();
        Until(() => Toast == "Claim Success");
        Assert.True(Profile.level > 1);
        Assert.Equal("Lv. " + Profile.level, MainMenuUIManager.Ins.levelTxt.text);
    }

    [Fact]
    public void After_a_chest_claim_the_record_holds_the_hosts_new_mvp_order_and_the_skill_points_of_a_tenth_level()
    {
        SignIn();
        EveryChestDue();
        // The reverse of the usual order, in the host's record and in the profile alike. The host
        // draws a new order when it pays, and the profile has to end up with that one.
        ServerWrite(PlayerId, "mvpPro", "{\"Items\":[4,3,2,1,0]}");
        Profile.chestMvp = [4, 3, 2, 1, 0];
        // Just short of the tenth level: the MVP chest's experience reaches it, and the host pays its skill points.
        backendHost.Store.Write(() =>
        {
            backendHost.WriteStatistic(PlayerId, "Level", 9);
            // Level 9 with 10 points of experience missing: any reward of 10 or more lifts the
            // player to level 10.
            backendHost.WriteStatistic(PlayerId, "Exp", backendHost.Rules.ExpRequirement(9) - 10);
            return 0;
        });
        int points = Balance(PlayerId, "PO");
        // The profile starts level with the host, so a difference at the end can only come from
        // the claim.
        Profile.skillPoint = points;
        Menu.ShowRewardMenu(1);
        Until(() => Menu.rewardObj!.activeSelf);

        Menu.ChestMVP();
        Menu.Claim();
        Until(() => Toast == "Claim Success" && !Menu.popUpRewardObj!.activeSelf);
        // The toast and the closed pop-up come with the claim's answer; the host's new order and
        // balances may still be on their way to the profile.
        Settle();
        var order = JsonNode.Parse(ServerRead(PlayerId, "mvpPro")!)!["Items"]!.AsArray().Select(i => i!.GetValue<int>()).ToList();
        Assert.Equal(order, Profile.chestMvp);
        Menu.ChestMVP();
        Assert.Equal("Task", Menu.congratTxt!.text);
        // mvpDone counts the tasks finished in the new cycle and so points at the next one in the
        // order. With none done, the title is that of the order's first entry, whichever task the
        // host drew.
        Assert.Equal(MainMenuUIManager.MvpTaskTitles[order[Profile.mvpDone]], Menu.titleRewardTxt!.text);

        Assert.True(Balance(PlayerId, "PO") > points);
        Assert.Equal(Balance(PlayerId, "PO"), Profile.skillPoint);
    }

    [Fact]
    public void A_second_mvp_cycle_reaches_the_inbox_under_its_own_key()
    {
        SignIn();
        EveryChestDue();
        // The first cycle's gift has to lie in the inbox before the claim, so that it stays there
        // as "MVP" and is marked claimed.
        PlayFabBackend.Ins!.DeliverGifts(null);
        bool paid = false;
        PlayFabBackend.Ins.ClaimMvp(_ => paid = true);
        Until(() => paid);
        // The counters are lifetime totals and are not reset by a claim, so a second cycle needs
        // growth on top of the first: matches go from 60 to 120, wins from 5 to 10, units from 130
        // to 230.
        ServerWrite(PlayerId, "MatchProfile", new JsonObject
        {
            ["totalMatch"] = 120, ["totalWin"] = 10, ["unitCreated"] = 230, ["buildingDestroyed"] = 16, ["normalUnitKilled"] = 100,
        }.ToJsonString());
        ServerWrite(PlayerId, "mvpPro", "{\"Items\":[0,1,2,3,4]}");
        bool delivered = false;
        PlayFabBackend.Ins.DeliverGifts(() => delivered = true);
        Until(() => delivered);
        var gifts = Gifts();
        // Under a shared key the second delivery would either overwrite the paid gift or be taken
        // for it, and the player would miss a reward. Both must exist, the first claimed and the
        // second not.
        Assert.True(gifts["MVP"]!["claimed"]!.GetValue<bool>());
        Assert.False(gifts["MVP-2"]!["claimed"]!.GetValue<bool>());
    }

    [Fact]
    public void The_leaderboard_names_its_columns_over_the_rows_each_heading_over_its_own_column()
    {
        SignIn();
        OtherPlayer("device-bo", "Bo");
        Press("MainMenuCanvas/MainPanel/Leaderboards");
        Until(() => Component.FindObjectsOfType<LeaderboardList>().Any(r => r.data.displayName == "Bo"));
        Frames(2);
        var row = Component.FindObjectsOfType<LeaderboardList>().First(r => r.data.displayName == "Bo");
        // The rectangles are in screen space, so headings and cells can be compared although they
        // hang under different parents.
        var rowRect = RectTransform.Of(row.gameObject).GetScreenRect();
        var cells = new[] { row.positionTxt!, row.nameTxt!, row.pointTxt!, row.battleHeldTxt! };
        var headings = GameObject.Find("MainMenuCanvas/PanelLeaderboard/LeaderboardHeadings")!.GetComponentsInChildren<Text>();
        Assert.Equal(["#", "Player", "Points", "Matches"], headings.Select(h => h.text));
        for (int i = 0; i < cells.Length; i++)
        {
            var heading = headings[i].rectTransform.GetScreenRect();
            var cell = cells[i].rectTransform.GetScreenRect();
            Assert.True(headings[i].gameObject.activeInHierarchy);
            // Both edges must agree to within one unit, so a heading that starts in the right
            // place but has another width fails too.
            Assert.InRange(heading.xMin, cell.xMin - 1f, cell.xMin + 1f);
            Assert.InRange(heading.xMax, cell.xMax - 1f, cell.xMax + 1f);
            // Above the list, clear of its first row.
            Assert.True(heading.yMin >= rowRect.yMax, $"{headings[i].text} at {heading}, the first row at {rowRect}");
        }
    }

    [Fact]
    public void The_leaderboards_right_bar_and_detail_show_the_players_avatar_emblem_and_stars_in_the_tiers_colour()
    {
        SignIn();
        OtherPlayer("device-bo", "Bo");
        Press("MainMenuCanvas/MainPanel/Leaderboards");
        var board = LeaderboardMenuItem.Ins!;
        // Looks the row up anew at each call, because choosing another tab replaces the rows and a
        // kept reference could point to one that is gone.
        LeaderboardList BoRow() => Component.FindObjectsOfType<LeaderboardList>().First(r => r.data.displayName == "Bo");
        Until(() => Component.FindObjectsOfType<LeaderboardList>().Any(r => r.data.displayName == "Bo"));
        BoRow().myToggle!.isOn = true;
        Until(() => board.nameRightTxt!.text == "Bo" && board.rightBarObj!.activeSelf);
        Assert.Equal("B", board.rankRightImg!.letterTxt!.text);
        Assert.True(board.avatarRightImg!.gameObject.activeSelf);
        // A new player stands in the lowest tier: the emblem reads "B" and the stars take the
        // first of the tier colours.
        Assert.Equal(SocialPicture.TierColors[0], board.starPS!.startColor);
        Assert.True(board.podiumPictures[0]!.gameObject.activeSelf);

        board.rankTgl[LeaderboardMenuItem.EndlessTab]!.isOn = true;
        // The row's name is the same on both tabs, so the emblem "E" is awaited as well; without
        // it the wait could end on the old tab's rows.
        Until(() => Component.FindObjectsOfType<LeaderboardList>().Any(r => r.data.displayName == "Bo") && board.rankRightImg.letterTxt.text == "E");
        BoRow().myToggle!.isOn = true;
        Until(() => board.nameRightTxt.text == "Bo");
        Assert.Equal(board.starColor[7], board.starPS.startColor);

        board.ViewDetail();
        Until(() => board.popUpObj!.activeSelf);
        Assert.True(board.avatarPopUpImg!.gameObject.activeSelf);
        Assert.Equal("B", board.rankPopUpImg!.letterTxt!.text);
        Assert.False(board.guildPopUpImg!.gameObject.activeSelf, "no guild, no logo");
    }

    [Fact]
    public void With_the_leaderboards_detail_open_a_press_on_add_friend_sends_the_request_to_the_player_it_shows()
    {
        SignIn();
        OtherPlayer("device-bo", "Bo");
        Press("MainMenuCanvas/MainPanel/Leaderboards");
        var board = LeaderboardMenuItem.Ins!;
        Until(() => Component.FindObjectsOfType<LeaderboardList>().Any(r => r.data.displayName == "Bo"));
        Component.FindObjectsOfType<LeaderboardList>().First(r => r.data.displayName == "Bo").myToggle!.isOn = true;
        Until(() => board.nameRightTxt!.text == "Bo" && board.rightBarObj!.activeSelf);
        board.ViewDetail();
        Until(() => board.popUpObj!.activeSelf);
        var add = board.addFriendBtn[0]!;
        Assert.True(add.gameObject.activeInHierarchy);
        var at = RectTransform.Of(add.gameObject).GetScreenRect();
        // A press of the pointer, as the player makes it, while the detail shows Bo.
        var device = Fivefold.Engine.Inputs.InputSystem.For(loop).Device;
        // The middle of the button, in the same screen coordinates in which the pointer is read.
        device.PointerPosition = new Vector2(at.x + at.width / 2f, at.y + at.height / 2f);
        Settle(2);
        // Move, press and release each get steps of their own, since the game reads the device
        // once a frame and would miss a press that begins and ends between two steps.
        device.MouseButtons[0] = true;
        Settle(2);
        device.MouseButtons[0] = false;
        Until(() => board.dataFriendChose.tags == "WaitingForApprove");
        Assert.Equal("Pending", board.buttonFriendTxt!.text);
        // The press must reach the button and nothing behind it: the detail is still open and
        // still shows Bo.
        Assert.True(board.popUpObj!.activeSelf);
        Assert.Equal("Bo", board.namePopUpTxt!.text);
    }


    /// <summary>
    /// The text in idMessage decides what a notice shows. "26" is read as a rank and gives
    /// Grandmaster with the emblem GM, text that is no rank falls back to Bronze, and an
    /// achievement's id gives no tier, so the badge shows instead.
    /// </summary>
    [InlineData("26", "Grandmaster", "GM")]
    [InlineData("not a rank", "Bronze", "B")]
    [InlineData("acv_1", null, null)]
    public void A_system_notice_shows_its_ranks_tier_and_emblem_or_its_achievement(string about, string? tier, string? emblem)
    {
        SignIn();
        // Written on the host's side before the inbox opens, because a notice of this kind comes
        // from the server and not from another player.
        databaseHost.UpdateAsServer(["PlayerInfo", PlayerId, "Message", "System", "n1"], _ => JsonNode.Parse(
            "{\"read\":false,\"type\":1,\"date\":\"" + TimeText.Now() + "\",\"title\":\"News\",\"message\":\"about you\",\"idMessage\":\"" + about + "\"}"));
        Press("MainMenuCanvas/MainPanel/Inbox");
        var inbox = MessageMenuItem.Ins!;
        inbox.messageTgl[1]!.isOn = true;
        Until(() => inbox.DataMessageList.Count == 1);
        inbox.DataMessageList[0].MyTgl!.isOn = true;
        Until(() => inbox.descSystemTxt!.text == "about you");
        var row = inbox.DataMessageList[0];
        Assert.Equal("S", row.kindImg!.letterTxt!.text);
        Assert.Equal(UiFactory.Accent, row.kindImg.frameImg!.color);
        // The rank's widgets and the achievement's exclude each other: a tier shows the first pair
        // and hides the second, no tier does the opposite.
        Assert.Equal(tier is not null, inbox.rankImg!.gameObject.activeSelf);
        Assert.Equal(emblem is not null, inbox.rankEmblemImg!.gameObject.activeSelf);
        Assert.Equal(tier is null, inbox.achieveImg!.gameObject.activeSelf);
        Assert.Equal(tier is null, inbox.achieveBadgeImg!.gameObject.activeSelf);
        if (tier is not null)
        {
            Assert.Equal(tier, inbox.rankImg.text);
            Assert.Equal(emblem, inbox.rankEmblemImg.letterTxt!.text);
        }
    }

    [Fact]
    public void A_friend_request_is_accepted_from_the_inbox_and_a_declined_one_no_longer_offers_accept()
    {
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        var cy = OtherPlayer("device-cy", "Cy");
        int stored = 0;
        // Bo and Cy each do what the game does for a request: the friend entry on the backend,
        // then the notice in the player's inbox. The second depends on the first, so it waits for
        // it.
        foreach (var (backend, database, id) in new[] { bo, cy })
        {
            bool sent = false;
            backend.AddFriend(PlayerId, _ => sent = true, e => Assert.Fail(e.CodeName));
            Until(() => sent);
            database.CreateMessageFriend(PlayerId, new MessageFriend
            {
                type = 3, date = TimeText.Now(), title = PlayFabBackend.FriendRequestTitle, message = "request as friend", idMessage = id,
            }, ok =>
            {
                Assert.True(ok);
                stored++;
            });
        }
        // The inbox reads the notices once as it opens: both must be stored by then.
        Until(() => stored == 2);
        Press("MainMenuCanvas/MainPanel/Inbox");
        var inbox = MessageMenuItem.Ins!;
        inbox.messageTgl[3]!.isOn = true;
        Until(() => inbox.DataMessageList.Count == 2);
        inbox.DataMessageList.First(r => r.Id == bo.Id).MyTgl!.isOn = true;
        Until(() => inbox.nameFriendTxt!.text == "Bo" && inbox.acceptBtn!.gameObject.activeSelf);
        // The sender's avatar shows beside his name and rank, not over them.
        var avatar = RectTransform.Of(inbox.avatarFriendImg!.gameObject);
        Assert.True(avatar.gameObject.activeInHierarchy);
        foreach (var label in new[] { inbox.nameFriendTxt!, inbox.borderFriendImg!, inbox.titleFriendTxt!, inbox.descFriendTxt! })
        {
            // Two rectangles overlap only if they do so on both axes, which is what the four
            // comparisons say. Touching edges count as clear.
            var (a, b) = (avatar.GetScreenRect(), label.rectTransform.GetScreenRect());
            Assert.False(a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax, $"avatar {a} over {label.name} {b}");
        }
        inbox.Accept();
        Until(() => !inbox.acceptBtn!.gameObject.activeSelf);
        List<FriendInfo>? friends = null;
        bo.Backend.GetFriendsList(false, f => friends = f, e => Assert.Fail(e.CodeName));
        Until(() => friends is not null);
        // Read with Bo's own client: a request that is still open carries a tag, so an entry
        // without tags shows that the acceptance reached his side as well.
        Assert.Empty(friends!.Single(f => f.FriendPlayerId == PlayerId).Tags);

        inbox.DataMessageList.First(r => r.Id == cy.Id).MyTgl!.isOn = true;
        Until(() => inbox.nameFriendTxt!.text == "Cy" && inbox.blockBtn!.gameObject.activeSelf);
        inbox.Decline();
        Until(() => !inbox.blockBtn!.gameObject.activeSelf);
        // The new title is the game's own database write, in flight when the buttons hide.
        Until(() => (string?)Node($"PlayerInfo/{PlayerId}/Message/Friend/{cy.Id}")?["title"] == MessageMenuItem.DeclinedTitle);
        // Listed again, the declined request shows no answer buttons.
        inbox.Setup(3);
        Until(() => inbox.DataMessageList.Count == 2);
        inbox.DataMessageList.First(r => r.Id == cy.Id).MyTgl!.isOn = true;
        // The title is awaited together with the name, since Cy's name was already showing before
        // the list was built again.
        Until(() => inbox.nameFriendTxt!.text == "Cy" && inbox.titleFriendTxt!.text == MessageMenuItem.DeclinedTitle);
        Assert.False(inbox.acceptBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_a_guild_question_before_the_guild_panel()
    {
        SignIn();
        var guild = FoundedGuild();
        var panel = MainMenuUIManager.Ins!.panelGuild!;

        // Two questions in a row must leave one back function between them. If each added its own,
        // the single back key below would close the first and leave a stale entry for the next
        // press.
        guild.SetPopUp(0);
        guild.SetPopUp(1);
        BackEventManager.Ins!.ExecuteBackFunction();
        Assert.False(guild.popUpActionObj!.activeSelf);
        Assert.True(panel.activeSelf);
        // Cancelled, the question leaves nothing behind: the next back leaves the panel.
        guild.SetPopUp(0);
        // The cancel button has to take the back function away just as the key does; otherwise the
        // next back would be spent on a question already closed and the panel would stay open.
        Press("MainMenuCanvas/PanelGuild/GuildActionPopUp/Box/GuildCancel");
        Assert.False(guild.popUpActionObj.activeSelf);
        BackEventManager.Ins.ExecuteBackFunction();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_guild_is_founded_a_request_accepted_a_role_given_and_its_chat_and_ranking_shown()
    {
        SignIn();
        var guild = FoundedGuild();
        Assert.Equal("Iron Owls", guild.guildNameTxt!.text);
        // The guild's id is kept for the whole test, as the chat below is addressed by it. Profile
        // and host must agree on it.
        string clanId = Profile.clanID;
        Assert.Equal(clanId, ServerRead(PlayerId, "ClanId"));

        var bo = OtherPlayer("device-bo", "Bo");
        ClanData? stored = null;
        bo.Database.GetAllClan(all => stored = all.Single());
        Until(() => stored is not null);
        bool joined = false;
        // Joining with the role None files a request; the leader turns it into a membership by
        // accepting it.
        bo.Database.JoinClan(new ClanMemberData(bo.Id, "Bo", ClanMemberData.Role.None), stored!, (_, _) => joined = true, () => Assert.Fail("join refused"));
        Until(() => joined);

        // Bo wrote through his own connection, so the clan is read again first and the requests
        // tab is opened only in the callback, when the list it shows contains him.
        ClanManager.Ins!.GetCurrentClan(() => guild.guildTgl[3]!.isOn = true);
        Until(() => guild.allReqeustList.Count == 1);
        guild.allReqeustList[0].Accept();
        // Three things must hold before going on: the role on record, the emptied request list and
        // the lifted cover, since the next step clicks in the panel.
        Until(() => ClanManager.Ins.currentClan.Members().Any(m => m.playFabID == bo.Id && m.role == ClanMemberData.Role.Member)
            && guild.allReqeustList.Count == 0 && !guild.loadPageObj!.activeSelf);

        guild.guildTgl[0]!.isOn = true;
        Until(() => Component.FindObjectsOfType<GuildMemberList>().Any(r => r.data.playFabID == bo.Id));
        var row = Component.FindObjectsOfType<GuildMemberList>().First(r => r.data.playFabID == bo.Id);
        row.myTgl!.isOn = true;
        // The buttons for promoting and expelling appear once a member's row is chosen, because
        // the signed-in player leads the guild.
        Assert.True(guild.viceBtn!.gameObject.activeSelf && guild.kickBtn!.gameObject.activeSelf);
        Until(() => guild.playerAvatar!.gameObject.activeSelf);
        Assert.Equal("B", guild.playerRankIcon!.letterTxt!.text);
        // Question 1 is the one about the vice role, as its title shows. Nothing changes until
        // OnClickAction confirms it.
        guild.SetPopUp(1);
        Assert.Equal("Change member role to vice?", guild.titlePopUpActionTxt!.text);
        guild.OnClickAction();
        Until(() => ClanManager.Ins.currentClan.Members().Any(m => m.playFabID == bo.Id && m.role == ClanMemberData.Role.Vice));

        // Bo's line is sent before the chat tab opens and the player's own after it, so the tab
        // has to show a line that was there already as well as a new one.
        bo.Database.SendGuildChat(clanId, new ChatDataRoom { senderID = bo.Id, message = "hello owls", partyId = clanId });
        guild.guildTgl[2]!.isOn = true;
        guild.chatInputField!.text = "welcome Bo";
        guild.SentChat();
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Count(l => l.chatTxt!.text is "hello owls" or "welcome Bo") == 2);
        Assert.Equal("welcome Bo", Component.FindObjectsOfType<InRoomChatItem>().Single(l => l.name == "OwnChatLine").chatTxt!.text);

        guild.guildTgl[1]!.isOn = true;
        Until(() => guild.DataGuildLeaderboard.Count == 1);
        // The title carries more than the name, parted from it by two spaces. The guild's name has
        // a single space in it and survives the split whole.
        Assert.Equal("Iron Owls", guild.guildNameLeaderTxt!.text.Split("  ")[0]);
        Assert.Equal("Grand Master", Component.FindObjectOfType<GuildRankList>()!.rankTxt!.text);
    }

    [Fact]
    public void The_menu_chat_shows_every_line_once_with_the_own_lines_marked_and_refuses_an_empty_one()
    {
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        Frames(3);
        bo.Database.SendMainMenuChat(new ChatDataRoom { senderID = bo.Id, message = "anyone for a duel?", date = TimeText.Now() });
        Menu.chatInputMenu!.text = "me!";
        Menu.SentChat();
        // The box is emptied at once and doesn't wait for the database, so a second press can't
        // send the same line again.
        Assert.Equal("", Menu.chatInputMenu.text);
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Length == 2);
        var lines = Component.FindObjectsOfType<InRoomChatItem>();
        Assert.Equal("me!", lines.Single(l => l.name == "OwnChatLine").chatTxt!.text);
        Assert.Equal("Bo", lines.Single(l => l.name == "ChatLine").nameTxt!.text);
        Menu.SentChat();
        Assert.Equal(MessageMenuItem.EmptyInput, Toast);
        // Time for a third line to arrive, whether from the empty input or from a listener that
        // delivers a line twice.
        Settle();
        Assert.Equal(2, Component.FindObjectsOfType<InRoomChatItem>().Length);
    }

    [Fact]
    public void A_menu_chat_line_after_an_avatar_change_shows_the_new_avatars_own_picture()
    {
        // A cache folder of its own for each run, so that the picture has to be loaded from the
        // content and can't be left over from an earlier run.
        string cache = Path.Combine(Path.GetTempPath(), "fivefold-chat-avatar-" + Guid.NewGuid().ToString("N"));
        var content = GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content")), cache, 1 << 20);
        content.InitializeAsync();
        var download = content.DownloadDependenciesAsync("MainMenu");
        // The menu's content must be there before the sign-in opens the menu; without it a chosen
        // avatar would have no picture to show.
        Until(() => download.IsDone);
        SignIn();
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        Frames(3);
        Menu.chatInputMenu!.text = "old look";
        Menu.SentChat();
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Length == 1);
        Settle();
        var old = Component.FindObjectsOfType<InRoomChatItem>().Single();
        // The default avatar has no picture in the content: its figure is drawn.
        Assert.False(old.avatarImg!.pictureImg!.gameObject.activeSelf);

        bool changed = false;
        PlayFabBackend.Ins!.ChangeAvatar("7", () => changed = true);
        Until(() => changed);
        Menu.chatInputMenu.text = "new look";
        Menu.SentChat();
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Length == 2);
        Settle();
        // Found by its text, because the older line is still listed beside it.
        var line = Component.FindObjectsOfType<InRoomChatItem>().Single(l => l.chatTxt!.text == "new look");
        Assert.Equal(SocialPicture.NumberColor(7), line.avatarImg!.faceImg!.color);
        Assert.True(line.avatarImg!.pictureImg!.gameObject.activeSelf, "the new line shows a drawn figure, not the chosen picture");
        // An active image could still be blank, so the test also asks for picture data behind the
        // sprite.
        Assert.True(line.avatarImg.pictureImg.sprite?.texture?.encodedData is { Length: > 0 });
        Directory.Delete(cache, recursive: true);
    }

    [Fact]
    public void A_marked_up_name_and_line_show_as_typed_in_the_menu_and_guild_chats()
    {
        const string name = "<b>Bo</b>", line = "Hello <b>wolves</b>";
        // The expected result is one single run with the whole text and no style. A tag that was
        // interpreted would split the text into several runs or set a style on one.
        var typed = (string text) => new[] { new Fivefold.Engine.UI.RichTextRun(text, null, false, false, null) };
        SignIn();
        var bo = OtherPlayer("device-marked-chat", name);
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        Frames(3);
        bo.Database.SendMainMenuChat(new ChatDataRoom { senderID = bo.Id, message = line, date = TimeText.Now() });
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.nameTxt!.text == name));
        var menuLine = Component.FindObjectsOfType<InRoomChatItem>().First(l => l.nameTxt!.text == name);
        Assert.Equal(typed(name), menuLine.nameTxt!.Runs());
        Assert.Equal(typed(line), menuLine.chatTxt!.Runs());

        var guild = FoundedGuild();
        guild.chatInputField!.text = line;
        guild.guildTgl[2]!.isOn = true;
        guild.SentChat();
        // The menu chat and the guild chat use the same row type and the same name for own lines,
        // so the parent decides which of the two a line belongs to.
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.name == "OwnChatLine" && l.chatTxt!.text == line && l.transform.parent == guild.chatContainerTransform));
        var guildLine = Component.FindObjectsOfType<InRoomChatItem>().First(l => l.name == "OwnChatLine" && l.transform.parent == guild.chatContainerTransform);
        Assert.Equal(typed(line), guildLine.chatTxt!.Runs());
    }

    [Fact]
    public void A_guilds_cards_show_its_leader_vision_and_terms_as_typed()
    {
        SignIn();
        Press("MainMenuCanvas/MainPanel/Guild");
        Until(() => GuildMenuItem.Ins is not null);
        var guild = GuildMenuItem.Ins!;
        // The vision has a closed pair of tags and the terms an opening tag that is never closed.
        // Both have to come out letter for letter.
        var clan = new ClanData("g9", "Owls") { vision = "<i>win</i>", terms = "<color=red>be kind" };
        // The cards are filled directly with this clan, which the host doesn't know; only the way
        // the labels show the text is under test.
        guild.RankGuildChange(new GuildLeaderboard { dataClan = clan, leaderName = "<b>Ada</b>" });
        guild.SquadInfo(clan);
        foreach (var (label, text) in new[] { (guild.leaderTxt, "<b>Ada</b>"), (guild.visiTxt, clan.vision), (guild.termsTxt, clan.terms), (guild.visiSquadTxt, clan.vision), (guild.termSquadTxt, clan.terms) })
        {
            Assert.Equal([new Fivefold.Engine.UI.RichTextRun(text, null, false, false, null)], label!.Runs());
        }
    }

    [Fact]
    public void Enter_in_the_menu_chat_box_sends_the_line_and_empties_the_box()
    {
        SignIn();
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        Frames(3);
        var field = Menu.chatInputMenu!;
        field.text = "hello all";
        field.ActivateInputField();
        // The field gets a frame to take the focus before the key arrives, as typed text goes only
        // to an active field.
        Frames(1);
        Fivefold.Engine.Inputs.InputSystem.For(loop).Device.TypedText = "\n";
        Frames(1);
        Assert.Equal("", field.text);
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.chatTxt!.text == "hello all"));
    }

    [Fact]
    public void The_chat_window_sends_to_the_global_channel_and_shows_its_history_when_the_row_is_clicked()
    {
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        Press("MainMenuCanvas/MainPanel/ChatChannels");
        Frames(2);
        var window = ChatUIManager.Ins!;
        Assert.True(window.chatWindow!.activeSelf);
        Assert.Equal("Global", ChatManager.Ins!.Channel.channelID);
        bo.Database.SetupGlobalChatChannel();
        // The window stands open on the Global channel while both lines are stored, and still
        // lists nothing: its history is read only when a channel's row is clicked.
        bo.Database.SendChat(new ChatData { senderID = bo.Id, senderName = "Bo", receiverID = "Global", message = "hi all" });
        // Bo writes through a connection of his own: the history read below must find his line stored.
        Until(() => Node("ChatHistory/Global") is JsonObject { Count: 1 });
        window.chatInputField!.text = "hello";
        window.OnClickSendChatBtn();
        // The player's line is the second entry. Waiting for it on the host keeps the click below
        // from reading a history that is still one line short.
        Until(() => Node("ChatHistory/Global") is JsonObject { Count: 2 });
        Settle();
        Assert.Empty(window.spawnedChatItem);
        GameObject.Find("GlobalChannelRow")!.GetComponent<ChatChannelItem>()!.OnClick();
        Until(() => window.spawnedChatItem.Count == 2);
        var own = window.spawnedChatItem.Single(r => r.IsOwn);
        Assert.Equal("hello", own.chatTxt!.text);
        Assert.Equal(ChatItem.OwnBubble, own.chatImg!.color);
        // The sender's name and the line are joined by a tab and a colon for others, while the
        // player's own line shows the bare text.
        Assert.Equal("Bo\t: hi all", window.spawnedChatItem.Single(r => !r.IsOwn).chatTxt!.text);

        // The placeholder private channel reads an empty history and writes nothing.
        GameObject.Find("FriendChannelRow")!.GetComponent<ChatChannelItem>()!.OnClick();
        Until(() => window.spawnedChatItem.Count == 0);
        BackEventManager.Ins!.ExecuteBackFunction();
        Assert.False(window.chatWindow.activeSelf);
    }

    [Fact]
    public void The_clan_service_screen_founds_a_clan_takes_a_request_and_its_administrator_accepts_it()
    {
        Register("ada");
        var guild = Component.FindObjectOfType<Guild>(includeInactive: true)!;
        // The screen talks HTTP, so its client gets a handler that passes each request to the host
        // in this process.
        guild.Client = new HttpClient(new ClanServiceHandler(backendHost));
        Press("MainMenuCanvas/MainPanel/ClanService");
        Until(() => guild.GuildText!.gameObject.activeSelf && guild.GuildText.text == "No Guild!");
        guild.OnCreateGuildButtonClicked();
        Until(() => guild.CreateGuild!.activeSelf);
        guild.GuildName!.text = "Hawks";
        guild.OnOkGuildButtonClicked();
        Until(() => guild.clone.Count == 1);
        // The id is read from the host and used for Bob's request, which proves that the founder's
        // record and the clan are tied together.
        string id = ServerRead(PlayerId, Guild.ClanKey)!;
        Assert.Equal("Hawks", guild.clone[0].transform.Find("GuildNameTxt")!.GetComponentInChildren<Text>()!.text);

        // Bob asks to join through the service with his own session.
        var bob = new BackendClient(new Backend.ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            new BackendClientSettings("F5F5", RelayApp));
        LoginResult? bobLogin = null;
        bob.RegisterUser("bob", "bob@example.org", "secret-bob", "bob", r => bobLogin = r, e => Assert.Fail(e.CodeName));
        Until(() => bobLogin is not null);
        // Bob's request is posted the way the screen would do it, with waitingPost set to 1 so
        // that he waits for approval, and with his own session ticket so that the host knows who
        // asks.
        var join = backendHost.ClanWebRequest("joinClan.php", new Dictionary<string, string>
        {
            ["usernamePost"] = "bob", ["rolePost"] = "1", ["custom"] = "{\"PlayfabId\":\"" + bobLogin!.PlayerId + "\"}", ["waitingPost"] = "1", ["clan"] = id,
        }, bob.SessionTicket);
        Assert.Equal(200, join.Status);

        guild.OnMyGuildButtonClicked();
        Until(() => guild.clone2.Count == 2);
        Assert.Equal("You are: Administrator", guild.infoTxt!.text);
        // An open request is listed among the members, but it offers acceptance and not expulsion.
        // Once accepted, the same row swaps the two buttons.
        var request = guild.clone2.Single(r => r.transform.Find("NameTxt")!.GetComponent<Text>()!.text == "bob");
        Assert.True(request.transform.Find("AcceptBtn")!.gameObject.activeSelf);
        Assert.False(request.transform.Find("KickBtn")!.gameObject.activeSelf);
        request.transform.Find("AcceptBtn")!.GetComponent<Button>()!.onClick.Invoke();
        Until(() => request.transform.Find("KickBtn")!.gameObject.activeSelf);
        // The service's own answer must agree with the screen: request 0 means that Bob no longer
        // waits.
        Assert.Contains("\"username\":\"bob\",\"role\":1,\"request\":0",
            backendHost.ClanWebRequest("getMember.php", new Dictionary<string, string> { ["clanPost"] = id }, bob.SessionTicket).Body);

        guild.LeaveGuild();
        Until(() => guild.GuildPanelText!.gameObject.activeSelf);
        Assert.Equal("", ServerRead(PlayerId, Guild.ClanKey));
    }

    [Fact]
    public void A_guest_stands_in_a_guild_and_a_clan_service_clan_at_once_and_leaves_each_without_touching_the_other()
    {
        SignIn();
        // A guest chose no name, so the one the game stored for him is read here and looked for in
        // the clan's member list.
        string name = PlayerPrefs.GetString("Username");
        var guild = Component.FindObjectOfType<Guild>(includeInactive: true)!;
        guild.Client = new HttpClient(new ClanServiceHandler(backendHost));
        Press("MainMenuCanvas/MainPanel/ClanService");
        Until(() => guild.GuildText!.gameObject.activeSelf && guild.GuildText.text == "No Guild!");
        guild.OnCreateGuildButtonClicked();
        Until(() => guild.CreateGuild!.activeSelf);
        guild.GuildName!.text = "Hawks";
        guild.OnOkGuildButtonClicked();
        Until(() => guild.clone.Count == 1);
        string webClan = ServerRead(PlayerId, Guild.ClanKey)!;
        // The clan service gives out numeric ids. The check keeps the two memberships apart, since
        // the id of the database guild is never written under this key.
        Assert.Matches("^[0-9]+$", webClan);
        BackEventManager.Ins!.ExecuteBackFunction();

        // The database guild's name and id go where the profile reads them; the clan service's id stays.
        var panel = FoundedGuild();
        // The two memberships lie under different keys: "Clan" holds the guild's name for the
        // profile, Guild.ClanKey the clan service's id. Founding one must leave the other as it
        // was.
        Assert.Equal("Iron Owls", ServerRead(PlayerId, "Clan"));
        Assert.Equal(webClan, ServerRead(PlayerId, Guild.ClanKey));
        BackEventManager.Ins.ExecuteBackFunction();

        Press("MainMenuCanvas/MainPanel/ClanService");
        guild.OnMyGuildButtonClicked();
        Until(() => guild.clone2.Count == 1);
        Assert.Equal("You are: Administrator", guild.infoTxt!.text);
        Assert.Equal(name, guild.clone2[0].transform.Find("NameTxt")!.GetComponent<Text>()!.text);
        guild.LeaveGuild();
        Until(() => guild.GuildPanelText!.gameObject.activeSelf);
        Assert.Equal("", ServerRead(PlayerId, Guild.ClanKey));
        // Leaving the clan cleared its own key only; the guild is still there and is left next,
        // through its own panel.
        Assert.Equal("Iron Owls", ServerRead(PlayerId, "Clan"));

        // Out of the clan service, the guild is left as before, and the clan service still takes a request.
        panel.LeaveGuild();
        Until(() => ServerRead(PlayerId, "Clan") == "");
        Assert.Equal("", ServerRead(PlayerId, Guild.ClanKey));
    }

    [Fact]
    public void The_menus_match_set_up_starts_the_players_report_count_again_and_the_host_counts_from_there()
    {
        string guestId = Guid.NewGuid().ToString();
        // The id is stored before the sign-in, so the game logs in as the very guest created
        // below, and the count can be set before the menu first runs.
        services.Credentials.Set(PlayFabLogin.GuestIdKey, guestId);
        var first = new BackendClient(new Backend.ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread), new BackendClientSettings("F5F5", RelayApp));
        string? id = null;
        first.LoginWithCustomId(guestId, true, r => id = r.PlayerId, e => Assert.Fail(e.CodeName));
        Until(() => id is not null);
        databaseHost.UpdateAsServer(["PlayerInfo", id!, "Reported"], _ => JsonNode.Parse("2"));

        SignIn();
        // Signing in brings up the menu, whose match set-up puts the count of 2 back to 0. The
        // host's side is read, as the reset has to be stored and not only shown.
        Until(() => Node("PlayerInfo/" + id + "/Reported")?.ToJsonString() == "0");
        var bo = OtherPlayer("device-bo", "Bo");
        bool reported = false;
        bo.Backend.ReportPlayer(id!, "afk", () => reported = true, e => Assert.Fail(e.CodeName));
        Until(() => reported);
        // One report after the reset gives 1. Had the host gone on from the old count, it would be
        // 3.
        Assert.Equal("1", Node("PlayerInfo/" + id + "/Reported")!.ToJsonString());
    }

    /// <summary>The clan service's scripts answered by the host in this process, as its HTTP route hands them the form and the ticket.</summary>
    private sealed class ClanServiceHandler(Services.Host.Backend.BackendHost host) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // A request without content, such as a plain GET, becomes an empty form and is passed
            // on all the same.
            string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // A plus sign stands for a space in form data and is replaced before unescaping, so an
            // escaped plus (%2B) survives as a plus. Splitting at the first equals sign only keeps
            // any further ones in the value: "a=b=c" gives a with "b=c".
            var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
                .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));
            // A request without the header passes null, which leaves it to the host how to treat a
            // caller with no session.
            string? ticket = request.Headers.TryGetValues("X-Authorization", out var values) ? values.Single() : null;
            // The last segment of the address is the script's name, such as joinClan.php, and is
            // all the host needs to choose the action.
            var reply = host.ClanWebRequest(request.RequestUri!.Segments[^1], form, ticket);
            return new HttpResponseMessage((System.Net.HttpStatusCode)reply.Status) { Content = new StringContent(reply.Body) };
        }
    }

    /// <summary>Opens the guild panel of a player with no guild and fills the founding form for "Iron Owls".</summary>
    private GuildMenuItem FilledGuildForm()
    {
        Press("MainMenuCanvas/MainPanel/Guild");
        var guild = GuildMenuItem.Ins!;
        // The panel has two faces: index 1 is for a player without a guild and index 0 for a
        // member. The founding form belongs to the first, so it must be showing before the fields
        // are filled.
        Until(() => guild.changeGuildPlayer[1]!.activeSelf);
        guild.nonGuildTgl[2]!.isOn = true;
        guild.nameInputField!.text = "Iron Owls";
        guild.visiInputField!.text = "Win together";
        guild.termInputField!.text = "Be kind";
        return guild;
    }

    /// <summary>Founds "Iron Owls" through the guild panel and waits until the panel shows the player's guild.</summary>
    [Fact]
    public void The_chats_tabs_unread_mark_stays_out_while_the_open_thread_takes_a_new_line()
    {
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        // The two ids joined, the reader's first, name the thread and go into the title of each
        // line Bo sends.
        string key = PlayerId + bo.Id;
        void Say(string text)
        {
            // Returns only when the database has confirmed the line, so the lines are stored in
            // the order they are said.
            bool sent = false;
            bo.Database.CreateMessageInbox(PlayerId, new MessageInbox
            {
                type = 0, title = key, message = text, idMessage = bo.Id, date = TimeText.Write(DateTime.UtcNow.AddSeconds(1)),
            }, ok => sent = ok);
            Until(() => sent);
        }
        Say("Hello");
        Press("MainMenuCanvas/MainPanel/Inbox");
        var inbox = MessageMenuItem.Ins!;
        Until(() => inbox.DataMessageList.Count == 1, seconds: 10);
        inbox.DataMessageList[0].MyTgl!.isOn = true;
        // Opening the thread reads its lines, and the mark on the tab goes out. This is the state
        // that the next line must not disturb.
        Until(() => !inbox.notifObj[0]!.activeSelf, seconds: 10);
        // Counting the rows tells when the second line has reached the open thread; only from then
        // on does the mark mean anything.
        int shown = inbox.chatPlayerTrf!.childCount;
        Say("Are you there?");
        Until(() => inbox.chatPlayerTrf.childCount > shown, seconds: 10);
        // The line is read where it shows: the mark, once its read is stored, stays out.
        Settle(60);
        Assert.False(inbox.notifObj[0]!.activeSelf, "the Chats tab is marked unread while its open thread shows every line");
    }

    /// <summary>
    /// The line is a sibling of the list and not a row in it, so it is looked up under the list's
    /// parent and doesn't count among the rows.
    /// </summary>
    private static Text EmptyLineOf(Transform list) => list.parent!.Find("EmptyLine")!.GetComponent<Text>()!;

    /// <summary>
    /// A line can be out of sight because its object is inactive or because the text alone is
    /// switched off, so both are asked along with the wording.
    /// </summary>
    private static bool Says(Text line, string text) => line.gameObject.activeInHierarchy && line.enabled && line.text == text;

    [Fact]
    public void A_new_players_empty_lists_each_say_so_and_the_line_goes_with_the_first_row()
    {
        SignIn();
        Press("MainMenuCanvas/MainPanel/Inbox");
        var inbox = MessageMenuItem.Ins!;
        var inboxLine = EmptyLineOf(inbox.messageListTrf!);
        Until(() => Says(inboxLine, SocialPanels.InboxEmpty));
        BackEventManager.Ins!.ExecuteBackFunction();

        Press("MainMenuCanvas/MainPanel/Friends");
        var friends = Menu.panelFriendList!.GetComponent<FriendListMenuItem>()!;
        var friendLine = EmptyLineOf(friends.container!);
        // Not while the list loads: only once it is known to be empty.
        Assert.False(friends.loadingPage!.activeSelf && friendLine.enabled, "the empty line shows over the loading cover");
        Until(() => Says(friendLine, SocialPanels.FriendsEmpty[0]));
        friends.friendTgl[1]!.isOn = true;
        Until(() => Says(friendLine, SocialPanels.FriendsEmpty[1]));
        BackEventManager.Ins.ExecuteBackFunction();

        Press("MainMenuCanvas/MainPanel/Guild");
        var guild = Menu.panelGuild!.GetComponent<GuildMenuItem>()!;
        Until(() => Says(EmptyLineOf(guild.guildListContainerTrf!), SocialPanels.GuildListEmpty));
        BackEventManager.Ins.ExecuteBackFunction();

        Press("MainMenuCanvas/MainPanel/Profile");
        // The profile page has more than one such line, so the right one is found by the list it
        // watches. The search includes inactive objects.
        var achievements = GameObject.Find("MainMenuCanvas/PanelProfile").GetComponentsInChildren<ShowWhenEmpty>(true)
            .Single(e => ReferenceEquals(e.list, Menu.achievementContainer)).GetComponent<Text>()!;
        Until(() => Says(achievements, MainMenuPanels.NoAchievements));
        BackEventManager.Ins.ExecuteBackFunction();

        // A friend request comes in: the inbox lists it and says nothing of an empty list.
        var bo = OtherPlayer("device-bo", "Bo");
        bool stored = false;
        bo.Database.CreateMessageFriend(PlayerId, new MessageFriend
        {
            type = 3, date = TimeText.Now(), title = PlayFabBackend.FriendRequestTitle, message = "request as friend", idMessage = bo.Id,
        }, ok => stored = ok);
        Until(() => stored);
        Press("MainMenuCanvas/MainPanel/Inbox");
        inbox.messageTgl[3]!.isOn = true;
        Until(() => inbox.DataMessageList.Count == 1);
        // A few steps let the line notice the new row, as the row can be listed shortly before the
        // line reacts to it.
        Settle(3);
        Assert.False(inboxLine.enabled, "the empty line shows beside a row");
        // The tab left empty says so again.
        inbox.messageTgl[5]!.isOn = true;
        Until(() => Says(inboxLine, SocialPanels.InboxEmpty));
    }

    private GuildMenuItem FoundedGuild()
    {
        // Needs the main screen in front and a player without a guild, because the form is reached
        // by pressing the main screen's button. Face 0 of the panel showing means that the guild
        // is stored and has been taken over.
        var guild = FilledGuildForm();
        guild.CreateGuild();
        Until(() => guild.changeGuildPlayer[0]!.activeSelf);
        return guild;
    }

    /// <summary>Stores a guild in which the signed-in player holds <paramref name="role"/>, as the host would hold it.</summary>
    private void StoredGuild(ClanMemberData.Role role, string? requested = null)
    {
        // Call it after SignIn, which supplies the player's id and profile, and before the guild
        // panel opens, which reads the clan only then.
        var clan = new ClanData("g1", "Owls");
        var me = new ClanMemberData(PlayerId, "Me", role);
        // A clan is given a leader in each case: the player himself if he holds that role,
        // otherwise an invented member beside him.
        clan.SetMembers(role == ClanMemberData.Role.Leader ? [me] : [new ClanMemberData("lead", "Lead", ClanMemberData.Role.Leader), me]);
        databaseHost.UpdateAsServer(["Clan", "g1"], _ => System.Text.Json.Nodes.JsonNode.Parse(EngineJson.ToJson(clan)));
        if (requested is not null)
        {
            // The time of a request lies with the player and not with the clan, so it is stored
            // apart from the member entry with the role None.
            databaseHost.UpdateAsServer(["PlayerInfo", PlayerId, "requestGuild"], _ => System.Text.Json.Nodes.JsonValue.Create(requested));
        }
        // The profile was loaded at sign-in, before this guild existed, so it is told of the id by
        // hand.
        Profile.clanID = "g1";
    }

    [Fact]
    public void The_database_client_finds_the_menus_service_object_by_its_name_and_keeps_it()
    {
        SignIn();
        var services = FirebaseBackend.Ins!.FirebaseServiceObj;
        Assert.NotNull(services);
        Assert.NotNull(services.GetComponent<ClanManager>());
        Assert.NotNull(services.GetComponent<FriendManager>());
        // A second read must give the same object, so code that keeps a component from it isn't
        // left with one from another copy.
        Assert.Same(services, FirebaseBackend.Ins.FirebaseServiceObj);
    }

    [Fact]
    public void A_signed_in_player_asks_the_host_for_the_days_offers_and_reads_the_bundles_it_drew()
    {
        // The offers are drawn from the catalogue, which has to be there before anyone asks for
        // them.
        backendHost.SeedCatalog(Path.Combine(Application.dataPath, "backend", "ShopCatalog.json"));
        SignIn();
        var database = FirebaseBackend.Ins!;
        bool? due = null, stored = null;
        database.GetDateSpecialOffer(d => due = d);
        Until(() => due is not null);
        // Nothing has been drawn yet, so an offer is due. After the save the same question is
        // answered with false.
        Assert.True(due);

        // The caller's bundle names a hero that must not be what is stored: the host draws the
        // bundles itself, and what is read back below is its choice.
        database.SaveShopSpecialOffer(new SpecialOfferRare { hero = "Hero_1_0" }, new SpecialOfferEpic(), new SpecialOfferLegendary(), ok => stored = ok);
        Until(() => stored is not null);
        Assert.True(stored);
        SpecialOfferRare? rare = null;
        SpecialOfferLegendary? legend = null;
        database.DataSpecialOffer((r, _, l) => (rare, legend) = (r, l));
        Until(() => rare is not null);
        Assert.NotEqual("Hero_1_0", rare!.hero);
        var slots = new Fivefold.Services.Host.Backend.BackendRules().SpecialOffers;
        // Since the draw is random, the test can't name the items. It asks the host's own rules
        // whether each one is allowed in its slot.
        Assert.True(slots[0].Slots[1].Accepts(rare.hero), rare.hero);
        Assert.True(slots[2].Slots[4].Accepts(legend!.platform), legend.platform);
        due = null;
        database.GetDateSpecialOffer(d => due = d);
        Until(() => due is not null);
        Assert.False(due);
    }

    [Fact]
    public void The_pickers_offer_the_owned_guild_logos_and_the_guild_is_founded_and_shown_with_the_chosen_logo_and_flag()
    {
        backendHost.SeedCatalog(Path.Combine(Application.dataPath, "backend", "ShopCatalog.json"));
        SignIn();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        backendHost.Store.Write(() =>
        {
            // Two of the catalogue's guild items are granted, so each picker has to offer exactly
            // these and leave out the rest.
            backendHost.GrantItem(PlayerId, catalogue["Guild_5"], null, 0);
            backendHost.GrantItem(PlayerId, catalogue["Guild_3"], null, 0);
            return 0;
        });
        // The items were granted on the host after the sign-in had loaded the inventory, so the
        // cached copy must be passed over.
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        var guild = FilledGuildForm();

        guild.PopulateLogo();
        Until(() => guild.logoTgl.Count == 2);
        // The order in the picker is not part of the rule, so the names are sorted first. They
        // carry the item's number, the part after "Guild_".
        Assert.Equal(["3", "5"], guild.logoTgl.Select(t => t.gameObject.name).Order());
        guild.logoTgl.Single(t => t.gameObject.name == "5").isOn = true;
        guild.ConfirmPicker();
        Assert.Equal(5, guild.logo);
        Assert.False(guild.choseImagePanel!.activeSelf);
        Assert.Equal(SocialPicture.NumberColor(5), guild.logoGuildImg!.faceImg!.color);
        guild.PopulateFlag();
        Until(() => guild.flagTgl.Count == 2);
        guild.flagTgl.Single(t => t.gameObject.name == "3").isOn = true;
        guild.ConfirmPicker();
        Assert.Equal(3, guild.flag);

        guild.CreateGuild();
        Until(() => guild.changeGuildPlayer[0]!.activeSelf);
        var stored = ClanManager.Ins!.currentClan;
        // Different numbers for logo and flag show that the two pickers don't write into each
        // other's choice.
        Assert.Equal((5, 3), (stored.logo, stored.flag));
        var header = guild.guildIconImg!;
        Assert.True(header.gameObject.activeInHierarchy);
        Assert.Equal(SocialPicture.NumberColor(5), header.faceImg!.color);
        // The emblem bears the first letter of the guild's name, here that of "Iron Owls".
        Assert.Equal("I", header.letterTxt!.text);
    }

    /// <summary>
    /// The columns after the role say whether the requests tab and the logo control show. An
    /// officer is the case in between: he handles requests but may not change the logo.
    /// </summary>
    [Theory]
    [InlineData(ClanMemberData.Role.Member, false, false)]
    [InlineData(ClanMemberData.Role.Officer, true, false)]
    [InlineData(ClanMemberData.Role.Vice, true, true)]
    [InlineData(ClanMemberData.Role.Leader, true, true)]
    public void Each_role_sees_the_requests_tab_and_the_logo_control_it_may_use(ClanMemberData.Role role, bool requests, bool logo)
    {
        SignIn();
        StoredGuild(role);
        Press("MainMenuCanvas/MainPanel/Guild");
        Until(() => GuildMenuItem.Ins is { } shown && shown.changeGuildPlayer[0]!.activeSelf);
        var guild = GuildMenuItem.Ins!;
        Assert.Equal(requests, guild.guildTgl[3]!.gameObject.activeSelf);
        Assert.Equal(logo, guild.guildEditLogoObj!.activeSelf);
        // The first entry of the back stack belongs to the main screen, and skipping it leaves the
        // panel's. More than one would mean that opening the panel registered itself twice.
        Assert.Single(BackEventManager.Ins!.BackFunction.Skip(1));
    }

    /// <summary>
    /// A request lasts 48 hours. After 1 hour 47 are left and the label reads "47 Hour"; at exactly
    /// 48 nothing is left, so the limit itself already counts as passed.
    /// </summary>
    [Theory]
    [InlineData(1, "47 Hour", false)]
    [InlineData(48, "", true)]
    public void A_waiting_request_shows_its_hours_and_is_withdrawn_when_two_days_have_passed(double hoursAgo, string shown, bool withdrawn)
    {
        SignIn();
        // One reading of the clock serves both times, so the gap between lastOnline and the
        // request is exactly the given number of hours.
        var now = DateTime.UtcNow;
        Profile.lastOnline = TimeText.Write(now);
        StoredGuild(ClanMemberData.Role.None, TimeText.Write(now.AddHours(-hoursAgo)));
        Press("MainMenuCanvas/MainPanel/Guild");
        // The two cases end in different ways: a withdrawn request clears the clan's id in the
        // profile, a waiting one fills in the label. The face for players without a guild must
        // show in both.
        Until(() => GuildMenuItem.Ins is { } guild && guild.changeGuildPlayer[1]!.activeSelf && (withdrawn ? Profile.clanID.Length == 0 : guild.timeRequestTxt!.text.Length > 0));
        Assert.Equal(shown, GuildMenuItem.Ins!.timeRequestTxt!.text);
        Assert.Equal(withdrawn ? "Request" : "Waiting", GuildMenuItem.Ins.requestTxt!.text);
        // The member entry with the role None is the request as the clan holds it, so withdrawing
        // must remove the player from the clan on the host too.
        Assert.Equal(!withdrawn, Node("Clan/g1/members")!.ToString().Contains(PlayerId));
    }

    [Fact]
    public void The_older_windows_list_the_players_the_friend_entries_and_the_guilds_to_join()
    {
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        bool sent = false;
        bo.Backend.AddFriend(PlayerId, _ => sent = true, e => Assert.Fail(e.CodeName));
        Until(() => sent);
        StoredGuild(ClanMemberData.Role.None);
        // The guild stays on the host as one that can be joined, while the profile is cleared
        // again so that the player counts as having none.
        Profile.clanID = "";
        Press("MainMenuCanvas/MainPanel/Players");
        Until(() => Component.FindObjectsOfType<SearchPlayerItem>().Any(r => r.playerProfile.displayName == "Bo")
            && Component.FindObjectsOfType<FriendListItem>().Length == 1);
        Assert.Equal("Bo", Component.FindObjectOfType<FriendListItem>()!.displayNameTxt!.text);
        Assert.Equal("No message found.", Menu.chatMessages!.text);
        Menu.OnClickClanBtn();
        Until(() => Menu.spawnedClanItem.Count == 1);
        Assert.True(Menu.clanListView!.activeSelf);
        Assert.Equal("Owls", Menu.spawnedClanItem[0].clanNameTxt!.text);
        Menu.OnClickCloseClanBtn();
        Assert.False(Menu.clanWindow!.activeSelf);
        Assert.True(Menu.searchPlayerMenu!.activeSelf);
    }

    [Fact]
    public void A_chest_claimed_elsewhere_keeps_its_claim_button_shut_and_other_refusals_leave_it_to_try_again()
    {
        SignIn();
        EveryChestDue();
        Menu.ShowRewardMenu(1);
        Until(() => Menu.rewardObj!.activeSelf);

        // Paid in a second window of the same account while this one's pop-up stood open.
        Menu.ChestDaily();
        Assert.True(Menu.claimRewardBtn!.IsInteractable());
        // A second client with the stored guest id acts as another window of the same account. It
        // claims while the first window's pop-up is open, so that one works from an outdated
        // state.
        var second = new BackendClient(new Backend.ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread), new BackendClientSettings("F5F5", RelayApp));
        bool paid = false;
        second.LoginWithCustomId(services.Credentials.Get(PlayFabLogin.GuestIdKey)!, false,
            _ => second.ExecuteFunction("ClaimDaily", null, _ => paid = true, e => Assert.Fail(e.CodeName)), e => Assert.Fail(e.CodeName));
        Until(() => paid);
        Menu.Claim();
        // The toast shows the name of the host's code, which is how the test knows the reason for
        // the refusal.
        Until(() => Toast == nameof(BackendErrorCode.AlreadyClaimed));
        Assert.False(Menu.claimRewardBtn.IsInteractable());
        Assert.False(Menu.popUpRewardObj!.activeSelf);
        // The chest shuts here too, counting down from the claim the host holds; opened again, it offers nothing.
        Until(() => Menu.dailyTgl is { isOn: false });
        // The first window never got a payment of its own, so it must take the claim time from the
        // host for its countdown to be right.
        Assert.Equal(ServerRead(PlayerId, "dailyGift"), Profile.dateDailyReward);
        Menu.ChestDaily();
        Assert.False(Menu.popUpRewardObj.activeSelf);
        Assert.Equal("There is nothing to claim", Toast);

        // The host no longer counts the MVP tasks done: refused, and the pop-up waits for another try.
        Menu.ChestMVP();
        Assert.True(Menu.claimRewardBtn.IsInteractable());
        // Only the host's record is lowered. The menu still believes that the tasks are done and
        // lets the player press, which leads to the refusal.
        ServerWrite(PlayerId, "MatchProfile", new JsonObject { ["totalMatch"] = 1 }.ToJsonString());
        int gold = Balance(PlayerId, "GO");
        Menu.Claim();
        // The button shuts as soon as the claim is sent, so a second press can't send another
        // before the answer is there.
        Assert.False(Menu.claimRewardBtn.IsInteractable());
        Until(() => Toast == nameof(BackendErrorCode.NothingToClaim));
        Settle();
        // Unlike the chest already paid, this one may become claimable later, so the pop-up stays
        // and the button opens again. No gold has moved.
        Assert.True(Menu.claimRewardBtn.IsInteractable());
        Assert.True(Menu.popUpRewardObj.activeSelf);
        Assert.Equal(gold, Balance(PlayerId, "GO"));
    }

    [Fact]
    public void Claim_all_is_pressable_only_while_a_gift_is_left_to_claim()
    {
        var inbox = InboxWithEveryGiftDue();
        var claimAll = inbox.claimAllBtn!.GetComponent<Button>()!;
        // The button follows the list of gifts, so the steps give it time to take over the state
        // before it is read.
        Settle();
        Assert.True(claimAll.IsInteractable());
        inbox.ClaimAll();
        Until(() => Toast == "Claim All Success");
        Settle();
        // All three gifts are paid, and the button must have shut without the inbox being opened
        // anew.
        Assert.False(claimAll.IsInteractable());
    }

    [Fact]
    public void A_deleted_achievement_gift_stays_hidden_after_the_next_delivery()
    {
        var inbox = InboxWithEveryGiftDue();
        inbox.DataMessageList.First(r => r.Id == "acv_1").MyTgl!.isOn = true;
        inbox.Delete();
        // Only active rows are counted, since a removed row may remain in the list as a hidden
        // one. Two of three are left.
        Until(() => !inbox.dataGift.ContainsKey("acv_1") && inbox.DataMessageList.Count(r => r.gameObject.activeInHierarchy) == 2);
        // The host keeps the gift and marks it as deleted; it does not drop the node. That mark is
        // what lets the next delivery know not to bring it back.
        Assert.True(Gifts()["acv_1"]!["deleted"]!.GetValue<bool>());

        bool delivered = false;
        PlayFabBackend.Ins!.DeliverGifts(() => delivered = true);
        Until(() => delivered);
        // Switching the tab off and on makes the inbox list its gifts again, now from what the
        // second delivery left on the host.
        inbox.messageTgl[5]!.isOn = false;
        inbox.messageTgl[5]!.isOn = true;
        Settle();
        Until(() => inbox.DataMessageList.Count(r => r.gameObject.activeInHierarchy) == 2);
        Assert.DoesNotContain(inbox.DataMessageList, r => r.gameObject.activeInHierarchy && r.Id == "acv_1");
        Assert.False(inbox.dataGift.ContainsKey("acv_1"));
        Assert.True(Gifts()["acv_1"]!["deleted"]!.GetValue<bool>());
        // The gift was hidden and never paid: deleting must not count as claiming.
        Assert.False(Gifts()["acv_1"]!["claimed"]!.GetValue<bool>());
    }

    [Fact]
    public void A_marked_up_name_shows_as_typed_on_the_leaderboard_and_the_profile()
    {
        const string typed = "<i>Ev</i>il";
        SignIn();
        OtherPlayer("device-evil", typed);
        Press("MainMenuCanvas/MainPanel/Leaderboards");
        var board = LeaderboardMenuItem.Ins!;
        Until(() => Component.FindObjectsOfType<LeaderboardList>().Any(r => r.data.displayName == typed));
        var row = Component.FindObjectsOfType<LeaderboardList>().First(r => r.data.displayName == typed);
        row.myToggle!.isOn = true;
        Until(() => board.nameRightTxt!.text == typed);
        Assert.All(new[] { row.nameTxt!, board.nameRightTxt! }, label =>
            Assert.Equal([new Fivefold.Engine.UI.RichTextRun(typed, null, false, false, null)], label.Runs()));

        // The player's own name is set directly in the profile and the bar drawn again, since only
        // the way the label shows it is in question.
        Profile.displayName = typed;
        MainMenuUIManager.Ins!.ShowTopBarProfil();
        Assert.Equal([typed], MainMenuUIManager.Ins.displayNameTxt!.Runs().Select(r => r.Text));
        // Besides the text, no run may be italic: the tags must neither vanish nor take effect.
        Assert.DoesNotContain(MainMenuUIManager.Ins.displayNameTxt.Runs(), r => r.Italic);
    }

    /// <summary>
    /// The first name opens a colour tag that it never closes, the second mixes square and angle
    /// brackets. Each must reach both lists letter for letter.
    /// </summary>
    [Theory]
    [InlineData("<color=red><b>Bo</b>")]
    [InlineData("[b]x[/b]<i>Ev</i>")]
    public void A_marked_up_name_shows_as_typed_on_the_friend_list_and_the_guild_member_list(string typed)
    {
        SignIn();
        var other = OtherPlayer("device-marked", typed);
        var plain = new[] { new Fivefold.Engine.UI.RichTextRun(typed, null, false, false, null) };

        // He asks, and the request is accepted as the inbox accepts it.
        bool asked = false, friends = false;
        other.Backend.AddFriend(PlayerId, _ => asked = true, e => Assert.Fail(e.CodeName));
        Until(() => asked);
        // Accepting writes an empty tag for both sides, which makes an open request a friendship
        // and moves Bo to the first tab.
        PlayFabBackend.Ins!.SetPlayerRequest([""], [""], other.Id, () => friends = true);
        Until(() => friends);
        Press("MainMenuCanvas/MainPanel/Friends");
        // The first tab lists the friends.
        Until(() => Component.FindObjectsOfType<FriendsListItem>().Any(r => r.data.playFabID == other.Id));
        var friendRow = Component.FindObjectsOfType<FriendsListItem>().First(r => r.data.playFabID == other.Id);
        Assert.Equal(plain, friendRow.displayNameTxt!.Runs());
        BackEventManager.Ins!.ExecuteBackFunction();
        Until(() => Shown("MainMenuCanvas/MainPanel"));

        var clan = new ClanData("g1", "Owls");
        // The marked-up name goes into the stored member entry as well, because the guild list
        // takes its names from the clan and not from the player's account.
        clan.SetMembers([new ClanMemberData(PlayerId, "Me", ClanMemberData.Role.Leader), new ClanMemberData(other.Id, typed, ClanMemberData.Role.Member)]);
        databaseHost.UpdateAsServer(["Clan", "g1"], _ => System.Text.Json.Nodes.JsonNode.Parse(EngineJson.ToJson(clan)));
        Profile.clanID = "g1";
        Press("MainMenuCanvas/MainPanel/Guild");
        Until(() => GuildMenuItem.Ins is { } shown && shown.changeGuildPlayer[0]!.activeSelf);
        var guild = GuildMenuItem.Ins!;
        guild.guildTgl[0]!.isOn = true;
        Until(() => Component.FindObjectsOfType<GuildMemberList>().Any(r => r.data.playFabID == other.Id));
        var memberRow = Component.FindObjectsOfType<GuildMemberList>().First(r => r.data.playFabID == other.Id);
        memberRow.myTgl!.isOn = true;
        // Choosing the row fills the detail beside the list. Waiting for the id makes sure that
        // the name compared next belongs to this member.
        Until(() => guild.playerId!.text == other.Id);
        Assert.All(new[] { memberRow.nameTxt!, guild.playerName! }, label => Assert.Equal(plain, label.Runs()));
    }
}
