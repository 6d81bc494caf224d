namespace Fivefold.EndToEnd.Tests;

/// <summary>Players meet in online rooms through the main menu's own screens, on one Server and its server client.</summary>
public sealed class LobbyTests
{
    private const string MainMenu = "MainMenuA";

    private const string HeroChoice = "PilihHero";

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

    private static string Me(GameControl game) => game.Ok("me");

    private static void Befriend(GameControl asker, GameControl friend)
    {
        string friendId = Me(friend);
        string askerId = Me(asker);
        asker.Ok("friend-add " + friendId);
        asker.WaitFor("status friend", r => r == "ok done");
        friend.Ok("friend-accept " + askerId);
        friend.WaitFor("status friend", r => r == "ok done");
    }

    /// <summary>The player opens the party room for a three against three match against computer opponents.</summary>
    private static void OpenComputerParty(GameControl game)
    {
        game.Press("ModeAi");
        game.Press("Size6");
        game.WaitForText("Computer difficulty", 30);
    }

    private static void ChooseAndConfirm(GameControl game, string faction)
    {
        game.WaitForText("Choose your faction", 60);
        game.Press("Faction" + faction);
        // A new player owns no spells: every spell button is locked.
        Assert.StartsWith("error", game.Send("press Spell1"));
        game.Press("SelectFactionReady");
    }

    /// <summary>The leader opens the custom room "Den" with the padlock off, in the size the button names (the room's own size without one), and leads it.</summary>
    private static void OpenDen(GameControl leader, string? sizeButton = null)
    {
        leader.Press("ModeCustom");
        leader.Press("CreateRoomOpen");
        leader.Type("CreateRoomName", "Den");
        // An open room: the creator takes the padlock off.
        leader.Press("CreateRoomPadlock");
        Assert.Equal("ok false", leader.Send("read CreateRoomPadlock"));
        if (sizeButton is not null)
        {
            leader.Press(sizeButton);
        }
        leader.Press("CreateRoomGo");
        leader.WaitForText("Leader", 30);
    }

    /// <summary>A player finds the open room "Den" in the custom room list and joins it; its leader sees him come in.</summary>
    private static void JoinDen(GameControl member, string memberName, GameControl leader)
    {
        member.Press("ModeCustom");
        member.WaitForText("Den", 30);
        member.Press("Join");
        member.WaitForText("Seconds a wave", 30);
        leader.WaitForText(memberName, 30);
    }

    /// <summary>The leader sets how many waves the match has and how long each lasts; the member sees the count.</summary>
    private static void SetWaves(GameControl leader, GameControl member, string waves, string seconds)
    {
        leader.Type("CustomWaves", waves);
        leader.Type("CustomWaveTime", seconds);
        member.WaitFor("read CustomWaves", r => r == "ok " + waves, 20);
    }

    /// <summary>The leader starts the room; each of the two players chooses a faction and reaches the hero choice.</summary>
    private static void StartToHeroChoice(GameControl leader, string leaderFaction, GameControl member, string memberFaction)
    {
        leader.Press("CustomStart");
        ChooseAndConfirm(leader, leaderFaction);
        ChooseAndConfirm(member, memberFaction);
        foreach (var game in new[] { leader, member })
        {
            game.WaitForScene(HeroChoice, 60);
        }
    }

