using Fivefold.Game.Tests.Match.Director;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class MatchUploadTests
{
    [Fact]
    public void A_finished_offline_match_of_a_signed_in_player_changes_the_statistics_by_the_hosts_rules()
    {
        using var host = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        Assert.NotEmpty(id);
        int Stat(string name) => host.Store.Read(() => host.ReadStatistic(id, name));
        int pointBefore = Stat("Point");
        PlayFabBackend.Ins = new PlayFabBackend(client, id, "Guest");
        // The signed-in player's record names him, as the profile load does (an earlier test may have left another).
        DataManager.Load().profile.playFabID = id;
        var lines = new List<string>();
        using var sink = Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => lines.Add(text));
        try
        {
            using var b = new DirectorBattle();
            b.Battle.OnFactionDefeatedLocal(1);
            b.RunSeconds(4f);
            var own = InGameUtility.Ins!.lastMatchResults.Single(r => r.playFabID == id);
            var rule = host.Rules.MatchTypes["AI"];
            Assert.Equal(1, Stat("Battle"));
            Assert.Equal(Math.Max(0, pointBefore + (own.isWin ? rule.PointWin : -rule.PointLoss)), Stat("Point"));
            Assert.True(host.Store.Read(() => host.Balance(id, "GO")) > 0);
            // The upload's log line holds its arguments, the match type by number (AI).
            Assert.Contains(lines, l => l.StartsWith("SaveMatchProfiles {\"id\":[\"" + id, StringComparison.Ordinal)
                && l.EndsWith("\"matchType\":" + (int)MatchType.AI + "}", StringComparison.Ordinal));
            // The chain ran its four rank steps to the end, each answering for the player.
            Assert.Equal(4, lines.Count(l => l.StartsWith("{\"Items\":[{\"idPlayer\":\"" + id, StringComparison.Ordinal)));
        }
        finally
        {
            PlayFabBackend.Ins = null;
        }
    }
}
