namespace Fivefold.EndToEnd.Tests;

/// <summary>Games in processes of their own against one Server, driven through their control channels.</summary>
public sealed class OnlineTests
{
    private static (GameControl Ada, GameControl Bo, string AdaId, string BoId) TwoSignedInGames(ServerProcess server)
    {
        var ada = GameControl.Start("--connect", server.Address);
        var bo = GameControl.Start("--connect", server.Address);
        ada.WaitOnline();
        bo.WaitOnline();
        string adaId = ada.Request("signin device-ada Ada", "signin");
        string boId = bo.Request("signin device-bo Bo", "signin");
        return (ada, bo, adaId, boId);
    }

    [Fact]
    public void Two_games_meet_on_the_relay_and_read_each_others_public_profile()
    {
        using var server = ServerProcess.Start();
        var (ada, bo, adaId, boId) = TwoSignedInGames(server);
        using (ada)
        using (bo)
        {
            Assert.NotEqual(adaId, boId);
            Assert.Equal("Bo", ada.Request("profile " + boId, "profile"));
            Assert.Equal("Ada", bo.Request("profile " + adaId, "profile"));

            Assert.Equal("duel", ada.Request("relay-join duel", "relay"));
            Assert.Equal("duel", bo.Request("relay-join duel", "relay"));
            ada.Ok("relay-send 7 hello from Ada");
            bo.WaitFor("relay-received", reply => reply.Contains("7:hello from Ada"));
        }
    }

    [Fact]
    public void A_killed_server_shows_the_offline_pop_up_and_after_a_restart_the_games_come_back_with_their_data()
    {
        using var server = ServerProcess.Start();
        var (ada, bo, adaId, boId) = TwoSignedInGames(server);
        using (ada)
        using (bo)
        {
            ada.Request("relay-join duel", "relay");
            bo.Request("relay-join duel", "relay");
            for (int i = 0; i < 20; i++) ada.Ok($"relay-send 3 move {i}");

            server.Kill();
            var killedAt = DateTime.UtcNow;
            foreach (var game in new[] { ada, bo })
            {
                game.WaitFor("popup", reply => reply.StartsWith("ok shown Warning") && reply.Contains("unreachable"), seconds: 10);
            }
            Assert.True(DateTime.UtcNow - killedAt < TimeSpan.FromSeconds(10));
            Assert.Contains("Fivefold: services unreachable:", ada.Errors);

            server.Restart();
            foreach (var game in new[] { ada, bo })
            {
                game.WaitFor("popup", reply => !reply.Contains("unreachable"), seconds: 20);
            }
            // What the server acknowledged before the kill (accounts and names) is still there.
            Assert.Equal(adaId, ada.Request("signin device-ada", "signin"));
            Assert.Equal("Ada", bo.Request("profile " + adaId, "profile"));
            Assert.Equal("duel2", ada.Request("relay-join duel2", "relay"));
            Assert.Equal("duel2", bo.Request("relay-join duel2", "relay"));
            bo.Ok("relay-send 9 back");
            ada.WaitFor("relay-received", reply => reply.Contains("9:back"));
        }
    }

    [Fact]
    public void A_game_with_no_option_hosts_the_services_and_a_second_game_joins_them()
    {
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
        Assert.Equal("error offline", offline.Send("signin device-x"));
    }
}
