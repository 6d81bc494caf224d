using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The news that a side is defeated, as an online battle's players see it.</summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class DefeatNoticeTests
{
    private static object? In(IsolatedPeer peer, string operation, params object[] args) => RejoinPeerDriver.InPeer(peer, operation, args);

    /// <summary>Runs inside a peer.</summary>
    public static class Driver
    {
        public static void NameSide(int faction, string name) => InputManager.Instance!.GameMgr!.GetFaction(faction)!.name = name;

        /// <summary>The player message line's text, "none" while it is empty.</summary>
        public static string PlayerMessage() => InputManager.Instance!.GameMgr!.uiMgr?.playerMessage is { Length: > 0 } shown ? shown : "none";
    }

    [Fact]
    public void A_defeated_side_is_told_once_on_every_peers_player_message_line_with_its_name_as_written()
    {
        using var battle = new RelayBattle(beforeStart: p => In(p, nameof(RejoinPeerDriver.WithRecords)));
        battle.Run(5);
        battle.Peers[1].CallStatic(typeof(Driver), nameof(Driver.NameSide), 1, "<color=red>Bo</color>");
        Assert.Equal("none", battle.Peers[1].CallStatic(typeof(Driver), nameof(Driver.PlayerMessage)));

        battle.Master.Act("defeat", 1);
        battle.Pump();
        battle.Run(2);

        // The line is drawn as plain text, so a name stands as its player wrote it; the news stands
        // there alone, not a second time in the announcement bar.
        Assert.Equal("<color=red>Bo</color> (Faction ID:1) has been defeated.", battle.Peers[1].CallStatic(typeof(Driver), nameof(Driver.PlayerMessage)));
        Assert.EndsWith(" (Faction ID:1) has been defeated.", (string)battle.Peers[2].CallStatic(typeof(Driver), nameof(Driver.PlayerMessage))!);
        Assert.DoesNotContain("defeated", (string)In(battle.Peers[1], nameof(RejoinPeerDriver.ShownMessage))!);
    }
}
