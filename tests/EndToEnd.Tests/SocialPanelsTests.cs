namespace Fivefold.EndToEnd.Tests;

/// <summary>Two players in their own game processes on one Server use the main menu's social panels as a person would.</summary>
public sealed class SocialPanelsTests
{
    private static void Back(GameControl game) => game.Press("Back");

    [Fact]
    public void Two_players_befriend_chat_privately_share_a_guild_and_see_each_other_ranked()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        ada.Register("ada");
        bruno.Register("bruno");

        BefriendFromTheLeaderboard(ada, bruno);

        // A private chat: ada starts the conversation from the search, bruno reads it and answers.
        ada.Press("Inbox");
        ada.Press("NewChat");
        ada.Type("SearchInput", "BRU");
        ada.Press("SearchPlayer");
        ada.WaitFor("read SearchRow/Chose", reply => reply == "ok Create");
        ada.Press("SearchRow/Chose");
        ada.WaitForText("Hello");
        ada.Type("ChatInput", "good game yesterday");
        ada.Press("SendChat");
        ada.WaitForText("good game yesterday");
        bruno.Press("Inbox");
        bruno.WaitForText("good game yesterday");
        bruno.Type("ChatInput", "rematch tonight?");
        bruno.Press("SendChat");
        ada.WaitForText("rematch tonight?");
        Back(ada);
        Back(bruno);

