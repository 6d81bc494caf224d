using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// A player who drops out of a running online match and comes back, against peers that stayed:
/// the master (the server client, no seat) and one player a side, over an in-process relay.
/// </summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class RejoinTests
{
    private const int PlayerTtl = 60000;

    private static object? In(IsolatedPeer peer, string operation, params object[] args) => RejoinPeerDriver.InPeer(peer, operation, args);

    private static string MatchOf(IsolatedPeer peer, bool positions) => (string)In(peer, nameof(RejoinPeerDriver.Match), positions)!;

    /// <summary>
    /// Every peer holds the same entities under the same keys with the same health and effects and
    /// the same grids; the player who came back also has the master's grid positions.
    /// </summary>
    private static void AssertSameMatch(RelayBattle battle, IsolatedPeer back)
    {
        var matches = battle.Peers.Select(p => MatchOf(p, false)).ToArray();
        Assert.All(matches, m => Assert.Equal(matches[0], m));
        Assert.Equal(MatchOf(battle.Master, true), MatchOf(back, true));
    }

    private static string RestoreOf(IsolatedPeer peer) => (string)In(peer, nameof(RejoinPeerDriver.Restore))!;

    /// <summary>Steps the battle until the peer's restore has shown its last phase, at most a minute of frames.</summary>
    private static void RunUntilRestored(RelayBattle battle, IsolatedPeer peer)
    {
        for (int second = 0; second < 60; second++)
        {
            battle.Run(60);
            if (RestoreOf(peer).StartsWith("phase 14 restoring False", StringComparison.Ordinal))
            {
                return;
            }
        }
        Assert.Fail("the restore did not finish: " + RestoreOf(peer));
    }

    private static RelayBattle StartedBattle(bool withTables = false)
    {
        var battle = new RelayBattle(playerTtl: PlayerTtl, beforeStart: p =>
        {
            In(p, nameof(RejoinPeerDriver.WithRecords));
            if (withTables)
            {
                In(p, nameof(RejoinPeerDriver.WithTables));
            }
        });
        foreach (var peer in battle.Peers)
        {
            In(peer, nameof(RejoinPeerDriver.Keep));
        }
        // Cores take keys 37 and 38; p1's units 39 and 40, p2's 41.
        battle.Peers[1].Act("buy", 0, 2, -10);
        battle.Pump();
        battle.Peers[1].Act("buy", 0, 4, -10);
        battle.Pump();
        battle.Peers[2].Act("buy", 1, 2, 10);
        battle.Pump();
        battle.Run(3);
        return battle;
    }

    /// <summary>What happens in the match while one player is away: purchases, hits, a death, upgrades.</summary>
    private static void PlayWhileAway(RelayBattle battle)
    {
        battle.Peers[1].Act("buy", 0, 6, -10);
        battle.Pump();
        battle.Master.Act("hit", 39, -200, 41);
        battle.Master.Act("hit", 40, -5000, 41);
        battle.Pump();
        foreach (var peer in battle.Peers)
        {
            if (peer != battle.Peers[2])
            {
                In(peer, nameof(RejoinPeerDriver.Upgrade), 1, 7, 1, 3);
            }
        }
        battle.Run(30);
    }

    [Fact]
    public void A_player_whose_connection_drops_comes_back_within_the_time_to_live_and_ends_with_the_same_match()
    {
        using var battle = StartedBattle();
        var away = battle.Peers[2];
        battle.Run(120);

        In(away, nameof(RejoinPeerDriver.Drop));
        battle.Pump();
        PlayWhileAway(battle);
        RunUntilRestored(battle, away);

        Assert.True((bool)In(away, nameof(RejoinPeerDriver.InRoom))!);
        Assert.Equal("phase 14 restoring False reconnecting False overlay False", RestoreOf(away));
        // Bought while the player was away, and dead while away.
        Assert.Contains("\n44:Unit:0:-1:400:", MatchOf(away, false));
        Assert.DoesNotContain("\n40:", MatchOf(away, false));
        EndMatch(battle);
        AssertSameMatch(battle, away);
    }

    private static void EndMatch(RelayBattle battle)
    {
        battle.Run(60);
        battle.Master.Act("defeat", 1, 0, 0);
        battle.Pump();
        battle.Run(10);
    }

    [Fact]
    public void A_player_whose_game_was_killed_starts_again_rejoins_and_ends_with_the_same_match()
    {
        using var battle = StartedBattle();
        // p2's unit strikes p1's first: a defence cut and a slow stand on it for a minute.
        foreach (var peer in battle.Peers)
        {
            Army.ArmyPeerDriver.InPeer(peer, nameof(Army.ArmyPeerDriver.ArmFor), 39, 60f);
            Army.ArmyPeerDriver.InPeer(peer, nameof(Army.ArmyPeerDriver.ArmFor), 41, 60f);
        }
        battle.Run(2);
        Army.ArmyPeerDriver.InPeer(battle.Master, nameof(Army.ArmyPeerDriver.Cast), 41, 39);
        battle.Pump();
        battle.Run(120);
        Assert.Contains(":[", MatchOf(battle.Master, false).Split('\n').First(l => l.StartsWith("39:", StringComparison.Ordinal)));
        Assert.DoesNotContain(":[]", MatchOf(battle.Master, false).Split('\n').First(l => l.StartsWith("39:", StringComparison.Ordinal)));
        battle.Kill(2);
        PlayWhileAway(battle);

        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        RunUntilRestored(battle, again);

        Assert.Contains("\n44:Unit:0:-1:400:", MatchOf(again, false));
        // The hero definitions are the test's own, not downloaded: the new game takes them as every device has its tables.
        Army.ArmyPeerDriver.InPeer(again, nameof(Army.ArmyPeerDriver.ArmFor), 39, 60f);
        EndMatch(battle);
        var struck = MatchOf(again, false).Split('\n').First(l => l.StartsWith("39:", StringComparison.Ordinal));
        Assert.DoesNotContain(":[]", struck);
        AssertSameMatch(battle, again);
    }

    private static string StateOf(IsolatedPeer peer, int faction) => (string)In(peer, nameof(RejoinPeerDriver.PlayerState), faction)!;

    [Fact]
    public void A_player_whose_game_was_killed_comes_back_with_the_gold_spells_heroes_counters_and_wave_it_had()
    {
        using var battle = StartedBattle();
        var p2 = battle.Peers[2];
        In(p2, nameof(RejoinPeerDriver.Spend), 150);
        In(p2, nameof(RejoinPeerDriver.PickSpell), 8);
        foreach (var peer in battle.Peers)
        {
            In(peer, nameof(RejoinPeerDriver.Upgrade), 1, 7, 1, 3);
        }
        battle.Run(120);
        string before = StateOf(p2, 1);
        Assert.StartsWith("gold 450 spells [8,-1] heroes [", before);
        // The others know what the player holds, not what it started with.
        Assert.Equal(before, StateOf(battle.Master, 1));

        battle.Kill(2);
        PlayWhileAway(battle);
        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        // Once the snapshot is read the player sees its own figures, while the field is still replayed.
        for (int frame = 0; frame < 60 * 60 && !RestoreOf(again).StartsWith("phase 1 restoring True", StringComparison.Ordinal); frame++)
        {
            battle.Run(1);
        }
        Assert.StartsWith("phase 1 restoring True", RestoreOf(again));
        Assert.Equal(StateOf(battle.Master, 1), StateOf(again, 1));
        RunUntilRestored(battle, again);

        string back = StateOf(again, 1);
        Assert.Equal(StateOf(battle.Master, 1), back);
        Assert.Equal(StateOf(battle.Peers[1], 1), back);
        // The gold and the spells are the player's own, as before the drop; the hero was upgraded once more meanwhile.
        Assert.StartsWith("gold 450 spells [8,-1] heroes [7=3] ", back);
    }

    /// <summary>
    /// The other player sees a short line when a player drops out and when he comes back; the
    /// dropped player's own device and the room's server show nothing of it. A name is shown as
    /// written, never read as markup.
    /// </summary>
    [Fact]
    public void The_others_are_told_when_a_player_drops_out_and_when_he_comes_back()
    {
        using var battle = StartedBattle();
        var p1 = battle.Peers[1];
        battle.Run(60);
        string name = (string)In(battle.Peers[2], nameof(RejoinPeerDriver.OwnName))!;
        Assert.Equal("none", In(p1, nameof(RejoinPeerDriver.ShownMessage)));

        battle.Kill(2);
        battle.Run(5);
        Assert.Equal(name + " has disconnected.", In(p1, nameof(RejoinPeerDriver.ShownMessage)));

        var again = battle.Restart(2);
        Assert.Equal(name + " has reconnected.", In(p1, nameof(RejoinPeerDriver.ShownMessage)));
        In(again, nameof(RejoinPeerDriver.Keep));
        RunUntilRestored(battle, again);
        Assert.Equal("none", In(battle.Master, nameof(RejoinPeerDriver.ShownMessage)));
        Assert.Equal("none", In(again, nameof(RejoinPeerDriver.ShownMessage)));

        In(p1, nameof(RejoinPeerDriver.HearAway), "<color=red>Bo</color>");
        Assert.Equal("<noparse><</noparse>color=red>Bo<noparse><</noparse>/color> has disconnected.", In(p1, nameof(RejoinPeerDriver.ShownMessage)));
    }

    /// <summary>
    /// A second into the battle the second player's game is killed and comes back; it returns once
    /// the returning device has asked for the snapshot and the master has not heard the ask yet.
    /// </summary>
    private static IsolatedPeer AskingAfterKill(RelayBattle battle)
    {
        battle.Run(60);
        battle.Kill(2);
        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        for (int frame = 0; frame < 60 * 60 && !RestoreOf(again).StartsWith("phase 0 restoring True", StringComparison.Ordinal); frame++)
        {
            battle.Pump();
            battle.StepOnly();
        }
        Assert.StartsWith("phase 0 restoring True", RestoreOf(again));
        return again;
    }

    /// <summary>
    /// The master answers the snapshot and its battle goes on in the same frame: a hit right after
    /// the answer reaches the returning device in the same delivery. It waits for the replay and then
    /// counts, so the returning device holds every faction's damage as the others do.
    /// </summary>
    [Fact]
    public void A_hit_right_after_the_masters_snapshot_counts_on_the_returning_device_too()
    {
        using var battle = StartedBattle();
        var again = AskingAfterKill(battle);
        battle.PumpMaster();
        battle.Master.Act("hit", 39, -150, 41);
        battle.Pump();
        RunUntilRestored(battle, again);

        string counters = (string)In(battle.Master, nameof(RejoinPeerDriver.Counters))!;
        Assert.Contains("faction 1 kills 0 losses 0 uses 0 dealt 150 ", counters);
        Assert.Equal(counters, In(again, nameof(RejoinPeerDriver.Counters)));
        Assert.Equal(counters, In(battle.Peers[1], nameof(RejoinPeerDriver.Counters)));
    }

    /// <summary>
    /// The master decides a hit just after the returning device asked for its snapshot, before the
    /// ask has reached it: the hit reaches the master's own battle (through the relay, as every
    /// peer's) after the ask, so its snapshot does not hold the hit, and the returning device gets
    /// the hit before the snapshot. It counts there after the replay, once.
    /// </summary>
    [Fact]
    public void A_hit_the_master_decides_while_the_ask_is_on_its_way_counts_on_the_returning_device_too()
    {
        using var battle = StartedBattle();
        var again = AskingAfterKill(battle);
        battle.Master.Act("hit", 39, -150, 41);
        battle.Pump();
        RunUntilRestored(battle, again);

        string counters = (string)In(battle.Master, nameof(RejoinPeerDriver.Counters))!;
        Assert.Contains("faction 1 kills 0 losses 0 uses 0 dealt 150 ", counters);
        Assert.Equal(counters, In(again, nameof(RejoinPeerDriver.Counters)));
        Assert.Equal(counters, In(battle.Peers[1], nameof(RejoinPeerDriver.Counters)));
    }

    private static string MinesOf(IsolatedPeer peer) => (string)In(peer, nameof(RejoinPeerDriver.Mines))!;

    /// <summary>
    /// The player of the second team raises a mine and his opponent two, one of them twice; then
    /// his game is killed. Back in the match he holds every mine where the others do, his own
    /// included, and the master's answer brings nobody's mine up a second time.
    /// </summary>
    [Fact]
    public void A_player_of_the_second_team_comes_back_with_every_players_gold_mines_where_the_others_hold_them()
    {
        using var battle = StartedBattle(withTables: true);
        var (p1, p2) = (battle.Peers[1], battle.Peers[2]);
        In(p2, nameof(RejoinPeerDriver.UpgradeMine), 1);
        In(p1, nameof(RejoinPeerDriver.UpgradeMine), 0);
        battle.Run(3);
        In(p1, nameof(RejoinPeerDriver.UpgradeMine), 0);
        In(p1, nameof(RejoinPeerDriver.UpgradeMine), 1);
        battle.Run(3);
        string mines = MinesOf(battle.Master);
        Assert.Contains("0 [3,2] ", mines);
        Assert.Contains("1 [1,2] ", mines);
        Assert.Equal(mines, MinesOf(p2));

        battle.Kill(2);
        battle.Run(30);
        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        RunUntilRestored(battle, again);

        Assert.Equal(mines, MinesOf(again));
        Assert.Equal(mines, MinesOf(battle.Master));
        Assert.Equal(mines, MinesOf(p1));
    }

    /// <summary>
    /// p2 buys his team's champion, then his game is killed. The purchase reached the devices
    /// once, as a call the relay keeps for players who join, which his new game hears before its
    /// battle stands. Back in the match his device knows the champion is his team's, bought, and
    /// offers it to nobody again, as on the other devices.
    /// </summary>
    [Fact]
    public void A_champion_a_player_bought_before_his_game_was_killed_stays_bought_on_his_device()
    {
        using var battle = StartedBattle(withTables: true);
        battle.Run(120);
        In(battle.Peers[2], nameof(RejoinPeerDriver.BuyChampion));
        battle.Run(30);
        string champion = (string)In(battle.Master, nameof(RejoinPeerDriver.Champion), 1)!;
        Assert.EndsWith(" faction 1 standing inside bought by 1", champion);
        Assert.Equal(champion, In(battle.Peers[1], nameof(RejoinPeerDriver.Champion), 1));

        battle.Kill(2);
        battle.Run(30);
        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        RunUntilRestored(battle, again);
        Assert.Equal(champion, In(again, nameof(RejoinPeerDriver.Champion), 1));
    }

    private static string FootprintsOf(IsolatedPeer peer, int faction) => (string)In(peer, nameof(RejoinPeerDriver.Footprints), faction)!;

    /// <summary>
    /// p2's grid units come back under his new game with a footprint each, as a purchase leaves
    /// them: one footprint a unit, drawn used, its collider on so the next purchase keeps clear
    /// of it, under its unit; the tiles come from the pool and a second way back takes none more.
    /// </summary>
    [Fact]
    public void The_returning_players_grid_units_take_a_footprint_each_as_a_purchase_leaves_them()
    {
        using var battle = StartedBattle(withTables: true);
        battle.Run(60);
        string before = FootprintsOf(battle.Peers[2], 1);
        battle.Kill(2);
        battle.Run(30);
        var again = battle.Restart(2);
        In(again, nameof(RejoinPeerDriver.Keep));
        RunUntilRestored(battle, again);
        string back = FootprintsOf(again, 1);
        Assert.Equal(before, back);

        In(again, nameof(RejoinPeerDriver.Drop));
        battle.Pump();
        battle.Run(120);
        RunUntilRestored(battle, again);
        Assert.Equal(back, FootprintsOf(again, 1));
    }

    [Theory]
    // A purchase, a sale's refund, a mine's income, a second purchase in the same frame as income.
    [InlineData(new[] { 250 }, 350)]
    [InlineData(new[] { 250, -120 }, 470)]
    [InlineData(new[] { 250, -120, -40, 10 }, 500)]
    public void Every_peer_holds_a_players_gold_as_the_players_own_device_does(int[] spent, int gold)
    {
        using var battle = StartedBattle();
        var p1 = battle.Peers[1];
        foreach (int amount in spent)
        {
            In(p1, nameof(RejoinPeerDriver.Spend), amount);
        }
        battle.Run(3);
        string own = StateOf(p1, 0);
        Assert.StartsWith($"gold {gold} ", own);
        Assert.StartsWith($"gold {gold} ", StateOf(battle.Master, 0));
        Assert.StartsWith($"gold {gold} ", StateOf(battle.Peers[2], 0));
    }

    [Fact]
    public void A_player_away_for_longer_than_the_time_to_live_is_gone_and_the_match_goes_on_without_them()
    {
        using var battle = StartedBattle();
        battle.Run(60);
        battle.Kill(2);
        battle.Run(60);
        Assert.Equal("server_1,p1,p2(away)", In(battle.Master, nameof(RejoinPeerDriver.Players)));

        battle.Wait(PlayerTtl / 1000f + 1f);
        battle.Run(60);
        Assert.Equal("server_1,p1", In(battle.Master, nameof(RejoinPeerDriver.Players)));
        Assert.Equal("server_1,p1", In(battle.Peers[1], nameof(RejoinPeerDriver.Players)));
        battle.Peers[1].Act("buy", 0, 6, -10);
        battle.Pump();
        battle.Master.Act("hit", 39, -200, -1);
        battle.Pump();
        battle.Run(30);
        Assert.Contains("\n39:Unit:0:-1:200:", MatchOf(battle.Peers[1], false));
        Assert.Contains("\n44:Unit:0:-1:400:", MatchOf(battle.Peers[1], false));
        Assert.Equal(MatchOf(battle.Master, false), MatchOf(battle.Peers[1], false));

        var refused = Assert.Throws<InvalidOperationException>(() => battle.Restart(2));
        Assert.Contains("could not rejoin", refused.Message);
    }

    [Fact]
    public void The_master_answers_a_snapshot_request_only_for_the_askers_own_seat_and_only_its_answer_counts()
    {
        using var battle = StartedBattle();
        var (p1, p2) = (battle.Peers[1], battle.Peers[2]);

        In(p1, nameof(RejoinPeerDriver.AskSnapshot), 1);
        battle.Run(5);
        Assert.Equal("none", In(p1, nameof(RejoinPeerDriver.Captured)));

        In(p1, nameof(RejoinPeerDriver.AskSnapshot), 0);
        battle.Run(5);
        Assert.Contains("cachedCreatedEntityData", (string)In(p1, nameof(RejoinPeerDriver.Captured))!);

        // p2 waits for a snapshot: one that p1 makes up is not taken, the master's is.
        In(p2, nameof(RejoinPeerDriver.Listen));
        In(p1, nameof(RejoinPeerDriver.ForgeSnapshot), 1);
        battle.Run(5);
        Assert.Equal("none", In(p2, nameof(RejoinPeerDriver.Captured)));
        In(p2, nameof(RejoinPeerDriver.AskSnapshot), 1);
        battle.Run(5);
        Assert.Contains("cachedCreatedEntityData", (string)In(p2, nameof(RejoinPeerDriver.Captured))!);

        // Nor is one that comes when nobody waits, even from the master.
        In(p2, nameof(RejoinPeerDriver.Listen));
        In(p2, nameof(RejoinPeerDriver.StopWaiting));
        In(battle.Master, nameof(RejoinPeerDriver.ForgeSnapshot), 1);
        battle.Run(5);
        Assert.Equal("none", In(p2, nameof(RejoinPeerDriver.Captured)));
    }
}
