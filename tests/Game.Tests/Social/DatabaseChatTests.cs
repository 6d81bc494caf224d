/*
 * Runs two player backends, pa and pb, against one test database and checks both what each player
 * receives through callbacks and what is stored under the chat paths. Sends and subscriptions
 * finish later, so the tests wait on a condition before asserting, and drain or settle before
 * claiming that something did not happen. Private and global histories are found through an index
 * under ChatChannel that points to a key under ChatHistory; menu, guild, room and match chat have
 * listeners of their own. Most tests drive the backends directly, while one goes through
 * ChatManager and the static backend instance it uses.
 */
namespace Fivefold.Game.Tests.Social;

/// <summary>Chat through the database between two players: histories, the main menu, a guild, a room and a match.</summary>
public sealed class DatabaseChatTests : SocialTest
{
    private readonly FirebaseBackend a, b;

    public DatabaseChatTests()
    {
        a = Player("pa");
        b = Player("pb");
    }

    /// <summary>
    /// Turns the callback read into a plain return value. Null means "not answered yet", so an
    /// empty history still ends the wait and comes back as an empty list.
    /// </summary>
    private List<ChatData> History(FirebaseBackend player, string partner)
    {
        List<ChatData>? lines = null;
        player.GetChatHistory(partner, l => lines = l);
        Until(() => lines is not null);
        return lines!;
    }

    private static ChatDataRoom Room(string sender, string text, DateTime at) => new() { senderID = sender, message = text, date = TimeText.Write(at) };

    [Fact]
    public void A_private_history_lives_under_the_pairs_own_key_for_both_and_clearing_keeps_the_key()
    {
        Assert.Empty(History(a, "pb"));
        // Reading a history that does not exist must not create an index entry as a side effect.
        Assert.False(Read("ChatChannel/pa").Exists);

        a.SendChat(new ChatData { senderID = "pa", receiverID = "pb", senderName = "A", message = "hi" });
        // The first line sent creates the pair's key, here "pa" and "pb" joined as "papb", and
        // files it under both players. Either side then finds the same history, which is why b can
        // read a's line straight away.
        Until(() => Read("ChatChannel/pb/pa").Exists);
        Assert.Equal("papb", Read("ChatChannel/pa/pb").Value);
        Assert.Equal("papb", Read("ChatChannel/pb/pa").Value);
        Assert.Equal(["hi"], History(b, "pa").Select(l => l.message));

        b.SendChat(new ChatData { senderID = "pb", receiverID = "pa", senderName = "B", message = "yo" });
        Until(() => History(a, "pb").Count == 2);
        Assert.Equal(["hi", "yo"], History(a, "pb").Select(l => l.message));

        // Clearing removes the lines but leaves the index entry, so later lines between the two
        // still go under "papb".
        a.ClearChatHistory("pb");
        Until(() => History(a, "pb").Count == 0);
        Assert.Equal("papb", Read("ChatChannel/pa/pb").Value);

        // A fresh key is unique and writes nothing by itself.
        var fresh = new List<string>();
        a.CreateChatChannel(fresh.Add);
        a.CreateChatChannel(fresh.Add);
        // The count is 2 only if the two keys differ and both are usable: equal keys would
        // collapse to one, and an unusable key would not be counted.
        Assert.Equal(2, fresh.Distinct().Count(FirebaseBackend.IsUsableKey));
        Settle();
        Assert.False(Read("ChatHistory/" + fresh[0]).Exists);

        // Ids that are not plain keys address nothing.
        string? key = null;
        // A partner id containing path characters could point outside the chat tree, so the
        // callback must never run and key stays null. The empty receiver below is refused too, and
        // leaves a log entry.
        a.GetChatChannelKey("pa", "../Clan", k => key = k);
        a.SendChat(new ChatData { senderID = "pa", receiverID = "", message = "lost" });
        Frames(3);
        Assert.Null(key);
        Assert.True(Logged("chat line not sent"));
    }