        // A guild: ada founds it, bruno asks to join, ada accepts; both chat and see the ranking.
        ada.Press("Guild");
        ada.Press("GuildNonTab2");
        ada.Type("GuildNameInput", "Iron Owls");
        ada.Type("GuildVisionInput", "Win together");
        ada.Type("GuildTermsInput", "Be kind");
        ada.Press("GuildCreate");
        ada.WaitFor("read GuildName", reply => reply == "ok Iron Owls");
        bruno.Press("Guild");
        bruno.WaitFor("read FindName", reply => reply == "ok Iron Owls");
        bruno.Press("GuildRequest");
        bruno.WaitFor("read GuildRequest", reply => reply == "ok Waiting");
        Assert.Equal("48 Hour", bruno.Read("GuildRequestTime"));
        // The panel reads the guild when it opens: ada opens it again to see the request.
        Back(ada);
        ada.Press("Guild");
        ada.WaitFor("read GuildName", reply => reply == "ok Iron Owls");
        ada.Press("GuildTab3");
        ada.WaitFor("read RequestRow1/Name", reply => reply == "ok bruno");
        ada.Press("RequestRow1/Accept");
        ada.WaitFor("has-text bruno", reply => reply == "ok false");
        Back(bruno);
        bruno.Press("Guild");
        bruno.WaitFor("read GuildName", reply => reply == "ok Iron Owls");
        bruno.Press("GuildTab2");
        bruno.Type("GuildChatInput", "hello owls");
        bruno.Press("GuildSendChat");
        ada.Press("GuildTab2");
        ada.WaitForText("hello owls");
        bruno.WaitForText("hello owls");
        ada.Press("GuildTab1");
        ada.WaitFor("read GuildRankRow1/Name", reply => reply == "ok Iron Owls");
        Assert.Equal("Grand Master", ada.Read("GuildRankRow1/Rank"));
        ada.Press("GuildTab0");
        ada.WaitFor("read MemberRow1/Name", reply => reply == "ok ada");
        ada.WaitFor("read MemberRow4/Name", reply => reply == "ok bruno");
    }

    /// <summary>
    /// Ada finds bruno on the leaderboard (both are on it, in account order as their points and
    /// matches tie) and asks his friendship; bruno accepts it in his inbox; each lists the other.
    /// </summary>
    private static void BefriendFromTheLeaderboard(GameControl ada, GameControl bruno)
    {
        ada.Press("Leaderboards");
        ada.WaitFor("read Podium1", reply => reply == "ok bruno");
        Assert.Equal("ada", ada.Read("Podium0"));
        ada.Press("LeaderboardRow2");
        ada.WaitFor("read RightName", reply => reply == "ok bruno");
        ada.Press("LeaderboardAddFriend");
        ada.WaitFor("read LeaderboardAddFriend", reply => reply == "ok Pending");
        Back(ada);

        bruno.Press("Inbox");
        bruno.Press("InboxTab3");
        bruno.WaitFor("read FriendTitle", reply => reply == "ok Friend Request");
        Assert.Equal("ada", bruno.Read("FriendName"));
        bruno.Press("AcceptFriend");
        bruno.WaitFor("has-text Accept", reply => reply == "ok false");
        Back(bruno);
        foreach (var (game, other) in new[] { (ada, "bruno"), (bruno, "ada") })
        {
            game.Press("Friends");
            game.WaitFor("read FriendRow1/Name", reply => reply == "ok " + other);
            Assert.Equal("Block", game.Read("FriendRow1/Unfollow"));
            Back(game);
        }
    }

    [Fact]
    public void Friends_chat_globally_share_a_profile_picture_party_up_chat_in_the_party_and_see_each_other_go_offline()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        ada.Register("ada");
        bruno.Register("bruno");
        BefriendFromTheLeaderboard(ada, bruno);
        string adaId = ada.Ok("me");

        // The main menu's chat reaches everybody.
        ada.Type("MenuChatInput", "hello everyone");
        ada.Press("MenuChatSend");
        bruno.WaitForText("hello everyone");
        bruno.Type("MenuChatInput", "hi ada");
        bruno.Press("MenuChatSend");
        ada.WaitForText("hi ada");
        bruno.WaitForText("hi ada");

        // A profile picture: none before, then the one ada stored, on both sides.
        Assert.Equal("none", bruno.Request("picture-of " + adaId, "picture-of"));
        Assert.EndsWith(adaId + ".png", ada.Request("picture-upload", "picture"));
        Assert.Equal("1x1", bruno.Request("picture-of " + adaId, "picture-of"));
        Assert.Equal("1x1", ada.Request("picture-of " + adaId, "picture-of"));

        // A private message over the relay chat: bruno's older players window shows the conversation.
        string brunoId = bruno.Ok("me");
        bruno.Press("Players");
        bruno.WaitFor("read PrivateMessages", reply => reply == "ok No message found.");
        ada.WaitFor("whisper " + brunoId + " psst over here", reply => reply == "ok", 30);
        bruno.WaitFor("read PrivateMessages", reply => reply.Contains(adaId + ": psst over here", StringComparison.Ordinal));
        bruno.Press("PlayersClose");

        // Ada opens a party and invites her friend; he accepts and both see the two members.
        ada.Press("ModeAi");
        ada.Press("Size6");
        ada.WaitForText("Computer difficulty", 30);
        // Bruno is ada's one friend: the panel counts him online.
        ada.WaitForText("bruno", 40);
        ada.WaitForText("Online 1/1", 40);
        ada.Press("Invite");
        bruno.WaitForText("Invited you to party:", 30);
        bruno.Press("PartyInviteAccept");
        bruno.WaitForText("Computer difficulty", 30);
        ada.WaitFor("read Member1/Label", reply => reply == "ok bruno", 30);
        bruno.WaitFor("read Member0/Label", reply => reply == "ok ada", 30);

        // Both chat in the party.
        ada.Type("PartyChatInput", "ready for computers?");
        ada.Press("PartyChatSend");
        bruno.WaitForText("ready for computers?");
        bruno.Type("PartyChatInput", "lets go now");
        bruno.Press("PartyChatSend");
        ada.WaitForText("lets go now");
        bruno.WaitForText("lets go now");

        // Bruno quits without a word: within the presence window ada's friend list shows him offline.
        bruno.Kill();
        ada.WaitFor("has-text Online 0/1", reply =>
        {
            if (reply == "ok true")
            {
                return true;
            }
            // The list asks who is online when it is filled: fill it again.
            ada.Press("PartyFriendsOnline");
            ada.Press("PartyFriendsAll");
            Thread.Sleep(2000);
            return false;
        }, 60);
    }

    /// <summary>Sets a player's stored data as the server holds it, in the Server's own store.</summary>
    private static void StoreUserData(ServerProcess server, string username, params (string Key, string Value)[] entries)
    {
        string file = Directory.GetFiles(server.DataDirectory, "backend.db", SearchOption.AllDirectories).Single();
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Default Timeout=30");
        connection.Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT id FROM accounts WHERE username = $name";
        find.Parameters.AddWithValue("$name", username);
        string id = (string)find.ExecuteScalar()!;
        foreach (var (key, value) in entries)
        {
            using var write = connection.CreateCommand();
            write.CommandText = "INSERT INTO user_data(player_id, read_only, data_key, value, public, updated) VALUES($id, 0, $key, $value, 1, $now) "
                + "ON CONFLICT(player_id, read_only, data_key) DO UPDATE SET value = excluded.value, updated = excluded.updated";
            write.Parameters.AddWithValue("$id", id);
            write.Parameters.AddWithValue("$key", key);
            write.Parameters.AddWithValue("$value", value);
            write.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString("O"));
            write.ExecuteNonQuery();
        }
    }

    private static void SignInAgain(GameControl game, string name)
    {
        game.Press("LogOut");
        game.WaitForText("Play as guest");
        game.Press("SignInButton");
        game.Type("UsernameField", name);
        game.Type("PasswordField", "secret-" + name);
        game.Press("SignIn");
        game.WaitForScene("MainMenuA", 30);
    }

    [Fact]
    public void The_daily_mvp_and_achievement_chests_pay_once_and_the_server_refuses_the_second_claim()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        ada.Register("ada");
        bruno.Register("bruno");
        // Ada last claimed her daily chest two days ago, has done every MVP task and unlocked an achievement.
        StoreUserData(online.Server, "ada",
            ("dailyGift", DateTime.UtcNow.AddDays(-2).ToString("O")),
            ("MatchProfile", "{\"totalMatch\":60,\"totalWin\":5,\"unitCreated\":130,\"buildingDestroyed\":8,\"normalUnitKilled\":50}"),
            ("mvpPro", "{\"Items\":[0,1,2,3,4]}"),
            ("Achievement", "{\"Items\":[\"acv_1\"]}"));
        StoreUserData(online.Server, "bruno", ("dailyGift", DateTime.UtcNow.AddDays(-1.5).ToString("O")));
        SignInAgain(ada, "ada");
        SignInAgain(bruno, "bruno");

        foreach (var game in new[] { ada, bruno })
        {
            game.WaitFor("read DailyChest", reply => reply == "ok true");
            game.Press("DailyChest");
            game.Press("ClaimReward");
            game.WaitFor("read Gold", reply => reply == "ok 3150 gold");
            Assert.Equal("AlreadyClaimed", game.Request("claim daily", "claim"));
            Assert.Equal("false", game.Read("DailyChest"));
        }

        ada.WaitFor("read MvpChest", reply => reply == "ok true");
        ada.Press("MvpChest");
        Assert.Equal("All task done", ada.Read("Task"));
        ada.Press("ClaimReward");
        ada.WaitFor("read Gold", reply => reply == "ok 3950 gold");
        Assert.Equal("NothingToClaim", ada.Request("claim mvp", "claim"));
        Assert.Equal("NothingToClaim", bruno.Request("claim mvp", "claim"));

        ada.WaitFor("read AchievementChest", reply => reply == "ok true");
        ada.Press("AchievementChest");
        ada.Press("ClaimAchievement");
        ada.WaitFor("read AchievementChest", reply => reply == "ok false");
        Assert.NotEqual("ok 3950 gold", ada.Send("read Gold"));
        Assert.Equal("AlreadyClaimed", ada.Request("claim achievement acv_1", "claim"));
        Assert.Equal("NothingToClaim", bruno.Request("claim achievement acv_1", "claim"));
    }
}
