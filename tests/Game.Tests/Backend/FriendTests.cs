/*
 * Runs friend requests, acceptance, removal, the segment listing and the player search through
 * PlayFabBackend against one BackendHost per test. Player signs in a new account and wraps its
 * client, and Friends reads a player's list back. Replies come inside the call through
 * ImmediateTransport, so a value set in a callback can be checked on the next line. Two players
 * share the host, which lets a test act as one side and look at the result from the other. The
 * statistics theory needs no host call and checks only the conversion of a profile.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class FriendTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The random custom id gives a new account on each call, so two players never mix. The login
    /// callback fills id before the display name is sent, and an error in either step fails the
    /// test.
    /// </summary>
    private (PlayFabBackend Backend, string Id) Player(string name)
    {
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        client.UpdateDisplayName(name, _ => { }, e => Assert.Fail(e.ToString()));
        return (new PlayFabBackend(client, id, name), id);
    }

    private static List<DataManager.FriendData> Friends(PlayFabBackend backend)
    {
        // The list stays null if the callback never runs, so a missing reply fails in the caller's
        // assertion instead of passing as an empty list.
        List<DataManager.FriendData>? list = null;
        backend.GetFriendsList(f => list = f);
        return list!;
    }

    [Fact]
    public void A_request_tags_both_sides_an_acceptance_clears_them_and_a_removal_ends_both()
    {
        var (ann, annId) = Player("Ann");
        var (bob, bobId) = Player("Bob");
        DataManager.FriendData? added = null;
        ann.AddFriend(bobId, f => added = f);
        Assert.Equal((bobId, "Bob"), (added!.playFabID, added.displayName));
        // One request leaves a different tag on each side: the sender waits, the receiver has to
        // approve.
        Assert.Equal(FriendInfo.WaitingForApprove, Assert.Single(Friends(ann)).tags);
        Assert.Equal("NeedApprove", Assert.Single(Friends(bob)).tags);

        // A player's client lists the players from the public pages (the whole segment stays the
        // server's), each with the friend state seen from the caller's side.
        List<DataManager.FriendData>? board = null;
        bob.GetAllPlayerBySegment("AllPlayers", rows => board = rows);
        Assert.Equal(["Ann", "Bob"], board!.Select(r => r.displayName).ToArray());
        Assert.Equal("NeedApprove", board.Single(r => r.playFabID == annId).tags);
        // Row 0 is Ann because the order was asserted above. A request still waiting for approval
        // already counts as isFriend, and a new account shows level 1 and picture 0.
        Assert.Equal((true, 1, new AvatarPicture(0)), (board.Single(r => r.playFabID == annId).isFriend, board[0].level, board[0].profilePic));
        Assert.False(board.Single(r => r.playFabID == bobId).isFriend);

        bool accepted = false;
        // Bob accepts by sending an empty tag for both sides, which is why both lists read back
        // with "" afterwards.
        bob.SetPlayerRequest([""], [""], annId, () => accepted = true);
        Assert.True(accepted);
        Assert.Equal("", Assert.Single(Friends(ann)).tags);
        Assert.Equal("", Assert.Single(Friends(bob)).tags);

        bool removed = false;
        ann.DeleteFriend(bobId, () => removed = true);
        Assert.True(removed);
        Assert.Empty(Friends(ann));
        Assert.Empty(Friends(bob));
    }

    /// <summary>
    /// Statistics the profile holds come first, in their own order, and the missing ones follow
    /// with defaults: Level 1 and 0 for the others. With only Rank 7 held, Point, Level and Battle
    /// are appended behind it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new int[0], "Point 0,Rank 0,Level 1,Battle 0")]
    [InlineData(new[] { "Rank" }, new[] { 7 }, "Rank 7,Point 0,Level 1,Battle 0")]
    public void A_searched_player_always_has_the_four_main_statistics(string[] names, int[] values, string expected)
    {
        // Names and values are paired by index, so each name needs a value at the same position.
        var profile = new PlayerProfileModel("p1", "Pat", "", null, names.Select((n, i) => new StatisticValue(n, values[i])).ToList());
        var info = PlayFabBackend.ToPlayerInfo("p1", profile);
        Assert.Equal(expected, string.Join(",", info.statistic.Select(s => s.name + " " + s.value)));
        Assert.Equal(0, info.avatar);
    }

    [Fact]
    public void The_search_finds_a_player_by_id()
    {
        var (ann, _) = Player("Ann");
        var (_, bobId) = Player("Bob");
        PlayerInfo? found = null;
        ann.SearchPlayer(bobId, p => found = p);
        Assert.Equal((bobId, "Bob"), (found!.playFabID, found.displayName));
    }
}