    /// <summary>The battle plays to its end on the server client, and both players see the one result.</summary>
    private static void BothShowOneResult(GameControl first, GameControl second, int seconds)
    {
        string firstShown = first.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), seconds)[3..];
        string secondShown = second.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 30)[3..];
        Assert.Equal(firstShown[(firstShown.IndexOf(':') + 1)..], secondShown[(secondShown.IndexOf(':') + 1)..]);
    }

    [Fact]
    public void A_party_of_two_finds_a_room_against_computers_passes_the_ready_check_chooses_factions_and_plays_the_battle_to_its_end()
    {
        using var online = OnlineFixture.Start(games: 3);
        var (ada, bruno, carl) = (online.Games[0], online.Games[1], online.Games[2]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        Register(carl, "carl");
        Befriend(ada, bruno);

        // Ada makes the party and invites her friend from the friend panel.
        OpenComputerParty(ada);
        // Bruno is ada's one friend: the panel counts him online.
        ada.WaitForText("bruno", 40);
        ada.WaitForText("Online 1/1", 40);
        ada.Press("Invite");
        bruno.WaitForText("Invited you to party:", 30);
        bruno.Press("PartyInviteAccept");
        ada.WaitForText("bruno", 30);
        bruno.WaitForText("Computer difficulty", 30);

        // The leader starts; the member follows her into the room the server client gave her.
        ada.Press("PartyStart");
        ada.WaitForText("Finding a match", 30);
        bruno.WaitForText("Finding a match", 30);
        // The computers hold the other team's seats; the counter counts the players found: two of six.
        ada.WaitForText("2 / 6", 30);

        // A third player searching on his own fills the room's last human seat.
        OpenComputerParty(carl);
        carl.Press("PartyStart");
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.WaitForText("Accept", 30);
        }
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.Press("FindMatchConfirm");
        }

        ChooseAndConfirm(ada, "Robot");
        ChooseAndConfirm(bruno, "Angel");
        // Each player's choice reaches the others' panels.
        ada.WaitFor("read TeamEntry1", r => r.Contains("Angel"), 20);
        bruno.WaitFor("read TeamEntry0", r => r.Contains("Robot"), 20);
        ChooseAndConfirm(carl, "Orc");
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.WaitForText("The battle is about to begin", 40);
        }
        // Every device shows the same line-up: its own team first, the computer team after.
        foreach (var game in new[] { ada, bruno, carl })
        {
            Assert.Equal("Robot", game.Read("VersusEntry0/Faction"));
            Assert.Equal("Angel", game.Read("VersusEntry1/Faction"));
            Assert.Equal("Orc", game.Read("VersusEntry2/Faction"));
            Assert.Equal("AI", game.Read("VersusEntry5/Name"));
        }

        // The hero choice: the server client grants each pick, and a team-mate's hero cannot be taken.
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.WaitForScene(HeroChoice, 60);
            game.WaitForText("Choose your hero", 20);
        }
        ada.Press("PickHero15");
        bruno.WaitFor("press PickHero15", r => r == "error not a pressable button", 20);
        carl.WaitFor("press PickHero15", r => r == "error not a pressable button", 20);
        bruno.Press("PickHero30");
        ada.WaitFor("press PickHero30", r => r == "error not a pressable button", 20);
        // A confirm only waits for the room's deadline, which takes every player on at once.
        bruno.Press("HeroConfirm");
        bruno.WaitForText("Loading...", 10);

        // Then every device loads the battle the server client opened for the room, and it runs.
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.WaitForScene("Gameplay", 90);
        }
        foreach (var game in new[] { ada, bruno, carl })
        {
            game.WaitFor("battle-state", r => r == "ok running", 90);
        }
        ada.WaitFor("battle-buy", r => r == "ok bought", 20);

        // The team gives the battle up by a vote, as players do from the HUD: the battle ends,
        // and every player sees the one result.
        ada.Press("Surrender");
        ada.Press("LeaveYes");
        bruno.WaitForText("Surrender?", 30);
        bruno.Press("VoteYes");
        string adaShown = ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 60)[3..];
        foreach (var game in new[] { bruno, carl })
        {
            string shown = game.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 30)[3..];
            Assert.Equal(adaShown[(adaShown.IndexOf(':') + 1)..], shown[(shown.IndexOf(':') + 1)..]);
        }
        Assert.Contains("/0/lost/", adaShown);

        // Back in the menu from the result, the friends reach each other as before the battle: a new invitation comes through.
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitFor("press ResultContinue", r => r.StartsWith("ok", StringComparison.Ordinal), 30);
        }
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForScene(MainMenu, 60);
        }
        OpenComputerParty(ada);
        ada.WaitForText("Online 1/1", 40);
        ada.Press("Invite");
        bruno.WaitForText("Invited you to party:", 30);
    }

    [Fact]
    public void Two_leaders_who_chose_the_same_free_room_both_claim_it_and_the_one_refused_chooses_again_and_joins_the_other()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        foreach (var game in new[] { ada, bruno })
        {
            game.Press("ModeNormal");
            game.Press("Size2");
            game.WaitForText("Find match", 30);
        }

        // Each leader reads the room list and chooses before either acts on his choice: both choose the same free room.
        foreach (var game in new[] { ada, bruno })
        {
            Assert.Equal("on", game.Ok("room-choice-hold on"));
            game.Press("PartyStart");
        }
        string adaChoice = ada.WaitFor("room-choice", r => r.StartsWith("ok held", StringComparison.Ordinal), 30);
        string brunoChoice = bruno.WaitFor("room-choice", r => r.StartsWith("ok held", StringComparison.Ordinal), 30);
        Assert.StartsWith("ok held Claim ", adaChoice);
        Assert.Equal(adaChoice, brunoChoice);

        // Both claim it: the server client gives it to the first claim and refuses the other.
        const string Refused = "The room claim failed: the room is already claimed";
        foreach (var game in new[] { ada, bruno })
        {
            game.Expect(Refused);
            game.Ok("room-choice-hold off");
        }

        // The refused leader chooses again, finds the other's room and joins it: the room is full and asks both.
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForText("Accept", 60);
        }
        Assert.Equal(1, new[] { ada, bruno }.Count(g => g.Errors.Contains(Refused, StringComparison.Ordinal)));
        foreach (var game in new[] { ada, bruno })
        {
            game.Press("FindMatchConfirm");
        }
        ChooseAndConfirm(ada, "Robot");
        ChooseAndConfirm(bruno, "Orc");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForText("The battle is about to begin", 40);
        }
    }

    [Fact]
    public void A_party_of_two_against_computers_sees_the_computer_team_and_the_one_seat_still_searched_and_the_leaders_cancel_ends_the_search_for_both()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        Befriend(ada, bruno);
        OpenComputerParty(ada);
        ada.WaitForText("Online 1/1", 40);
        ada.Press("Invite");
        bruno.WaitForText("Invited you to party:", 30);
        bruno.Press("PartyInviteAccept");
        ada.WaitForText("bruno", 30);
        bruno.WaitForText("Computer difficulty", 30);

        ada.Press("PartyStart");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForText("Finding a match", 30);
            // The computers hold the other team's three seats: only the third seat of the party's team is searched for.
            game.WaitForText("2 / 6", 30);
            foreach (int slot in new[] { 5, 6, 7 })
            {
                Assert.Equal("Computer", game.Read($"FindMatchSlot{slot}/State"));
                Assert.EndsWith("Easy", game.Read($"FindMatchSlot{slot}/Label"));
            }
            Assert.Equal("Searching...", game.Read("FindMatchSlot2/Empty"));
        }

        // The leader gives the search up: his member does not go on searching alone.
        ada.Press("FindMatchCancel");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitFor("has-text Finding a match", r => r == "ok false", 30);
            game.WaitForText("Play online", 30);
        }
    }

    [Fact]
    public void A_player_alone_against_one_computer_opens_his_own_room_takes_no_server_room_and_plays_the_battle()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        Register(ada, "ada");
        string id = Me(ada);
        ada.Press("ModeAi");
        ada.Press("Size2");
        ada.WaitForText("Computer difficulty", 30);
        ada.Press("PartyStart");

        // Nobody else is asked: the room is hers alone and its check passes at once.
        ChooseAndConfirm(ada, "Robot");
        ada.WaitForText("The battle is about to begin", 40);
        Assert.Equal("Robot", ada.Read("VersusEntry0/Faction"));
        Assert.Equal("AI", ada.Read("VersusEntry5/Name"));
        ada.WaitForScene("Gameplay", 90);
        ada.WaitFor("battle-state", r => r == "ok running", 90);
        ada.WaitFor("battle-buy", r => r == "ok bought", 20);

        // She made the room; she never joined one of the server client's.
        Assert.Contains("(" + id + ") created '", online.Server.Errors);
        Assert.DoesNotContain("(" + id + ") joined '", online.Server.Errors);
        // Her battle went on offline as it loaded: she left the room for good, so the relay kept
        // no seat of hers for a rejoin, and a whole wave later none has run out.
        ada.WaitFor("read WaveClock", r => r.StartsWith("ok Wave 2 ", StringComparison.Ordinal), 120);
        Assert.DoesNotContain("expired", online.Server.Errors);
    }

    /// <summary>
    /// Back in the menu from a battle against one computer, the player makes a party for the next
    /// match and its screen opens: the party of the battle before is gone, not watched still.
    /// </summary>
    [Fact]
    public void After_a_battle_against_one_computer_the_player_makes_the_next_party_and_its_screen_opens()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        Register(ada, "ada");
        ada.Press("ModeAi");
        ada.Press("Size2");
        ada.WaitForText("Computer difficulty", 30);
        ada.Press("PartyStart");
        ChooseAndConfirm(ada, "Robot");
        ada.WaitForScene("Gameplay", 90);
        ada.WaitFor("battle-state", r => r == "ok running", 90);
        ada.Press("Surrender");
        ada.Press("LeaveYes");
        ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 60);
        ada.WaitFor("press ResultContinue", r => r.StartsWith("ok", StringComparison.Ordinal), 30);
        ada.WaitForScene(MainMenu, 60);
        ada.WaitForText("Play online", 30);

        ada.Press("ModeNormal");
        ada.Press("Size2");
        // The party screen of the new party, with its own search.
        ada.WaitForText("Find match", 30);
    }

    [Fact]
    public void A_locked_custom_room_admits_the_right_password_refuses_a_wrong_one_and_plays_its_battle_to_the_end()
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
        bruno.Expect("Join Room Failed: ");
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

        // The leader makes the match short; a value below the minimum is refused, and the member sees what the room holds.
        ada.Type("CustomWaves", "1");
        ada.Type("CustomWaveTime", "14");
        Assert.Equal("15", ada.Read("CustomWaveTime"));
        ada.Type("CustomWaveTime", "15");
        bruno.WaitFor("read CustomWaves", r => r == "ok 1", 20);
        bruno.WaitFor("read CustomWaveTime", r => r == "ok 15", 20);
        Assert.Equal("error no such object", bruno.Send("press CustomStart"));
        StartToHeroChoice(ada, "Demon", bruno, "Human");
        // In two teams of one, a hero the other side took is still free.
        ada.Press("PickHero15");
        bruno.Press("PickHero15");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForScene("Gameplay", 90);
        }
        BothShowOneResult(ada, bruno, 180);
    }

    /// <summary>The leader puts a computer opponent on an empty slot of her custom room.</summary>
    private static void PlaceComputer(GameControl leader, int slot, string faction)
    {
        leader.Press("CustomSlot" + slot);
        leader.WaitForText("Computer opponent", 20);
        leader.Press("AiFaction" + faction);
        leader.Press("AiDifficulty0");
        leader.Press("AiPlace");
        leader.WaitFor("read CustomSlot" + slot + "/Name", r => r.StartsWith("ok " + FactionName(faction), StringComparison.Ordinal), 20);
    }

    private static string FactionName(string index) => index switch { "0" => "Human", "1" => "Robot", "2" => "Angel", "3" => "Demon", _ => "Orc" };

    [Fact]
    public void A_one_against_one_custom_room_of_one_player_and_a_computer_plays_its_battle_to_the_end()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        Register(ada, "ada");

        ada.Press("ModeCustom");
        ada.Press("CreateRoomOpen");
        ada.Type("CreateRoomName", "Den");
        ada.Press("CreateRoomPadlock");
        ada.Press("CreateRoomSize0");
        ada.Press("CreateRoomGo");
        ada.WaitForText("Leader", 30);
        // The other side's one seat goes to a computer: the room is full with one player in it.
        PlaceComputer(ada, 5, "3");
        ada.Type("CustomWaves", "1");
        ada.Type("CustomWaveTime", "15");
        ada.Press("CustomStart");
        ChooseAndConfirm(ada, "Robot");
        ada.WaitForScene(HeroChoice, 60);
        ada.Press("PickHero15");
        ada.WaitForScene("Gameplay", 90);
        ada.WaitFor("battle-state", r => r == "ok running", 90);
        ada.WaitFor("battle-buy", r => r == "ok bought", 20);
        string shown = ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 180)[3..];
        // The computer's seat is the other team's row of the one result.
        Assert.Contains("/1/", shown);
    }

    [Fact]
    public void An_open_three_against_three_custom_room_with_two_players_and_four_computers_plays_its_battle_to_the_end()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");

        OpenDen(ada, "CreateRoomSize1");
        JoinDen(bruno, "bruno", ada);
        bruno.WaitForText("ada", 30);
        // Three a side: the two players hold slots 0 and 1; the leader fills the four others with computers.
        ada.WaitFor("read CustomSlot1/Name", r => r.StartsWith("ok bruno", StringComparison.Ordinal), 30);
        PlaceComputer(ada, 2, "4");
        PlaceComputer(ada, 5, "0");
        PlaceComputer(ada, 6, "2");
        PlaceComputer(ada, 7, "1");
        // The member sees the computers the leader placed.
        bruno.WaitFor("read CustomSlot7/Name", r => r.StartsWith("ok Robot", StringComparison.Ordinal), 30);

        SetWaves(ada, bruno, "1", "15");
        StartToHeroChoice(ada, "Demon", bruno, "Human");
        // Team-mates: the hero one took is no longer free for the other.
        ada.Press("PickHero15");
        bruno.WaitFor("press PickHero15", r => r == "error not a pressable button", 20);
        bruno.Press("PickHero30");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForScene("Gameplay", 90);
        }
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitFor("battle-state", r => r == "ok running", 90);
        }
        bruno.WaitFor("battle-buy", r => r == "ok bought", 20);
        BothShowOneResult(ada, bruno, 180);
    }

    /// <summary>The creator opens a custom room called "Den" of the given size button, locked with <paramref name="password"/> or open.</summary>
    private static void CreateDen(GameControl creator, string size, string? password)
    {
        creator.Press("ModeCustom");
        creator.Press("CreateRoomOpen");
        creator.Type("CreateRoomName", "Den");
        if (password is null)
        {
            creator.Press("CreateRoomPadlock");
        }
        else
        {
            creator.Type("CreateRoomPassword", password);
        }
        creator.Press("CreateRoomSize" + size);
        creator.Press("CreateRoomGo");
        creator.WaitForText("Leader", 30);
    }

    [Fact]
    public void A_joiner_whose_room_filled_while_he_typed_its_password_is_told_the_room_is_full_and_the_leader_still_starts_the_battle()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        CreateDen(ada, "0", "sesame");

        // Bruno picks the room while its one free seat is still free, and is asked for its password.
        bruno.Press("ModeCustom");
        bruno.WaitForText("1 / 2", 30);
        bruno.Press("Join");
        bruno.WaitForText("This room asks for a password");
        // Meanwhile ada gives the seat to a computer; bruno's list shows the room full.
        PlaceComputer(ada, 5, "3");
        bruno.WaitForText("2 / 2", 30);
        bruno.Type("PasswordRoomInput", "sesame");
        bruno.Press("PasswordRoomJoin");

        // The room he picked had a seat, the room he reached has none: he is told so and is back in the menu.
        bruno.WaitForText("Room Full", 30);
        bruno.WaitFor("has-text Seconds a wave", r => r == "ok false", 30);
        Assert.Equal("ok " + MainMenu, bruno.Send("scene"));
        ada.WaitFor("has-text bruno", r => r == "ok false", 30);

        // The room is as ada left it, and she starts its battle against her computer.
        ada.Type("CustomWaves", "1");
        ada.Type("CustomWaveTime", "15");
        ada.Press("CustomStart");
        ChooseAndConfirm(ada, "Robot");
        ada.WaitForScene(HeroChoice, 60);
        ada.Press("PickHero15");
        ada.WaitForScene("Gameplay", 90);
        ada.WaitFor("battle-state", r => r == "ok running", 90);
    }

    [Fact]
    public void When_the_creator_leaves_his_custom_room_the_next_player_leads_it_from_the_first_slot()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        CreateDen(ada, "1", null);
        bruno.Press("ModeCustom");
        bruno.WaitForText("Den", 30);
        bruno.Press("Join");
        bruno.WaitForText("Seconds a wave", 30);
        bruno.WaitFor("read CustomSlot1/Name", r => r.StartsWith("ok bruno", StringComparison.Ordinal), 30);
        ada.WaitForText("bruno", 30);

        // The creator leaves through the room's own button and its question.
        ada.Press("CustomLeave");
        ada.WaitForText("Are u sure?");
        ada.Press("AcceptButton");
        ada.WaitFor("has-text Seconds a wave", r => r == "ok false", 30);

        // Bruno leads now, from the first slot, and has the leader's controls.
        bruno.WaitFor("read CustomSlot0/Name", r => r.StartsWith("ok bruno", StringComparison.Ordinal), 30);
        bruno.WaitFor("read CustomSlot1/Name", r => !r.Contains("bruno", StringComparison.Ordinal), 30);
        PlaceComputer(bruno, 5, "1");

        // Ada is back on the room list; she finds the room under its new creator and comes back in beside him.
        ada.WaitForText("Created By: bruno", 30);
        ada.Press("Join");
        ada.WaitForText("Seconds a wave", 30);
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitFor("read CustomSlot0/Name", r => r.StartsWith("ok bruno", StringComparison.Ordinal), 30);
            game.WaitFor("read CustomSlot1/Name", r => r.StartsWith("ok ada", StringComparison.Ordinal), 30);
        }
        Assert.Equal("error no such object", ada.Send("press CustomStart"));
    }

    /// <summary>
    /// Ada and Bruno meet in an open custom room, one a side, and use the battle's chat box as
    /// players do: a line to everybody reaches Bruno's screen through the database, a line to
    /// Ada's own team comes back to her and never reaches Bruno, and Bruno's answer reaches Ada.
    /// </summary>
    [Fact]
    public void In_a_custom_rooms_battle_a_line_to_everybody_reaches_the_opponent_and_a_team_line_stays_with_its_team()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");

        OpenDen(ada);
        JoinDen(bruno, "bruno", ada);
        SetWaves(ada, bruno, "2", "30");
        StartToHeroChoice(ada, "Demon", bruno, "Human");
        ada.Press("PickHero15");
        bruno.Press("PickHero15");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForScene("Gameplay", 90);
            game.WaitFor("battle-state", r => r == "ok running", 90);
        }

        ada.Press("Chat");
        // The box writes to the own team until its switch is pressed.
        Assert.Equal("To team", ada.Read("ChatTarget"));
        ada.Press("ChatTarget");
        Assert.Equal("To all", ada.Read("ChatTarget"));
        ada.Type("ChatInput", "good luck bruno");
        ada.Press("ChatSend");
        bruno.WaitForText("good luck bruno", 20);
        ada.WaitForText("good luck bruno", 20);

        ada.Press("ChatTarget");
        ada.Type("ChatInput", "only my team hears this");
        ada.Press("ChatSend");
        ada.WaitForText("only my team hears this", 20);
        bruno.Press("Chat");
        bruno.Press("ChatTarget");
        bruno.Type("ChatInput", "thanks ada");
        bruno.Press("ChatSend");
        ada.WaitForText("thanks ada", 20);
        bruno.WaitForText("thanks ada", 20);
        Assert.Equal("ok false", bruno.Send("has-text only my team hears this"));

        BothShowOneResult(ada, bruno, 240);
    }
    /// <summary>
    /// Two players of a one-against-one normal match pass the ready check; in faction selection
    /// Ada presses the back key. She is back on the main menu; her seat went with her, so Bruno
    /// does not go on alone to the hero choice of a battle the server client never opens: he is
    /// told the match cannot start and is back on the main menu too.
    /// </summary>
    [Fact]
    public void A_player_who_presses_back_in_faction_selection_goes_to_the_main_menu_and_the_other_is_told_the_match_cannot_start()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        foreach (var game in new[] { ada, bruno })
        {
            game.Press("ModeNormal");
            game.Press("Size2");
            game.WaitForText("Find match", 30);
        }
        // Ada's room is in the list before Bruno reads it: he joins it.
        ada.Press("PartyStart");
        ada.WaitForText("Finding a match", 30);
        bruno.Press("PartyStart");
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForText("Accept", 60);
        }
        foreach (var game in new[] { ada, bruno })
        {
            game.Press("FindMatchConfirm");
        }
        foreach (var game in new[] { ada, bruno })
        {
            game.WaitForText("Choose your faction", 60);
        }

        Assert.Equal("ok pressed", ada.Send("key escape"));
        ada.WaitFor("has-text Choose your faction", r => r == "ok false", 30);
        ada.WaitForText("Play online", 30);

        bruno.WaitFor("popup", r => r.Contains(OnlineBattleStartNotice, StringComparison.Ordinal), 30);
        bruno.WaitForText("Play online", 30);
        Assert.Equal("ok false", bruno.Send("has-text Choose your faction"));
        Assert.Equal("ok " + MainMenu, bruno.Send("scene"));
        // Never by way of the hero choice and a battle start that failed.
        Assert.DoesNotContain("[Online Battle]", bruno.Errors, StringComparison.Ordinal);
        bruno.Press("CancelButton");
        bruno.WaitFor("popup", r => r == "ok hidden");
    }

    private const string OnlineBattleStartNotice = "Start Match Fail";

    /// <summary>
    /// In her custom room Ada presses the back key: it asks "Are u sure?" as the Leave button does.
    /// "No" keeps her in the room and the key asks again; "Yes" takes her back to the room list
    /// (where her room, left empty, is no more).
    /// </summary>
    [Fact]
    public void In_a_custom_room_the_back_key_asks_as_the_leave_button_does_and_leaves_only_on_yes()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        Register(ada, "ada");
        OpenDen(ada);

        Assert.Equal("ok pressed", ada.Send("key escape"));
        ada.WaitForText("Are u sure?");
        Assert.Equal("ok true", ada.Send("has-text Seconds a wave"));
        ada.Press("CancelButton");
        ada.WaitFor("has-text Are u sure?", r => r == "ok false");
        Assert.Equal("ok true", ada.Send("has-text Seconds a wave"));

        Assert.Equal("ok pressed", ada.Send("key escape"));
        ada.WaitForText("Are u sure?");
        ada.Press("AcceptButton");
        ada.WaitFor("has-text Seconds a wave", r => r == "ok false", 30);
        ada.WaitForText("Create room", 30);
    }

    /// <summary>
    /// Bruno comes into Ada's party by her invitation, straight from the main screen, and leaves it:
    /// the match menu he lands on shows the party's map in its picker, not an empty box.
    /// </summary>
    [Fact]
    public void A_member_who_leaves_the_party_he_was_invited_to_sees_the_parties_map_in_the_match_menu()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bruno) = (online.Games[0], online.Games[1]);
        Register(ada, "ada");
        Register(bruno, "bruno");
        Befriend(ada, bruno);
        ada.Press("ModeAi");
        string map = ada.Read("MapPicture/MapName");
        Assert.NotEqual("", map);
        ada.Press("Size6");
        ada.WaitForText("Computer difficulty", 30);
        ada.WaitForText("Online 1/1", 40);
        ada.Press("Invite");
        bruno.WaitForText("Invited you to party:", 30);
        bruno.Press("PartyInviteAccept");
        ada.WaitForText("bruno", 30);
        bruno.WaitForText("Computer difficulty", 30);

        bruno.Press("PartyLeave");
        bruno.WaitForText("Are u sure?");
        bruno.Press("AcceptButton");
        bruno.WaitForText("Choose the match size", 30);
        Assert.Equal(map, bruno.Read("MapPicture/MapName"));
    }
}
