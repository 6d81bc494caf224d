/*
 * Plays an online battle among isolated peers, has the master defeat side 1, and reads the
 * announcement that two peers show. Helper code named by type and method runs inside a peer, so it
 * touches that peer's own `InputManager`.
 */
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Director;

/// <summary>The news that a side is defeated, as an online battle's players see it.</summary>
public sealed class DefeatNoticeTests
{
    private static object? In(IsolatedPeer peer, string operation, params object[] args) => RejoinPeerDriver.InPeer(peer, operation, args);

    /// <summary>Runs inside a peer.</summary>
    public static class Driver
    {
        public static void NameSide(int faction, string name) => InputManager.Instance!.GameMgr!.GetFaction(faction)!.name = name;
    }

    [Fact]
    public void A_defeated_side_is_announced_in_the_battles_announcement_bar_with_its_name_as_written()
    {
        using var battle = new RelayBattle(beforeStart: p => In(p, nameof(RejoinPeerDriver.WithRecords)));
        battle.Run(5);
        battle.Peers[1].CallStatic(typeof(Driver), nameof(Driver.NameSide), 1, "<color=red>Bo</color>");
        Assert.Equal("none", In(battle.Peers[1], nameof(RejoinPeerDriver.ShownMessage)));

        battle.Master.Act("defeat", 1);
        battle.Pump();
        battle.Run(2);

        // Both `<` signs in the name are wrapped in `noparse` tags, so the markup shows as text.
        Assert.Equal("<noparse><</noparse>color=red>Bo<noparse><</noparse>/color> (Faction ID:1) has been defeated.", In(battle.Peers[1], nameof(RejoinPeerDriver.ShownMessage)));
        // The name was changed in peer 1 alone, so here just the end of the sentence is compared.
        Assert.EndsWith(" (Faction ID:1) has been defeated.", (string)In(battle.Peers[2], nameof(RejoinPeerDriver.ShownMessage))!);
    }
}
