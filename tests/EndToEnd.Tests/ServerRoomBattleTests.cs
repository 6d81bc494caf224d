namespace Fivefold.EndToEnd.Tests;

/// <summary>Two games in processes of their own play a battle in a room of the Server's own server client.</summary>
public sealed class ServerRoomBattleTests
{
    private static string Players(string result) => result[(result.IndexOf(':') + 1)..];

    /// <summary>Ada claims a free room of the server client for a short battle and Bo joins it; answers the room.</summary>
    internal static string ClaimAndJoin(OnlineFixture online, GameControl ada, GameControl bo, int waves = 2, int seconds = 5, string more = "")
    {
        string room = Claim(online, ada, $"server-room-claim {waves} {seconds} {more}".TrimEnd());
        Assert.Equal(room, bo.Request("server-room-join " + room, "server-room"));
        return room;
    }

    /// <summary>The game claims a free room of the server client with the given claim command; answers the room.</summary>
    private static string Claim(OnlineFixture online, GameControl ada, string command)
    {
        // The Server keeps free rooms of its server client ready; it opens them a moment after it starts.
        string room = "";
        var deadline = Patience.Deadline(30);
        while (room.Length == 0)
        {
            ada.Ok(command);
            string reply = ada.WaitFor("status server-room", r => r != "pending", 20);
            if (reply.StartsWith("ok ", StringComparison.Ordinal))
            {
                room = reply[3..];
            }
            else if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("no free server room was claimed: " + reply + "\n" + online.Server.Errors);
            }
            else
            {
                Thread.Sleep(500);
            }
        }
        return room;
    }

    [Fact]
    public void Two_games_claim_a_free_server_room_play_its_battle_and_both_show_the_one_result_the_server_client_stored()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        string adaId = ada.Request("signin device-ada Ada", "signin");
        string boId = bo.Request("signin device-bo Bo", "signin");
        string room = ClaimAndJoin(online, ada, bo);

        ada.Ok("battle-start");
        bo.Ok("battle-start");
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
        }
        // Ada fills her grid; Bo buys nothing. Each purchase waits for the one before it to be placed.
        for (int i = 0; i < 3; i++)
        {
            ada.WaitFor("battle-buy", r => r == "ok bought", 10);
        }

        string adaShown = ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 180)[3..];
        string boShown = bo.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 30)[3..];
        Assert.StartsWith("WIN:", adaShown);
        Assert.StartsWith("LOSE:", boShown);
        Assert.Equal(Players(adaShown), Players(boShown));

        // One result, stored by the server client on both accounts under the ids the relay authenticated.
        string adaStored = ada.Request("stored-result", "stored", 20);
        string boStored = bo.Request("stored-result", "stored", 20);
        Assert.Equal(adaStored, boStored);
        Assert.Equal(Players(adaShown), adaStored.Split('|')[0]);
        Assert.Equal(new[] { adaId, boId }.Order(), adaStored.Split('|')[1].Split(',').Order());
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(online.Server.Errors, "result decided"));
        // The backend scores an online match from the server client alone.
        var scoredBy = Patience.Deadline(20);
        while (!online.Server.Errors.Contains(" scored", StringComparison.Ordinal) && DateTime.UtcNow < scoredBy)
        {
            Thread.Sleep(100);
        }

        Assert.Contains(room + " scored", online.Server.Errors);
    }

    /// <summary>
    /// Three a side through the Server: Ada leads her team, Bo is its second player, computers hold
    /// the four other seats. Bo fills his grid: his army goes to war at the match's second slot, his
    /// own, on both games, and not at the first, Ada's; the battle then plays to its one result.
    /// </summary>
    [Fact]
    public void In_a_three_against_three_a_teammates_army_goes_to_war_at_his_own_slot_on_both_games()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Request("signin device-ada Ada", "signin");
        bo.Request("signin device-bo Bo", "signin");
        ClaimAndJoin(online, ada, bo, waves: 4, seconds: 8, more: "3v3");
        ada.Ok("battle-start");
        bo.Ok("battle-start");
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
        }
        for (int i = 0; i < 3; i++)
        {
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);
        }
        // The second button of the team bar is the team's second player on every game: Bo, with his units at war.
        string BoAtWar(GameControl game) => game.Read("Spectate1/Units");

        // The first slot is Ada's: her grid is empty, and Bo's waits for his own.
        ada.WaitFor("read WaveClock", r => r.StartsWith("ok Wave 1 ", StringComparison.Ordinal), 30);
        Thread.Sleep(3000);
        Assert.Equal(("0", "0"), (BoAtWar(ada), BoAtWar(bo)));
        ada.WaitFor("read WaveClock", r => r.StartsWith("ok Wave 2 ", StringComparison.Ordinal), 30);
        ada.WaitFor("read Spectate1/Units", r => r == "ok 3", 10);
        bo.WaitFor("read Spectate1/Units", r => r == "ok 3", 10);
        // Still the second wave: the army went at Bo's slot and no other.
        Assert.StartsWith("Wave 2 ", ada.Read("WaveClock"));

        string adaShown = ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 180)[3..];
        string boShown = bo.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 30)[3..];
        Assert.Equal(Players(adaShown), Players(boShown));
    }

    [Fact]
    public void A_game_against_a_computer_in_a_server_room_is_scored_its_rank_rises_and_the_notice_reaches_its_inbox()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        string adaId = ada.Request("signin device-ada Ada", "signin");
        using var services = new ServerKeyClient(online.Server);
        // Level 11 holds rank 1 by level: the match's rank steps raise Ada from rank 0.
        services.Wait<bool>((done, failed) => services.Store.UpdatePlayerStatistics(adaId,
            [new Fivefold.Services.Client.Backend.StatisticValue("Level", 11)], () => done(true), failed));
        string room = Claim(online, ada, "server-room-claim 2 5 ai");

        ada.Ok("battle-start");
        Assert.Equal("ok running", ada.WaitFor("status battle", r => r != "pending", 60));
        ada.WaitFor("battle-buy", r => r == "ok bought", 10);
        ada.WaitFor("battle-result", r => r.StartsWith("ok ", StringComparison.Ordinal), 180);

        // The server client runs the whole upload: scoring with the computer seat passed over, the rank steps, the notices.
        var scoredBy = Patience.Deadline(30);
        while (!online.Server.Errors.Contains(room + " scored", StringComparison.Ordinal) && DateTime.UtcNow < scoredBy)
        {
            Thread.Sleep(100);
        }

        Assert.True(online.Server.Errors.Contains(room + " scored", StringComparison.Ordinal), online.Server.Errors);
        var statistics = services.Wait<List<Fivefold.Services.Client.Backend.StatisticValue>>((done, failed) =>
            services.Store.GetPlayerStatistics(adaId, ["Rank", "Battle"], done, failed));
        Assert.Equal([("Battle", 1), ("Rank", 1)], statistics.Select(s => (s.StatisticName, s.Value)).OrderBy(s => s.Item1));
        string inbox = "";
        var noticedBy = Patience.Deadline(20);
        while (!inbox.Contains("Rise Rank", StringComparison.Ordinal) && DateTime.UtcNow < noticedBy)
        {
            inbox = ada.Request("db-get " + adaId + " Message", "db");
            Thread.Sleep(200);
        }
        Assert.Contains("Rise Rank", inbox);
        Assert.Contains("Now you are Bronze 2 keep up the great Play!", inbox);
        Assert.DoesNotContain("notices of", online.Server.Errors);
    }

    [Fact]
    public void The_server_clients_battle_plays_on_the_content_the_Server_serves()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Request("signin device-ada Ada", "signin");
        bo.Request("signin device-bo Bo", "signin");
        ClaimAndJoin(online, ada, bo, waves: 2, seconds: 6);
        ada.Ok("battle-start");
        bo.Ok("battle-start");
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
        }
        // By the first wave's march the map's terrain and the buildings' models have long been asked for.
        var deadline = Patience.Deadline(60);
        while (!online.Server.Errors.Contains("[Match Digest] boundary 1 ", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the server client's battle reached no wave:\n" + online.Server.Errors);
            Thread.Sleep(200);
        }
        string log = online.Server.Errors;
        Assert.DoesNotContain("not downloaded yet", log, StringComparison.Ordinal);
        Assert.DoesNotContain("did not load", log, StringComparison.Ordinal);
        Assert.DoesNotContain("did not download", log, StringComparison.Ordinal);
        // The packs are in the server client's own cache, as a player's are in his profile.
        string cache = Path.Combine(online.Server.DataDirectory, "server-content-cache");
        Assert.True(Directory.Exists(cache) && Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Any(), "nothing in " + cache);
    }

    [Fact]
    public void A_player_whose_game_is_killed_in_a_server_room_battle_comes_back_into_it_with_no_spell_it_did_not_have()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        string boProfile = GameProcess.NewDataDirectory();
        var bo = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
        GameControl? again = null;
        try
        {
            bo.WaitOnline();
            ada.Request("signin device-ada Ada", "signin");
            string boId = bo.Request("signin device-bo Bo", "signin");
            ClaimAndJoin(online, ada, bo);
            ada.Ok("battle-start");
            bo.Ok("battle-start");
            foreach (var game in new[] { ada, bo })
            {
                Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
            }
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);
            // The spells Bo's slots hold have reached the others before he goes.
            var published = Patience.Deadline(30);
            while (WithoutGold(Records(bo.Ok("match-digest"))) != WithoutGold(Records(ada.Ok("match-digest"))) && DateTime.UtcNow < published)
            {
                Thread.Sleep(300);
            }
            string slotsBefore = bo.Send("read SpellSlot0/Name") + " | " + bo.Send("read SpellSlot1/Name");
            Assert.StartsWith("ok ", slotsBefore, StringComparison.Ordinal);

            bo.Kill();
            again = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
            again.WaitOnline();
            Assert.Equal(boId, again.Request("signin device-bo Bo", "signin"));
            again.Request("match-rejoin", "relay");
            // The battle the server client runs takes the player back: the master's snapshot came and was played.
            again.WaitFor("match-restore", r => r.StartsWith("ok phase 14 restoring False", StringComparison.Ordinal), 90);
            Assert.DoesNotContain("no match record to ask the master with", again.Errors, StringComparison.Ordinal);
            // The slots hold after the way back what they held before it, no spell more.
            Assert.Equal(slotsBefore, again.Send("read SpellSlot0/Name") + " | " + again.Send("read SpellSlot1/Name"));
        }
        finally
        {
            bo.Dispose();
            again?.Dispose();
        }
    }

    /// <summary>The players' records of a digest: each faction's gold, spell slots and hero levels.</summary>
    private static string Records(string digest) =>
        string.Join("\n", digest.Split('\n').Where(l => l.StartsWith("faction ", StringComparison.Ordinal) && l.Contains(" gold ", StringComparison.Ordinal)));

    private static string WaveOf(string digest) => digest.Split('\n')[0];

    private static readonly System.Text.RegularExpressions.Regex GoldFigure = new(@" gold (\d+) ");

    private static string WithoutGold(string records) => GoldFigure.Replace(records, " gold - ");

    private static IEnumerable<int> Golds(string records) =>
        GoldFigure.Matches(records).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_player_whose_game_is_killed_comes_back_with_its_gold_wave_spells_and_heroes_and_holds_the_match_the_others_hold()
    {
        using var online = OnlineFixture.Start(games: 1);
        var ada = online.Games[0];
        string boProfile = GameProcess.NewDataDirectory();
        var bo = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
        GameControl? again = null;
        try
        {
            bo.WaitOnline();
            ada.Request("signin device-ada Ada", "signin");
            string boId = bo.Request("signin device-bo Bo", "signin");
            // Waves long enough that the way back ends inside the first one.
            ClaimAndJoin(online, ada, bo, waves: 3, seconds: 100);
            ada.Ok("battle-start");
            bo.Ok("battle-start");
            foreach (var game in new[] { ada, bo })
            {
                Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
            }
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);
            bo.WaitFor("battle-buy", r => r == "ok bought", 10);

            // Bo's purchases took gold on Bo's device alone; Ada's device holds Bo's figures all the same.
            // The two reads are compared as a pair: read again later, an income payment may have
            // landed on one device and not yet on the other.
            string before = "";
            string adaBefore = "";
            var deadline = Patience.Deadline(30);
            while (DateTime.UtcNow < deadline)
            {
                before = bo.Ok("match-digest");
                adaBefore = ada.Ok("match-digest");
                if (Records(before) == Records(adaBefore) && Records(before).Split('\n').Count(l => !l.Contains(" gold 600 ", StringComparison.Ordinal)) > 0)
                {
                    break;
                }
                Thread.Sleep(300);
            }
            Assert.Equal(Records(before), Records(adaBefore));

            bo.Kill();
            again = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
            again.WaitOnline();
            Assert.Equal(boId, again.Request("signin device-bo Bo", "signin"));
            again.Request("match-rejoin", "relay");
            again.WaitFor("match-restore", r => r.StartsWith("ok phase 14 restoring False", StringComparison.Ordinal), 90);

            // The gold mines pay on while Bo is away: Bo comes back with his spells and heroes as
            // they were, his gold no lower, and the figures Ada's device holds of him now.
            string back = again.Ok("match-digest");
            string adaBack = ada.Ok("match-digest");
            var backDeadline = Patience.Deadline(30);
            while (DateTime.UtcNow < backDeadline && Records(back) != Records(adaBack))
            {
                Thread.Sleep(300);
                back = again.Ok("match-digest");
                adaBack = ada.Ok("match-digest");
            }
            Assert.Equal(WaveOf(before), WaveOf(back));
            Assert.Equal(Records(adaBack), Records(back));
            Assert.Equal(WithoutGold(Records(before)), WithoutGold(Records(back)));
            Assert.All(Golds(Records(before)).Zip(Golds(Records(back))), pair => Assert.True(pair.Second >= pair.First, $"gold {pair.First} before, {pair.Second} back"));
            // At the next wave boundary the player who came back holds the match the other player holds:
            // the same wave, records and entities; its counters are the master's, which it took them from.
            string atAda = ada.WaitFor("match-digest 1", r => r.StartsWith("ok ", StringComparison.Ordinal), 150)[3..];
            string atAgain = again.WaitFor("match-digest 1", r => r.StartsWith("ok ", StringComparison.Ordinal), 30)[3..];
            string Without(string d, string part) => string.Join("\n", d.Split('\n').Where(l => !l.Contains(part, StringComparison.Ordinal)));
            Assert.Equal(Without(atAda, " kills "), Without(atAgain, " kills "));
            var line = new System.Text.RegularExpressions.Regex(@"\[Match Digest\] boundary 1 \S+ wave -?\d+ record \S+ counters (\S+) ");
            string againCounters = line.Match(again.Ok("match-digest boundaries")).Groups[1].Value;
            var deadlineForServer = Patience.Deadline(20);
            while (!line.IsMatch(online.Server.Errors) && DateTime.UtcNow < deadlineForServer)
            {
                Thread.Sleep(200);
            }

            Assert.Equal(line.Match(online.Server.Errors).Groups[1].Value, againCounters);
        }
        finally
        {
            bo.Dispose();
            again?.Dispose();
        }
    }

    [Fact]
    public void When_the_server_client_process_dies_in_a_battle_both_games_show_Server_Offline_and_the_Server_starts_another()
    {
        using var online = OnlineFixture.Start(games: 2);
        var (ada, bo) = (online.Games[0], online.Games[1]);
        ada.Request("signin device-ada Ada", "signin");
        bo.Request("signin device-bo Bo", "signin");
        ClaimAndJoin(online, ada, bo);
        ada.Ok("battle-start");
        bo.Ok("battle-start");
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
        }

        int serverClient = Assert.Single(online.Server.ServerClientProcessIds);
        ada.Expect("[Online Battle] the server client left the room");
        bo.Expect("[Online Battle] the server client left the room");
        System.Diagnostics.Process.GetProcessById(serverClient).Kill();
        foreach (var game in new[] { ada, bo })
        {
            Assert.Equal("error Server Offline", game.WaitFor("status battle", r => r != "ok running", 30));
            Assert.Contains("Server Offline", game.WaitFor("popup", r => r.Contains("Server Offline", StringComparison.Ordinal), 10));
        }
        var deadline = Patience.Deadline(30);
        while (online.Server.ServerClientProcessIds.SingleOrDefault() is var next && (next == 0 || next == serverClient))
        {
            Assert.True(DateTime.UtcNow < deadline, "no new server client started:\n" + online.Server.Errors);
            Thread.Sleep(200);
        }
    }
}
