using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Units;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public class RelayedAttackTests
{
    [Fact]
    public void The_masters_melee_hits_reach_the_other_peers_and_every_peer_ends_with_the_same_health()
    {
        using var battle = new RelayBattle();
        // Cores take keys 37 and 38; the bought units are 39 (faction 0) and 40 (faction 1), 1.5 apart.
        battle.Peers[1].Act("buy", 0, 0, -1);
        battle.Pump();
        battle.Peers[2].Act("buy", 1, 0, 1);
        battle.Pump();
        battle.Run(3);
        foreach (var peer in battle.Peers)
        {
            peer.Act("melee", 39, 120, 0);
            peer.Act("passive", 40);
        }

        battle.Master.Act("lock", 39, 40);
        battle.Run(2);
        Assert.All(battle.Peers, p => Assert.Equal("40", p.Query("target", 39)));

        battle.Run(300);
        // Stop the fight and let the last health command reach every peer.
        foreach (var peer in battle.Peers)
        {
            peer.Act("passive", 39);
        }
        battle.Run(10);

        var masterHealth = battle.Master.Query("health", 40);
        Assert.NotEqual("400", masterHealth);
        Assert.All(battle.Peers, p => Assert.Equal(masterHealth, p.Query("health", 40)));
        // Each hit the master made was replayed on the others by its relayed call.
        int hits = int.Parse(battle.Master.Query("performed", 39));
        Assert.True(hits >= 2);
        Assert.All(battle.Peers, p => Assert.Equal(hits, int.Parse(p.Query("performed", 39))));
        var snapshots = battle.Peers.Select(p => p.Snapshot()).ToArray();
        Assert.Equal(snapshots[0], snapshots[1]);
        Assert.Equal(snapshots[0], snapshots[2]);
    }

    [Fact]
    public void A_group_attack_on_the_ground_sends_the_group_there_on_every_peer()
    {
        using var battle = new RelayBattle();
        battle.Peers[1].Act("field", 0, 2, -10);
        battle.Peers[1].Act("field", 0, 4, -10);
        battle.Pump();
        battle.Run(3);
        foreach (var peer in battle.Peers)
        {
            peer.Act("terrain", 39);
            peer.Act("terrain", 40);
        }
        // The master runs the army units' logic, so its device gives their orders.
        battle.Master.Act("attack-ground", 39, 40, 6);
        battle.Pump();
        battle.Run(3);
        Assert.All(battle.Peers, peer => Assert.Equal(("yes", "yes"), (peer.Query("going", 39), peer.Query("going", 40))));
    }
}
