namespace Fivefold.EndToEnd.Tests;

/// <summary>Players meet in online rooms through the main menu's own screens, on one Server and its server client.</summary>
public sealed class LobbyTests
{
    private const string MainMenu = "MainMenuA";

    private static void Register(GameControl game, string name)
    {
        game.WaitFor("popup", reply => reply.Contains("Update Available"), 60);
        game.Press("AcceptButton");
        game.WaitForText("Play as guest", 60);
        game.Press("RegisterButton");
        game.Type("UsernameField", name);
        game.Type("E-mailField", name + "@example.org");
        game.Type("PasswordField", "secret-" + name);
        game.Type("RepeatpasswordField", "secret-" + name);
        game.Press("Create");
        game.WaitForScene(MainMenu, 60);
        game.WaitForText(name, 30);
    }

    private static void TryJoin(GameControl game, string password)
    {
        game.WaitForText("Den", 30);
        game.Press("Join");
        game.WaitForText("This room asks for a password");
        game.Type("PasswordRoomInput", password);
        game.Press("PasswordRoomJoin");
    }

    [Fact]
    public void A_locked_custom_room_admits_the_right_password_and_refuses_a_wrong_one()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");

        ada.Press("ModeCustom");
        ada.Press("CreateRoomOpen");
        ada.Type("CreateRoomName", "Den");
        // A named room is locked at once; the creator types its password.
        Assert.Equal("ok true", ada.Send("read CreateRoomPadlock"));
        ada.Type("CreateRoomPassword", "sesame");
        ada.Press("CreateRoomGo");
        ada.WaitForText("Leader", 30);

        bruno.Press("ModeCustom");
        TryJoin(bruno, "wrong");
        bruno.WaitForText("Wrong password");
        Assert.Equal("ok " + MainMenu, bruno.Send("scene"));
        Assert.Equal("ok false", bruno.Send("has-text Seconds a wave"));

        bruno.Type("PasswordRoomInput", "sesame");
        bruno.Press("PasswordRoomJoin");
        bruno.WaitForText("Seconds a wave", 30);
        // Both players see both in the lobby; the slot shows the leader's name once the backend answered.
        bruno.WaitForText("ada", 30);
        ada.WaitForText("bruno", 30);
        Assert.DoesNotContain("sesame", online.Server.Output + online.Server.Errors + ada.Errors + bruno.Errors, StringComparison.Ordinal);
    }
}