    [Fact]
    public void A_room_channel_gets_a_fresh_key_takes_the_sends_and_is_cleared_and_forgotten()
    {
        // The static backend and the profile's player id are set before the manager is created,
        // since its calls take no backend or sender as arguments.
        FirebaseBackend.Ins = a;
        DataManager.Load().profile.playFabID = "pa";
        var manager = new GameObject("Chat").AddComponent<ChatManager>();
        try
        {
            string? key = null;
            manager.CreateNewRoomChatChannel("Room 1", k => key = k);
            Assert.True(FirebaseBackend.IsUsableKey(key));
            Assert.Equal((key, "Room 1"), (manager.roomChannel.channelID, manager.roomChannel.displayName));
            Assert.Equal(key, manager.Channel.channelID);

            manager.SendChat("hello room", null);
            // The room key is passed where a partner id normally goes, so a history can also be
            // read by its channel key.
            Until(() => History(a, key!).Count == 1);
            manager.ClearRoomChatHistory();
            Until(() => History(a, key!).Count == 0);
            Assert.Equal("", manager.roomChannel.channelID);
            // With the channel id already empty, a second clear must be harmless and leave it
            // empty.
            manager.ClearRoomChatHistory();
            Assert.Equal("", manager.roomChannel.channelID);
        }
        finally
        {
            // The manager is the one kept instance: a live one would turn away later tests' managers.
            GameObject.DestroyImmediate(manager.gameObject);
        }
        Assert.Null(ChatManager.Ins);
    }

    [Fact]
    public void The_global_history_gathers_everyone_under_its_fixed_key()
    {
        a.SetupGlobalChatChannel();
        b.SetupGlobalChatChannel();
        // Each player who sets up the global channel adds one child here, so two children mean
        // both are registered before the line is sent.
        Until(() => Read("ChatChannel/Global").ChildrenCount == 2);
        a.SendChat(new ChatData { senderID = "pa", receiverID = "Global", message = "all" });
        Until(() => History(b, "Global").Count == 1);
        Assert.Equal("Global", Read("ChatChannel/pa/Global").Value);
        Assert.Equal("Global", Read("ChatChannel/Global/pb").Value);
    }

    /// <summary>
    /// Clearing a channel that holds other players' lines: a guild's chat is its leader's to
    /// clear; the global chat and the global history are everyone's, so only the maintenance
    /// account (an administrator) wipes them. Nobody else takes another player's lines.
    /// </summary>
    [Fact]
    public void A_guild_leader_clears_the_guild_chat_and_the_administrator_the_global_chats()
    {
        var clan = new ClanData("c1", "Wolves");
        // Player pb is an officer, not a plain member, so the refusal below shows that rank short
        // of leader is not enough.
        clan.SetMembers([new ClanMemberData("pa", "A", ClanMemberData.Role.Leader), new ClanMemberData("pb", "B", ClanMemberData.Role.Officer)]);
        Write("Clan/c1", EngineJson.ToJson(clan));
        a.SendGuildChat("c1", Room("pa", "from the leader", now));
        b.SendGuildChat("c1", Room("pb", "from the officer", now));
        a.SetupGlobalChatChannel();
        b.SetupGlobalChatChannel();
        a.SendChat(new ChatData { senderID = "pa", receiverID = "Global", message = "a" });
        b.SendChat(new ChatData { senderID = "pb", receiverID = "Global", message = "b" });
        a.SendMainMenuChat(Room("pa", "menu a", now));
        b.SendMainMenuChat(Room("pb", "menu b", now));
        // Both queues are drained first so that all six lines are stored. Otherwise the counts of
        // 2 after b's refused deletes would prove nothing.
        Drain(a);
        Drain(b);

        b.DeleteGuildChatChannel("c1");
        b.ClearChatHistory("Global");
        b.DeleteMainMenuChatChannel();
        Drain(b);
        Assert.Equal(2, Read("GuildChat/c1").ChildrenCount);
        Assert.Equal(2, Read("ChatHistory/Global").ChildrenCount);
        Assert.Equal(2, Read("GlobalChat").ChildrenCount);

        a.DeleteGuildChatChannel("c1");
        Drain(a);
        Assert.False(Read("GuildChat/c1").Exists);

        var maintenance = new FirebaseBackend(admin) { playerId = "administrator" };
        Until(() => maintenance.IsReady);
        maintenance.ClearChatHistory("Global");
        maintenance.DeleteMainMenuChatChannel();
        Settle();
        Assert.False(Read("ChatHistory/Global").Exists);
        Assert.False(Read("ChatChannel/Global").Exists);
        // The wipe removes the global history and its list of players, but each player's own
        // pointer to "Global" stays.
        Assert.Equal("Global", Read("ChatChannel/pa/Global").Value);
        Assert.False(Read("GlobalChat").Exists);
    }

