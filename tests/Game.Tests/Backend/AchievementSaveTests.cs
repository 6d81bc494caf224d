/*
 * Checks how achievement ids reach a player's stored list and which ones the host accepts. Each
 * test signs in through a client, installs a PlayFabBackend for that player, and seeds the host's
 * counters and list with a server-key client. It then runs AchievementManager, waits on the loop
 * for the success log and reads the list back. The order matters: the static PlayFabBackend.Ins
 * must be set and the seed data written before the manager runs.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class AchievementSaveTests : AccountsTest
{
    /// <summary>
    /// Taken while the test object is constructed, so Dispose can put the static hook back as it
    /// stood before the test.
    /// </summary>
    private readonly Func<BackendServerClient?> developerTools = PlayFabBackend.DeveloperToolClient;

    /// <summary>
    /// Both fields are static and would carry over into later tests, so they are reset before the
    /// base class tears down the loop and hosts.
    /// </summary>
    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        PlayFabBackend.DeveloperToolClient = developerTools;
        base.Dispose();
    }

    [Fact]
    public void The_rules_merge_into_the_own_stored_list_and_another_players_list_needs_the_developer_tools()
    {
        // A fresh GUID, with account creation allowed, gives the test a new player with no stored
        // data. Any login error fails the test at once.
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayerId!;
        PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        var data = DataManager.Load();
        // This client holds the server key, so it can write the records of both players, which the
        // signed-in client is not used for here.
        var server = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));
        string? otherId = null;
        // The second player signs in through a separate client, so services.Backend keeps the
        // first player's session.
        new BackendClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread), new BackendClientSettings("F5F5"))
            .LoginWithCustomId(Guid.NewGuid().ToString(), true, r => otherId = r.PlayerId, e => Assert.Fail(e.ToString()));
        StepUntil(() => otherId is not null);
        // Counts the finished writes. Both records must be stored before the rules run, because
        // the host judges an achievement by the counters it holds.
        int written = 0;
        foreach (string player in new[] { id, otherId! })
        {
            server.UpdateUserData(player, new Dictionary<string, string> { ["MatchProfile"] = "{\"totalMatch\":1,\"airSuperiority\":1}", ["Achievement"] = "{\"Items\":[]}" },
                UserDataPermission.Public, null, () => written++, e => Assert.Fail(e.ToString()));
        }
        StepUntil(() => written == 2);
        var manager = new GameObject("achievements").AddComponent<AchievementManager>();

        // The game's rules find "acv_1" in these counters; the host keeps it because its own rules agree.
        manager.CheckRuleAchievement([new DataManager.MatchProfile { airSuperiority = 1 }, new DataManager.MatchProfile { airSuperiority = 1 }], [id, otherId!]);
        // The success line comes from the save of the player's own list. The log checked next
        // belongs to the other player's list, which is refused.
        StepUntil(() => logs.Any(l => l.text == "Save Achievement Success"));
        Assert.Contains(logs, l => l.text.Contains("written by the server alone"));
        List<string>? stored = null;
        PlayFabBackend.Ins.GetAchievement(ids => stored = ids);
        StepUntil(() => stored is not null);
        Assert.Equal(["acv_1"], stored);

        // The profile form's save: the id goes on the end, twice if it is there already.
        data.profile.achievementIDs = ["acv_1"];
        // The host already holds acv_1 from the first half, so this save should give two equal
        // entries there as well as in the local profile.
        manager.SavePlayerAchievement("acv_1");
        stored = null;
        // Nothing signals the end of this save, so each pass asks for the list again and looks at
        // the latest answer until it has two entries.
        StepUntil(() =>
        {
            PlayFabBackend.Ins.GetAchievement(ids => stored = ids);
            return stored is { Count: 2 };
        });
        Assert.Equal(["acv_1", "acv_1"], data.profile.achievementIDs);
    }

    [Fact]
    public void The_developer_test_match_stores_acv_16_in_front_only_for_a_player_whose_matches_earned_it()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayerId!;
        PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        DataManager.Load();
        var server = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));
        // Overwrites both the counters and the list, so each case starts from acv_3 alone whatever
        // the case before it left behind.
        void Lifetime(string counters)
        {
            bool done = false;
            server.UpdateUserData(id, new Dictionary<string, string> { ["MatchProfile"] = counters, ["Achievement"] = "{\"Items\":[\"acv_3\"]}" },
                UserDataPermission.Public, null, () => done = true, e => Assert.Fail(e.ToString()));
            StepUntil(() => done);
        }
        // Runs the test match and returns the list the host holds afterwards. The logs are cleared
        // first, or the second run would match the first run's success line and read the list too
        // early.
        List<string> TestMatch()
        {
            logs.Clear();
            new GameObject("achievements").AddComponent<AchievementManager>().DummyAvievement();
            StepUntil(() => logs.Any(l => l.text == "Save Achievement Success"));
            List<string>? stored = null;
            PlayFabBackend.Ins!.GetAchievement(ids => stored = ids);
            StepUntil(() => stored is not null);
            return stored!;
        }

        // The test match's counters are the developer's word alone: the host keeps what is held.
        Lifetime("{\"totalMatch\":3}");
        // The save reports success even though nothing is added, so only the list read back shows
        // that acv_16 was left out.
        Assert.Equal(["acv_3"], TestMatch());
        // With 2000000 in dmgRecivePoint the host's own counters support acv_16, and it goes in
        // front of acv_3.
        Lifetime("{\"totalMatch\":3,\"dmgRecivePoint\":2000000}");
        Assert.Equal(["acv_16", "acv_3"], TestMatch());
    }
}
