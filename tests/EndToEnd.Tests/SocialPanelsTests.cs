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

        // Both are on the leaderboard, in account order as their points and matches tie.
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
}
