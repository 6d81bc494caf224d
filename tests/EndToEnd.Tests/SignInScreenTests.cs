namespace Fivefold.EndToEnd.Tests;

/// <summary>Players use the real first screens (content download, register, sign in) against one Server.</summary>
public sealed class SignInScreenTests
{
    private const string MainMenu = "MainMenuA";

    private static void PassTheContentDownload(GameControl game) => game.PassTheContentDownload();

    private static void Register(GameControl game, string name) => game.Register(name);

    [Fact]
    public void Two_players_register_on_one_server_and_their_accounts_outlive_a_restart()
    {
        using var online = OnlineFixture.Start(games: 2);
        Register(online.Games[0], "ada");
        Register(online.Games[1], "bruno");

        foreach (var game in online.Games)
        {
            game.Expect(CleanLog.ServerAway);
        }

        var (code, _) = online.Server.Interrupt();
        Assert.Equal(0, code);
        online.Server.Restart();

        // A new machine (a fresh profile) signs in to the account made before the restart.
        using var again = GameControl.Start("--connect", online.Server.Address);
        again.WaitOnline();
        PassTheContentDownload(again);
        again.Press("SignInButton");
        again.Type("UsernameField", "ada");
        again.Type("PasswordField", "secret-ada");
        again.Press("SignIn");
        again.WaitForScene(MainMenu, 30);
    }
}
