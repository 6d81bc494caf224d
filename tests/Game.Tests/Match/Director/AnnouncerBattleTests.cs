/*
 * Damages turrets and cores directly through their health components and reads the texts the
 * announcer has collected. The order of the hits matters: the enemy turret comes first, while the
 * list must still be empty, and the own core comes last, because it takes hits only once its
 * turrets are gone. Half a second is run after each step so that the announcer can react.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The announcer hears the battle's own hits in a headless battle run by the director.</summary>
public sealed class AnnouncerBattleTests
{
    [Fact]
    public void Hits_on_the_own_turrets_and_then_the_own_core_are_announced_and_the_enemys_are_not()
    {
        using var b = new DirectorBattle("1v1");
        var director = b.Director!;
        int own = GameManager.PlayerFactionTeamID;
        var enemyCore = director.GetTeamLeaderFaction(1 - own)!.GetCapitalBuilding()!;
        var ownCore = director.GetTeamLeaderFaction(own)!.GetCapitalBuilding()!;
        var ownTurrets = director.turrets.Where(t => t.FactionTeamId == own).ToList();
        var enemyTurret = director.turrets.First(t => t.FactionTeamId != own);
        var announced = director.announceManager!.announced;

        enemyTurret.EntityHealthComp.AddHealth(-10, ownCore, false);
        b.RunSeconds(0.5f);
        Assert.Empty(announced);

        ownTurrets[0].EntityHealthComp.AddHealth(-10, enemyCore, false);
        b.RunSeconds(0.5f);
        // A second own turret hit half a second later adds no second line; the list still holds
        // one text.
        ownTurrets[1].EntityHealthComp.AddHealth(-10, enemyCore, false);
        b.RunSeconds(0.5f);
        Assert.Equal(["Our turret has been attack"], announced);

        foreach (var turret in ownTurrets)
        {
            // Far more damage than a turret can take, so the whole set falls in one go.
            turret.EntityHealthComp.AddHealth(-100_000, enemyCore, false);
        }
        b.RunSeconds(0.5f);
        Assert.Contains("All Our turret has been destroyed", announced);
        // With its turrets gone the leader's core opens, and its hits are announced.
        ownCore.EntityHealthComp.AddHealth(-200, enemyCore, false);
        b.RunSeconds(0.5f);
        Assert.Contains("Our core is under attack", announced);
    }
}
