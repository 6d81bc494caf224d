/*
 * Drives real game processes by text commands and checks sign-in, profiles, relay events, stored
 * values, recovery from a killed server, and a game that hosts for another. Two tests take both
 * games from an OnlineFixture and begin with SignIn, whose ids then address the other player in
 * profile and database requests; the third starts its own games. What one game sends is awaited in
 * the other with WaitFor, because it arrives there in a separate process.
 */
namespace Fivefold.EndToEnd.Tests;

/// <summary>Games in processes of their own against one Server, driven through their control channels.</summary>
public sealed class OnlineTests
{
    /// <summary>
    /// Needs a fixture of at least two games. Tuple elements are evaluated left to right, so Ada's
    /// sign-in has been answered before Bo's begins.
    /// </summary>
    private static (GameControl Ada, GameControl Bo, string AdaId, string BoId) SignIn(OnlineFixture online)
    {
        var (ada, bo) = (online.Games[0], online.Games[1]);
        return (ada, bo, ada.Request("signin device-ada Ada", "signin"), bo.Request("signin device-bo Bo", "signin"));
    }

    [Fact]
    public void Two_games_meet_on_the_relay_and_read_each_others_public_profile()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo, adaId, boId) = SignIn(online);
        Assert.NotEqual(adaId, boId);
        Assert.Equal("Bo", ada.Request("profile " + boId, "profile"));
        Assert.Equal("Ada", bo.Request("profile " + adaId, "profile"));

        Assert.Equal("duel", ada.Request("relay-join duel", "relay"));
        Assert.Equal("duel", bo.Request("relay-join duel", "relay"));
        ada.Ok("relay-send 7 hello from Ada");
        // The reply carries the event number before the text, so this checks both.
        bo.WaitFor("relay-received", reply => reply.Contains("7:hello from Ada"));
    }

    [Fact]
    public void A_killed_server_shows_the_offline_pop_up_and_after_a_restart_the_games_come_back_with_their_data()
    {
        using var online = OnlineFixture.Start(games: 2);
        var server = online.Server;
        var (ada, bo, adaId, _) = SignIn(online);
        ada.Request("relay-join duel", "relay");
        bo.Request("relay-join duel", "relay");
        Assert.Equal("written", ada.Request("db-set motto steady", "db"));
        for (int i = 0; i < 20; i++)
        {
            ada.Ok($"relay-send 3 move {i}");
        }

        foreach (var game in online.Games)
        {
            // Declared before the kill, because the games may log these errors as soon as the
            // server is gone.
            game.Expect(CleanLog.ServerAway);
        }

        server.Kill();
        var killedAt = DateTime.UtcNow;
        foreach (var game in new[] { ada, bo })
        {
            game.WaitFor("popup", reply => reply.StartsWith("ok shown Warning") && reply.Contains("unreachable"), seconds: 10);
        }
        // One clock covers both games: it starts once, after the kill, so the two pop-ups together
        // must show within 10 real seconds.
        Assert.True(DateTime.UtcNow - killedAt < TimeSpan.FromSeconds(10));
        ada.WaitForError("Fivefold: services unreachable:");
        // Retry while the server is still down: the pop-up comes back with the reason.
        ada.Press("AcceptButton");
        ada.WaitFor("popup", reply => reply.StartsWith("ok shown Warning") && reply.Contains("unreachable"), seconds: 10);

        server.Restart();
        foreach (var game in new[] { ada, bo })
        {
            // Any reply without the word passes, whether another pop-up shows or none.
            game.WaitFor("popup", reply => !reply.Contains("unreachable"), seconds: 20);
        }
        // What the server acknowledged before the kill (accounts, names, database values) is still there.
        Assert.Equal(adaId, ada.Request("signin device-ada", "signin"));
        Assert.Equal("Ada", bo.Request("profile " + adaId, "profile"));
        bo.Request("signin device-bo", "signin");
        // Bo reads by Ada's id, which shows that the value outlived the kill and can be read from
        // another account.
        Assert.Equal("steady", bo.Request($"db-get {adaId} motto", "db"));
        Assert.Equal("duel2", ada.Request("relay-join duel2", "relay"));
        Assert.Equal("duel2", bo.Request("relay-join duel2", "relay"));
        bo.Ok("relay-send 9 back");
        ada.WaitFor("relay-received", reply => reply.Contains("9:back"));
    }

    [Fact]
    public void A_game_with_no_option_hosts_the_services_and_a_second_game_joins_them()
    {
        // Disposal runs in reverse order of declaration, so the guest ends before the host it is
        // connected to.
        using var host = GameControl.Start();
        host.WaitOnline();
        string hostId = host.Request("signin device-host Host", "signin");
        string address = host.Ok("endpoints");
        using var guest = GameControl.Start("--connect", address);
        guest.WaitOnline();
        guest.Request("signin device-guest Guest", "signin");
        Assert.Equal("Host", guest.Request("profile " + hostId, "profile"));

        using var offline = GameControl.Start("--offline");
        Assert.Equal("ok down", offline.Send("services"));
        // Send returns the raw reply, here an error that the test expects.
        Assert.Equal("error offline", offline.Send("signin device-x"));
    }
}
