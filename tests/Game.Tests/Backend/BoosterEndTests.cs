/*
 * Checks who may change the end times of a player's two boosters, dateExp and datePoint. The
 * server client first stores an end one day in the past; the signed-in client then tries a future
 * end, which is refused, and an empty one, which is accepted. Each step compares the local
 * profile, and the final step also reads the host through StoredEnd.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class BoosterEndTests : AccountsTest
{
    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        base.Dispose();
    }

    /// <summary>
    /// Reads one stored value as the host has it. A missing key comes back as empty text, so null
    /// means only that no answer has arrived, and the wait ends even when the key is gone.
    /// </summary>
    private string StoredEnd(BackendServerClient server, string id, string key)
    {
        string? value = null;
        server.GetUserData(id, [key], data => value = data.TryGetValue(key, out var r) ? r.Value : "", e => Assert.Fail(e.ToString()));
        StepUntil(() => value is not null);
        return value!;
    }

    [Fact]
    public void A_run_out_booster_is_emptied_on_the_host_and_a_client_cannot_set_an_end_of_its_own()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        string id = services.Backend.PlayerId!;
        PlayFabBackend.Ins = new PlayFabBackend(services.Backend, id, "Tester");
        var data = DataManager.Load();
        var server = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));
        string past = TimeText.Write(DateTime.UtcNow.AddDays(-1));
        bool written = false;
        server.UpdateUserData(id, new Dictionary<string, string> { ["dateExp"] = past, ["datePoint"] = past }, UserDataPermission.Private,
            null, () => written = true, e => Assert.Fail(e.ToString()));
        StepUntil(() => written);
        // The server's write reaches only the host, so the local profile is given the same end by
        // hand. The refusal check below compares against it.
        data.profile.dateExp = past;

        // A made-up end is refused before it is sent, and the record keeps what it had.
        PlayFabBackend.Ins.SetInventoryExp(TimeText.Write(DateTime.UtcNow.AddYears(5)));
        // A refusal leaves no new value to wait for, so a fixed two frames pass before the record
        // and the log are checked.
        Frames(2);
        Assert.Equal(past, data.profile.dateExp);
        Assert.Contains(logs, l => l.text.StartsWith("Error: ", StringComparison.Ordinal));

        // Both have run out: the empty ends the presence stamp sends are taken, on the host and in the record.
        data.profile.datePoint = past;
        PlayFabBackend.Ins.SetInventoryExp("");
        PlayFabBackend.Ins.SetInventoryPoint("");
        // Each pass reads the host again, and datePoint is read only once dateExp has come back
        // empty.
        StepUntil(() => StoredEnd(server, id, "dateExp") == "" && StoredEnd(server, id, "datePoint") == "");
        Assert.Equal(("", ""), (data.profile.dateExp, data.profile.datePoint));
    }
}
