using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class GridDropPeerTests
{
    /// <summary>
    /// A player's drop of a grid unit moves it on its own team's peers and on the room's server,
    /// which holds no seat and marches every team's army from where it holds its units; the other
    /// team never sees that grid. A drop from a player who does not own the unit, or a place that
    /// is no number, moves nothing.
    /// </summary>
    [Fact]
    public void A_players_grid_drop_moves_the_unit_on_the_rooms_server_too_and_not_on_the_other_team()
    {
        using var battle = new RelayBattle();
        battle.Peers[1].Act("buy", 0, 2, -10);
        battle.Pump();
        battle.Peers[2].Act("buy", 1, 2, 10);
        battle.Pump();
        battle.Run(3);

        // Faction 1 (team 1) drops its unit; faction 0's player is of the other team, the master of none.
        ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.SendGridDrop), 40, 4f, 12f);
        battle.Pump();
        battle.Run(2);
        Assert.Equal("4/12", ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.Place), 40));
        Assert.Equal("4/12", ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.Place), 40));
        Assert.Equal("2/10", ArmyPeerDriver.InPeer(battle.Peers[1], nameof(ArmyPeerDriver.Place), 40));

        // Faction 0's player cannot move faction 1's unit; a place that is no number is dropped.
        ArmyPeerDriver.InPeer(battle.Peers[1], nameof(ArmyPeerDriver.SendGridDrop), 40, 0f, 0f);
        ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.SendGridDrop), 40, float.NaN, 0f);
        battle.Pump();
        battle.Run(2);
        Assert.Equal("4/12", ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.Place), 40));
        Assert.Equal("4/12", ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.Place), 40));
    }
}
