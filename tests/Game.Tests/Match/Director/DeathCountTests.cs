using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// A unit's end counted on every peer as the peer acting for it counted it: the master (the
/// server client) and one player a side over an in-process relay, one player's copy of the
/// unit's health left elsewhere by the health sync, as it is between two syncs.
/// </summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class DeathCountTests
{
    private static object? In(IsolatedPeer peer, string operation, params object[] args) => RejoinPeerDriver.InPeer(peer, operation, args);

    /// <summary>Runs inside a peer: the owner's health figure of the entity arrives by the sync, as a late or early one does.</summary>
    public static class Driver
    {
        public static void Sync(int key, int health) => ((FactionEntity)InputManager.SpawnedObjects[key]).EntityHealthComp.ReadHealthSync(health);

        public static string Health(int key) =>
            InputManager.SpawnedObjects.TryGetValue(key, out var e) && e is FactionEntity fe && !fe.EntityHealthComp.IsDead()
                ? "alive " + fe.EntityHealthComp.CurrHealth
                : "dead";
    }

    private static string HealthOf(IsolatedPeer peer) => (string)peer.CallStatic(typeof(Driver), nameof(Driver.Health), 41)!;

    /// <summary>
    /// p2's unit 41 at war (1800 health) is hit by p1's 39 for 1000 and then, after a sync that left p1's
    /// copy at <paramref name="synced"/>, for <paramref name="second"/>: the master's figure
    /// decides whether the second hit kills, and every peer counts that outcome the same way.
    /// </summary>
    [Theory]
    // The sync from before the first hit came after it: p1 holds 1800, the master 800; the second hit kills.
    [InlineData(1800, -800, true)]
    // The owner's zero came before the lethal command.
    [InlineData(0, -800, true)]
    // p1 holds less than the master: the second hit leaves the master's unit standing.
    [InlineData(100, -500, false)]
    public void A_hit_kills_on_every_peer_exactly_when_it_kills_on_the_master(int synced, int second, bool kills)
    {
        using var battle = new RelayBattle(beforeStart: p => In(p, nameof(RejoinPeerDriver.WithRecords)));
        foreach (var peer in battle.Peers)
        {
            In(peer, nameof(RejoinPeerDriver.Keep));
        }
        // Cores take keys 37 and 38; p1's units 39 and 40, p2's 41; 39 and 41 go to war (1800 health).
        battle.Peers[1].Act("buy", 0, 2, -10);
        battle.Pump();
        battle.Peers[1].Act("buy", 0, 4, -10);
        battle.Pump();
        battle.Peers[2].Act("buy", 1, 2, 10);
        battle.Pump();
        battle.Run(60);
        foreach (var peer in battle.Peers)
        {
            Army.ArmyPeerDriver.InPeer(peer, nameof(Army.ArmyPeerDriver.Arm), 39);
            Army.ArmyPeerDriver.InPeer(peer, nameof(Army.ArmyPeerDriver.Arm), 41);
        }
        battle.Run(2);
        battle.Master.Act("hit", 41, -1000, 39);
        battle.Pump();
        battle.Run(2);
        battle.Peers[1].CallStatic(typeof(Driver), nameof(Driver.Sync), 41, synced);

        battle.Master.Act("hit", 41, second, 39);
        battle.Pump();
        battle.Run(3);

        string counters = (string)In(battle.Master, nameof(RejoinPeerDriver.Counters))!;
        string seen = string.Join("\n\n", battle.Peers.Select(p => HealthOf(p) + "\n" + In(p, nameof(RejoinPeerDriver.Counters))));
        Assert.True(counters.Contains(kills ? "faction 0 kills 1 " : "faction 0 kills 0 ", StringComparison.Ordinal)
            && counters.Contains(kills ? "faction 1 kills 0 losses 1 " : "faction 1 kills 0 losses 0 ", StringComparison.Ordinal), seen);
        Assert.True(battle.Peers.All(p => counters == (string)In(p, nameof(RejoinPeerDriver.Counters))!), seen);
        Assert.True(battle.Peers.All(p => HealthOf(p).StartsWith(kills ? "dead" : "alive", StringComparison.Ordinal)), seen);
    }
}
