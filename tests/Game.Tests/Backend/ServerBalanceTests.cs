using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class ServerBalanceTests : AccountsTest
{
    private readonly Func<BackendServerClient?> developerTools = PlayFabBackend.DeveloperToolClient;

    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        PlayFabBackend.DeveloperToolClient = developerTools;
        base.Dispose();
    }

    [Fact]
    public void Balances_change_only_through_the_developer_tools_client_and_nothing_is_sent_for_no_amount()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayerId!;
        var backend = PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        int Balance(string code) => backendHost.Store.Read(() => backendHost.Balance(id, code));
        int gold = Balance("GO");
        int finished = 0;

        backend.CashBack(0, "GO", () => finished++);
        backend.CutMoney(-5, "GM", () => finished++);
        Assert.Equal(2, finished);

        // A player's own session names no amount: nothing happens and the refusal is logged.
        backend.CashBack(100, "GO", () => finished++);
        backend.BackSkillPoint(3, () => finished++);
        Frames(3);
        Assert.Equal((2, gold), (finished, Balance("GO")));
        Assert.Contains(logs, l => l.text.Contains("balances change only through the host"));

        // The developer tools' client of a development build pays with the admin key.
        PlayFabBackend.DeveloperToolClient = () => new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.AdminKey(backendHost.Settings.AdminKey));
        backend.CashBack(100, "GO", () => finished++);
        backend.BackSkillPoint(3, () => finished++);
        StepUntil(() => finished == 4);
        backend.CutMoney(40, "GO", () => finished++);
        StepUntil(() => finished == 5);
        Assert.Equal((gold + 60, 3), (Balance("GO"), Balance("PO")));
    }

    [Fact]
    public void A_level_write_the_host_does_not_hold_is_refused_and_the_record_and_host_agree_until_a_grant_reaches_the_tenth_level()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayerId!;
        var backend = PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        var data = DataManager.Load();
        data.profile.level = 9;
        data.profile.exp = 4500;
        backendHost.Store.Write(() =>
        {
            backendHost.WriteStatistic(id, "Level", 9);
            backendHost.WriteStatistic(id, "Exp", 4500);
            // The last daily gift two days ago: one is due.
            backendHost.WriteUserData(id, "dailyGift", TimeText.Write(DateTime.UtcNow.AddDays(-2)), isPublic: true);
            return true;
        });
        int Statistic(string name) => backendHost.Store.Read(() => backendHost.ReadStatistic(id, name));

        // The player's own total would reach level 10: the host holds level 9, so both writes are refused.
        backend.SetLeaderBoard("Exp", 5000, () => Assert.Fail("a level the host does not hold was written"));
        StepUntil(() => logs.Count(l => l.text.StartsWith("Set Statistic fail!")) == 2);
        Assert.Equal((9, 4500, 9, 4500, 0), (data.profile.level, data.profile.exp, Statistic("Level"), Statistic("Exp"),
            backendHost.Store.Read(() => backendHost.Balance(id, "PO"))));
        // What the host holds is written as it stands.
        bool written = false;
        backend.SetLeaderBoard("Exp", 4500, () => written = true);
        StepUntil(() => written);

        // The daily chest's experience takes the host to level 10, and the host pays its skill points with it.
        PlayFabBackend.RewardPaid? paid = null;
        BackendError? refused = null;
        backend.ClaimDaily(p => paid = p, e => refused = e);
        StepUntil(() => paid is not null || refused is not null);
        Assert.Null(refused);
        Assert.Equal((10, 10, 2), (Statistic("Level"), data.profile.level, backendHost.Store.Read(() => backendHost.Balance(id, "PO"))));
        DataManager.Load();
    }
}
