namespace Fivefold.EndToEnd.Tests;

/// <summary>Two games in processes of their own meet in the strategy framework's multiplayer menu and play its map to the end.</summary>
public sealed class FrameworkOnlineTests
{
    private const string Menu = "FrameworkMultiplayer";
    private const string Map = "FrameworkMap";

    /// <summary>Host or Join without a signed-in relay goes to sign in first, then back to the menu.</summary>
    private static void SignInFromTheMenu(GameControl game, string name)
    {
        game.WaitForScene(Menu, 30);
        // The menu notes that its relay client has not signed in yet, and leads to the sign-in.
        game.Expect("[NetworkLobbyManagerUI] the relay client is not in the lobby: PeerCreated");
        game.Press("Host");
        game.PassTheContentDownload();
        game.Press("RegisterButton");
        game.Type("UsernameField", name);
        game.Type("E-mailField", name + "@example.org");
        game.Type("PasswordField", "secret-" + name);
        game.Type("RepeatpasswordField", "secret-" + name);
        game.Press("Create");
        game.WaitForScene(Menu, 60);
        game.WaitForText("Multiplayer", 30);
    }

    private static string State(GameControl game) => game.Ok("framework-state");

    private static int ArmySize(string state)
    {
        var match = System.Text.RegularExpressions.Regex.Match(state, "Army ([0-9]+)");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Ada hosts "Fortress", Bo joins it, both are ready and Ada starts the map; both are on it, running.</summary>
    private static void StartTheMapTogether(GameControl ada, GameControl bo)
    {
        SignInFromTheMenu(ada, "ada");
        SignInFromTheMenu(bo, "bora");

        ada.Type("RoomName", "Fortress");
        ada.Press("Host");
        ada.WaitForText("Connection to lobby is successful", 30);
        bo.Type("RoomName", "Fortress");
        bo.Press("Join");
        bo.WaitForText("Connection to lobby is successful", 30);
        // Both pages list both seats by the players' names.
        foreach (var game in new[] { ada, bo })
        {
            game.WaitFor("framework-seats", r => r.Contains("ada", StringComparison.Ordinal) && r.Contains("bora", StringComparison.Ordinal), 20);
        }

        // A player who takes his ready back holds the start up until he is ready again.
        bo.Press("Ready");
        ada.WaitFor("framework-seats", r => r.Contains("bora ready", StringComparison.Ordinal), 10);
        bo.Press("Ready");
        ada.WaitFor("framework-seats", r => !r.Contains("bora ready", StringComparison.Ordinal), 10);
        ada.Press("StartGame");
        ada.WaitForText("Not all players are ready!", 10);
        Assert.Equal("ok " + Menu, ada.Send("scene"));
        bo.Press("Ready");
        ada.WaitFor("framework-seats", r => r.Contains("bora ready", StringComparison.Ordinal), 10);
        ada.Press("StartGame");
        var started = Patience.Deadline(60);
        while (ada.Send("scene") != "ok " + Map || bo.Send("scene") != "ok " + Map)
        {
            Assert.True(DateTime.UtcNow < started, "not both on the map: " + ada.Send("scene") + " / " + bo.Send("scene") + " " + ada.Send("framework-seats")
                + "\n--- ada\n" + ada.Errors + "\n--- bora\n" + bo.Errors);
            Thread.Sleep(200);
        }
        foreach (var game in new[] { ada, bo })
        {
            game.WaitFor("framework-state", r => r.StartsWith("ok running", StringComparison.Ordinal), 60);
        }
        Assert.Contains("ada", State(ada));
        Assert.Contains("bora", State(bo));
    }

    [Fact]
    public void Two_games_meet_in_the_multiplayer_menu_start_its_map_together_and_play_until_a_centre_falls()
    {
        using var online = OnlineFixture.Start(2, "--scene", Menu);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        StartTheMapTogether(ada, bo);

        // Ada raises barracks, trains footmen as her gold allows and sends them on Bo's centre.
        Assert.StartsWith("ok placed", ada.Send("framework-place 1"));
        var deadline = DateTime.UtcNow.AddSeconds(300);
        var nextAttack = DateTime.MinValue;
        string adaState = State(ada);
        while (!adaState.StartsWith("won", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the match is still on: " + adaState + " / " + State(bo)
                + "\nunits on ada's game: " + ada.Send("framework-units") + "\nunits on bora's game: " + bo.Send("framework-units")
                + "\n" + ada.Errors + "\n" + bo.Errors);
            ada.Send("press FootmanButton");
            // Once she has an army she sends it, and sends the newly trained after it now and then.
            if (ArmySize(adaState) >= 5 && DateTime.UtcNow > nextAttack)
            {
                ada.Send("press AttackButton");
                nextAttack = DateTime.UtcNow.AddSeconds(20);
            }
            Thread.Sleep(1000);
            adaState = State(ada);
        }
        bo.WaitFor("framework-state", r => r.StartsWith("ok lost", StringComparison.Ordinal), 30);
        ada.WaitForText("Victory", 10);
        bo.WaitForText("Defeat", 10);
    }

    [Fact]
    public void A_player_who_leaves_the_online_map_is_back_in_the_multiplayer_menu_and_hosts_a_room_again()
    {
        using var online = OnlineFixture.Start(2, "--scene", Menu);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        StartTheMapTogether(ada, bo);

        bo.Press("LeaveButton");
        bo.WaitForScene(Menu, 30);
        bo.WaitForText("Multiplayer", 10);
        Console.WriteLine("ada after bo left: " + State(ada));
        // He left the room, so the name is free for a room of his own.
        bo.Type("RoomName", "Keep");
        bo.Press("Host");
        bo.WaitForText("Connection to lobby is successful", 30);
        Assert.Equal("ok " + Map, ada.Send("scene"));
    }
}
