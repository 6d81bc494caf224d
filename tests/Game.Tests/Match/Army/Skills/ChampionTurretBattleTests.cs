using System.Numerics;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>The champion building's guns in a real battle: what its attack sees, its turrets shoot.</summary>
public sealed class ChampionTurretBattleTests
{
    /// <summary>An enemy of the other team held still at a distance before team 0's champion building.</summary>
    private static ArmyBase HoldEnemyBefore(DirectorBattle b, ChampionBuilding house, float distance, bool flier = false)
    {
        var building = (Building)house.armyBase!.FactionEntity!;
        var forward = Vector3.Transform(Vector3.UnitZ, building.transform.rotation);
        var at = building.transform.position + forward * distance;
        int enemy = b.Director!.GetTeamLeaderFaction(1)!.ID;
        var unit = b.Battle.UnitMgr!.CreateUnitLocal(b.Director.spawnableHeroPrefab!, enemy, null, false, false, 0, 1, at, Quaternion.Identity, at)!;
        if (unit.AttackComp is { } attack)
        {
            attack.enabled = false;
        }

        if (unit.MovementComp is { } movement)
        {
            movement.enabled = false;
        }

        unit.ArmyBase!.skillUnit!.useAutoCast = false;
        if (flier && unit.ArmyBase is ArmyUnit air)
        {
            air.SetToFly(true);
        }
        // Tough enough to outlive the whole test, so every volley has someone to shoot.
        unit.HealthComp.maxHealth = unit.HealthComp.CurrHealth = 1_000_000;
        return unit.ArmyBase;
    }

    private static ChampionGroundTurret[] Turrets(ChampionBuilding house) =>
        Component.FindObjectsOfType<ChampionGroundTurret>().Where(t => ReferenceEquals(t.skillOwner?.armyBase, house.armyBase)).ToArray();

    [Fact]
    public void An_enemy_before_the_champion_building_is_shot_by_its_four_ground_turrets_and_by_nothing_of_the_building_itself()
    {
        using var b = new DirectorBattle();
        var house = ChampionBuilding.ForTeam(0)!;
        var building = (Building)house.armyBase!.FactionEntity!;
        // The four stand on the building's roof corners, its firing points 8 to 11.
        Assert.Equal(["FiringPoint10", "FiringPoint11", "FiringPoint8", "FiringPoint9"], Turrets(house).Select(t => t.transform.parent?.name).Order());
        // The guard towers beside the building hold their fire: every hit is a turret's.
        foreach (var tower in b.Director!.turrets)
        {
            tower.AttackComp!.enabled = false;
        }

        var enemy = HoldEnemyBefore(b, house, 6f);
        int before = enemy.FactionEntity!.EntityHealthComp.CurrHealth;

        b.RunSeconds(8f);

        var attack = Assert.IsAssignableFrom<AttackEntity>(building.AttackComp);
        Assert.Same(enemy.FactionEntity, attack.Target);
        Assert.All(Turrets(house), t => Assert.True(t.volleysEnded > 0, t.name + " fired no volley"));
        Assert.True(enemy.FactionEntity.EntityHealthComp.CurrHealth < before);
        Assert.Contains(enemy.effectorDict.Keys, e => e is ChampionGroundTurret);
        // The building's own attack is the turrets' eye: it lands no hit of its own.
        Assert.Equal(0, attack.GetDealtDamage());
    }

    [Theory]
    [InlineData(25f, false)] // out of the turrets' reach
    [InlineData(6f, true)] // a flier: the anti-air guns' business
    public void The_ground_turrets_hold_their_fire_for_an_enemy_out_of_reach_or_in_the_air(float distance, bool flier)
    {
        using var b = new DirectorBattle();
        var house = ChampionBuilding.ForTeam(0)!;
        HoldEnemyBefore(b, house, distance, flier);

        b.RunSeconds(8f);

        Assert.All(Turrets(house), t => Assert.Equal(0, t.volleysEnded));
        var guns = Component.FindObjectsOfType<ChampionAntiAirTurret>().Single(t => ReferenceEquals(t.skillOwner?.armyBase, house.armyBase));
        Assert.Equal(flier, guns.volleysEnded > 0);
    }
}
