namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// A signed-in game whose Server goes away and comes back, and that never signs in again: its
/// own database connection, not a test's, must carry on.
/// </summary>
public sealed class DatabaseReconnectTests
{
    [Fact]
    public void A_player_left_in_the_menu_across_a_Server_restart_shows_online_again_without_signing_in()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Register("ada");
        string adaId = ada.Send("me")[3..];
        Assert.NotEmpty(adaId);
        bo.Request("signin device-bo", "signin");
        string Stamp() => bo.Request($"db-get {adaId} lastOnline", "db");
        var deadline = Patience.Deadline(30);
        while (Stamp().Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "ada's game never stamped her presence");
            Thread.Sleep(500);
        }

        foreach (var game in online.Games)
        {
            game.Expect(CleanLog.ServerAway);
        }

        var (code, _) = online.Server.Interrupt();
        Assert.Equal(0, code);
        online.Server.Restart();
        ada.WaitFor("popup", reply => !reply.Contains("unreachable"), seconds: 20);

        // Friends see a player online by the stamp his own game writes every ten seconds.
        bo.Request("signin device-bo", "signin");
        string before = Stamp();
        deadline = Patience.Deadline(40);
        while (Stamp() == before)
        {
            Assert.True(DateTime.UtcNow < deadline, "ada's game stopped stamping after the restart: " + before);
            Thread.Sleep(1000);
        }
    }
}
