using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class ServerBalanceTests : AccountsTest
{
    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        PlayFabBackend.MaintenanceClient = null;
        base.Dispose();
    }

    [Fact]
    public void Balances_change_only_through_the_servers_own_client_and_nothing_is_sent_for_no_amount()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayFabId!;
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

        PlayFabBackend.MaintenanceClient = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));
        backend.CashBack(100, "GO", () => finished++);
        backend.BackSkillPoint(3, () => finished++);
        StepUntil(() => finished == 4);
        backend.CutMoney(40, "GO", () => finished++);
        StepUntil(() => finished == 5);
        Assert.Equal((gold + 60, 3), (Balance("GO"), Balance("PO")));
    }

    [Fact]
    public void A_tenth_level_reached_by_the_level_rule_asks_for_its_skill_points_and_the_level_write_is_the_hosts_to_allow()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayFabId!;
        var backend = PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        var data = DataManager.Load();
        data.profile.level = 9;
        PlayFabBackend.MaintenanceClient = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));

        Assert.Equal(450, backend.CheckLevel(5000));
        StepUntil(() => backendHost.Store.Read(() => backendHost.Balance(id, "PO")) == 2);
        // A player's session may not set its own level: the host refuses, the record shows the new one.
        StepUntil(() => logs.Any(l => l.text.StartsWith("Set Statistic fail!")));
        Assert.Equal(10, data.profile.level);
        DataManager.Load();
    }
}