    [Fact]
    public void Menu_guild_and_room_lines_reach_every_subscriber_the_sender_included()
    {
        var data = DataManager.Load();
        // The line "before" is dated one second earlier than this login time, and neither menu
        // list may receive it.
        data.profile.lastLogin = now;
        // Guild and room chat are their members': both players are in guild c1 and party p1.
        Write("Clan/c1", """{"clanID":"c1","name":"Wolves","members":"{\"Items\":[{\"playFabID\":\"pa\",\"displayName\":\"A\",\"role\":1},{\"playFabID\":\"pb\",\"displayName\":\"B\",\"role\":2}]}"}""");
        Write("Party/p1", """{"partyId":"p1","roomName":"","membersId":"{\"Items\":[\"pa\",\"pb\"]}"}""");
        var menuA = new List<string>();
        var menuB = new List<string>();
        a.ShowMainMenuChat = l => menuA.Add(l.message);
        b.ShowMainMenuChat = l => menuB.Add(l.message);
        a.SendMainMenuChat(Room("pa", "before", now.AddSeconds(-1)));
        a.SubscribeMainMenuChatChannel();
        // Subscribing twice must not double the delivery: menuA has to hold "hello all" once.
        a.SubscribeMainMenuChatChannel();
        b.SubscribeMainMenuChatChannel();
        a.SendMainMenuChat(Room("pa", "hello all", now));
        Until(() => menuA.Count == 1 && menuB.Count == 1);
        // The wait above ends at the first arrival; draining afterwards gives a duplicate or an
        // old line the chance to show up before the exact lists are compared.
        Drain(a);
        Drain(b);
        Assert.Equal(["hello all"], menuA);
        Assert.Equal(["hello all"], menuB);

        var guild = new List<string>();
        b.OnGuildChatMsgReceived = l => guild.Add(l.message);
        b.SubscribeGuildChatChannel("old");
        // The guild subscription moves from "old" to "c1", so only the second of the two lines
        // sent below may be heard.
        b.SubscribeGuildChatChannel("c1");
        a.SendGuildChat("old", Room("pa", "stale", now));
        a.SendGuildChat("c1", Room("pa", "for the guild", now));
        Until(() => guild.Count == 1);
        Drain(b);
        Assert.Equal(["for the guild"], guild);

        var party = new List<string>();
        var custom = new List<string>();
        b.ShowPartyRoomChat = l => party.Add(l.message);
        b.ShowCustomRoomChat = l => custom.Add(l.message);
        // The empty id is ignored and does not take the slot, so p1 is accepted; p2 is then turned
        // away because p1 is already being watched.
        b.SubscribeRoomChatChannel("");
        b.SubscribeRoomChatChannel("p1");
        b.SubscribeRoomChatChannel("p2");
        Assert.Equal("p1", b.WatchedRoomChat);
        b.SendRoomChat("p1", Room("pb", "own line", now));
        Until(() => party.Count == 1);
        Assert.Equal(["own line"], party);
        Assert.Empty(custom);

        // A battle drops the menu's listeners; nothing arrives until they are added again.
        b.OnGameplayMode();
        Assert.Null(b.WatchedRoomChat);
        a.SendMainMenuChat(Room("pa", "during the match", now));
        a.SendRoomChat("p1", Room("pa", "also", now));
        // Player a still listens, so menuA going from 1 to 2 shows the line was delivered. That
        // makes menuB staying at 1 real silence and not just a delay.
        Until(() => menuA.Count == 2);
        Drain(b);
        Assert.Single(menuB);
        Assert.Single(party);
    }

    [Fact]
    public void A_match_channel_is_watched_for_the_match_and_deleted_after()
    {
        var heard = new List<string>();
        b.OnGameplayChatMsgReceived = l => heard.Add(l.message);
        b.SubscribeGameplayChatChannel("room1");
        b.SendGameplayChat("room1", new ChatData { senderID = "pb", message = "gg" });
        Until(() => heard.Count == 1);
        b.UnsubscribeGameplayChatChannel("room1");
        b.SendGameplayChat("room1", new ChatData { senderID = "pb", message = "late" });
        // Two stored children prove the late line was written even though b had stopped listening;
        // heard must still hold only "gg".
        Until(() => Read("GameplayChat/room1").ChildrenCount == 2);
        Drain(b);
        Assert.Equal(["gg"], heard);
        b.DeleteGameplayChatChannel("room1");
        Until(() => !Read("GameplayChat/room1").Exists);
    }
}
