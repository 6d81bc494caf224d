namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The base's turrets defend it with the guard tower's stats.</summary>
public sealed class TurretTests
{
    [Fact]
    public void Every_core_takes_the_core_definition_and_its_health_from_it()
    {
        using var b = new DirectorBattle("1v1", allAi: true);
        var core = GoogleBackend.Ins!.buildingScriptableObject[ArmyBuilding.CoreHeroId];
        Assert.All(b.Battle.GetFactions(), slot =>
        {
            var capital = slot.GetCapitalBuilding()!;
            var army = Assert.Single(capital.GetComponents<ArmyBuilding>());
            Assert.Same(core, army.itemData);
            Assert.Equal(core.characterName, capital.GetCode());
            Assert.Equal(army.MaxHp, capital.HealthComp.MaxHealth);
            Assert.False(army.IsTurret());
        });
    }

    [Fact]
    public void A_turret_takes_the_guard_towers_stats_and_shoots_an_enemy_that_comes_into_range_until_it_falls()
    {
        using var b = new DirectorBattle("1v1", allAi: false);
        var guardTower = GoogleBackend.Ins!.buildingScriptableObject[ArmyBuilding.GuardTowerHeroId].armyInfoData.GetStats(0);
        var turret = b.Director!.turrets.First(t => t.FactionTeamId == 1);
        var army = turret.GetComponent<ArmyBuilding>()!;
        Assert.Equal(guardTower.attackRange, army.AttackRange);
        // It answers to the definition's name and code, and its army component knows it for a turret.
        Assert.Equal(army.itemData!.characterName, turret.GetCode());
        Assert.True(army.IsTurret());
        Assert.NotNull(turret.AttackComp);

        // The champion building behind the turret keeps its guns quiet: its turrets' hits would turn
        // the enemy toward the building, out of the turret's reach, and this is about the turret alone.
        ((Building)ChampionBuilding.ForTeam(1)!.armyBase!.FactionEntity!).AttackComp!.enabled = false;

        // An enemy of the local side walks up to the turret and stays there.
        var near = turret.transform.position + new Vector3(0f, 0f, -guardTower.attackRange / 2f);
        var enemy = b.Battle.UnitMgr!.CreateUnitLocal(b.Director.spawnableHeroPrefab, GameManager.PlayerFactionID, null, false, false, 0, 1, near, Quaternion.Identity, near)!;
        int full = enemy.EntityHealthComp.CurrHealth;
        for (int i = 0; i < 60 * 20 && !enemy.EntityHealthComp.IsDead(); i++)
        {
            b.Run(1);
        }
        Assert.True(enemy.EntityHealthComp.IsDead() || enemy.EntityHealthComp.CurrHealth < full, "the turret never hurt the enemy beside it");
        Assert.Contains(turret, enemy.EntityHealthComp.IsDead() ? [enemy.EntityHealthComp.KilledBy!] : enemy.attacker.OfType<FactionEntity>());
    }

    [Fact]
    public void A_turret_leaves_a_unit_of_its_own_side_alone()
    {
        using var b = new DirectorBattle("1v1", allAi: false);
        var turret = b.Director!.turrets.First(t => t.FactionTeamId == GameManager.PlayerFactionTeamID);
        var near = turret.transform.position + new Vector3(0f, 0f, 3f);
        var friend = b.Battle.UnitMgr!.CreateUnitLocal(b.Director.spawnableHeroPrefab, GameManager.PlayerFactionID, null, false, false, 0, 1, near, Quaternion.Identity, near)!;
        for (int i = 0; i < 60 * 5; i++)
        {
            b.Run(1);
            Assert.Null(turret.AttackComp!.Target);
            Assert.DoesNotContain(turret, friend.attacker);
        }
    }
}
