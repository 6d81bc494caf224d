namespace Fivefold.Game.Tests.Match.Core;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public class MultiPeerBattleTests
{
    // Cores take keys 37 (faction 0) and 38 (faction 1); bought units follow from 39.
    private static void Script(Action<string, int, int, int> act, Action<int> run)
    {
        act("buy", 0, 2, -10);
        act("buy", 0, 4, -10);
        act("buy", 1, 2, 10);
        run(3);
        act("move", 39, 40, 5);
        act("hit", 41, -150, 39);
        act("hit", 39, -60, 41);
        act("hit", 40, -1000, 41);
        run(3);
        act("hit", 38, -700, 39);
        act("defeat", 1, 0, 0);
        run(3);
    }

    [Fact]
    public void Three_peers_and_an_offline_game_end_the_same_script_in_the_same_state()
    {
        string offlineResult;
        using (var offline = new IsolatedPeer("offline"))
        {
            offline.Start(null);
            offline.LoadBattle();
            Assert.False(offline.Online());
            Script((a, x, y, z) => offline.Act(a, x, y, z), offline.Step);
            offlineResult = offline.Snapshot();
        }

        using var battle = new RelayBattle();
        Assert.All(battle.Peers, p => Assert.True(p.Online()));
        Assert.Equal([-1, 0, 1], battle.Peers.Select(p => p.PlayerFaction()));
        // Purchases come from the player who owns the faction; health and defeats are the master's.
        Script((action, a, b, c) =>
        {
            var peer = action == "buy" ? battle.Peers[1 + a] : battle.Master;
            peer.Act(action, a, b, c);
            battle.Pump();
        }, battle.Run);

        var snapshots = battle.Peers.Select(p => p.Snapshot()).ToArray();
        Assert.Contains("39:Unit:0:340:alive", snapshots[0]);
        Assert.Contains("40:Unit:0:0:dead", snapshots[0]);
        Assert.Contains("lost:1", snapshots[0]);
        Assert.True(snapshots[0].EndsWith("errors:"), snapshots[0] + "\n----\n" + offlineResult);
        Assert.Equal(snapshots[0], snapshots[1]);
        Assert.Equal(snapshots[0], snapshots[2]);
        Assert.Equal(offlineResult, snapshots[0]);

        // A change without a source is applied by the master alone and reaches the others by the health sync.
        battle.Master.Act("hit", 39, -15, -1);
        battle.Run(3);
        Assert.All(battle.Peers, p => Assert.Contains("39:Unit:0:325:alive", p.Snapshot()));
    }

    [Fact]
    public void A_seat_change_through_the_relay_is_applied_only_when_its_owner_sends_it()
    {
        using var battle = new RelayBattle();
        // The lobby list lost its free seats at the battle's set-up: position 0 is seat 0 (p1's), position 1 seat 5 (p2's).
        battle.Peers[2].RenameSeat(0, "taken over");
        battle.Run(2);
        Assert.All(battle.Peers, p => Assert.Equal("faction_name", p.SeatName(0)));

        battle.Peers[1].RenameSeat(0, "Azure");
        battle.Master.RenameSeat(1, "Crimson");
        battle.Run(2);
        Assert.All(battle.Peers, p => Assert.Equal(("Azure", "Crimson"), (p.SeatName(0), p.SeatName(1))));
    }
}
