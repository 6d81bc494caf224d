/*
 * Checks the life of a party group between two signed-in players, and the filter of the match
 * history. The group test gives leader and guest their own PlayfabGroupBackend on one host and
 * follows curPartyId and the member reports from creation to deletion. The history test needs no
 * host: it fills a MatchHistoryManager by hand and reads the signed-in player's id from the
 * DataManager record.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class GroupAndHistoryTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    private (BackendClient Client, string Id) Player()
    {
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        return (client, id);
    }

    [Fact]
    public void A_party_group_is_created_joined_by_an_invited_player_and_deleted()
    {
        var (leader, leaderId) = Player();
        var (guest, guestId) = Player();
        var groups = new PlayfabGroupBackend(leader);
        var reported = new List<List<string>>();
        // Copies the members, so a later change to the list handed over cannot alter a report
        // already recorded.
        groups.onMemberRefreshed = members => reported.Add(members.ToList());
        groups.CreateGroup("party", leaderId);
        string groupId = groups.curPartyId!;
        Assert.Equal("party", groups.GroupNameById[groupId]);
        Assert.Equal([leaderId], reported[^1]);

        groups.InviteToGroup(groupId, guestId);
        var guestGroups = new PlayfabGroupBackend(guest);
        // The guest's reports go to the same list, so the last entry after the acceptance is the
        // guest's view of the group.
        guestGroups.onMemberRefreshed = members => reported.Add(members.ToList());
        guestGroups.AcceptGroupInvitation(groupId);
        Assert.Equal(groupId, guestGroups.curPartyId);
        // Both sides are sorted because the test makes no claim about the order of members.
        Assert.Equal(new[] { guestId, leaderId }.Order(), reported[^1].Order());

        groups.DeleteGroup(groupId);
        Assert.Null(groups.curPartyId);
        Assert.Empty(reported[^1]);
        Assert.False(groups.GroupNameById.ContainsKey(groupId));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void The_history_filter_keeps_a_mode_and_with_wins_only_the_signed_in_players_wins(bool winOnly, int expected)
    {
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        var data = DataManager.Load();
        // The win filter compares against this id, so it must be set before FilterHistory runs.
        data.profile.playFabID = "me";
        var manager = new GameObject("history").AddComponent<MatchHistoryManager>();
        static MatchHistoryData Match(int mode, string id, bool win) => new()
        {
            mode = mode,
            playerMatchData = [new MatchHistoryPlayerData { playFabID = id, isWin = win }],
        };
        // Three matches are of mode 0: a win and a loss of "me", and a win of "other". The fourth
        // is a win in mode 1, which the mode filter drops.
        manager.recentMatchHistory = [Match(0, "me", true), Match(0, "me", false), Match(1, "me", true), Match(0, "other", true)];
        List<MatchHistoryData>? kept = null;
        manager.FilterHistory(0, winOnly, list => kept = list);
        // Without winOnly the count is 2 + 1 = 3, every match of mode 0. With it the count is 1 +
        // 0 = 1, since the loss and the other player's win fall away.
        Assert.Equal(expected + (winOnly ? 0 : 1), kept!.Count);
        // Loads the record again so that the id "me" does not carry over into later tests.
        DataManager.Load();
    }
}
