using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>Units whose definition fights at range shoot from their plain model's launch point.</summary>
public sealed class RangedUnitTests : ArmyTest
{
    /// <summary>A unit of the given combat type whose model the loader builds at its set-up, its own attack on.</summary>
    private ArmyUnit Make(string name, int faction, Vector3 at, CombatType combat, float range, float projectileSpeed, bool champion = false, int heroId = -1)
    {
        var unit = BareSoldier(name, faction, at, fights: true);
        var army = unit.gameObject.AddComponent<ArmyUnit>();
        army.isChampion = champion;
        army.choosedHeroId = heroId;
        var stats = BaseStats();
        stats.attackRange = range;
        stats.projectileSpeed = projectileSpeed;
        army.itemData = new CharacterItemData
        {
            characterName = name,
            armyInfoData = new ArmyInfoData { displayName = name, combatType = combat, stats = [stats] },
        };
        army.Bind(unit);
        army.Setup(1);
        return army;
    }

    [Fact]
    public void A_ranged_units_attack_is_indirect_and_launches_from_its_models_launch_point_while_a_melee_model_gets_no_launcher()
    {
        var archer = Make("archer", 0, new Vector3(20f, 0f, 0f), CombatType.Ranged, 7f, 22f);
        var attack = archer.Unit!.AttackComp!;
        var model = archer.setupHeroHelper!;
        Assert.False(attack.IsMelee());
        Assert.True(model.isRangedUnit);
        var source = Assert.Single(attack.attackObjectLauncher.sources);
        Assert.Same(model.rangedSetup!.atkSource, source);
        Assert.Same(ArmyModelLoader.ShotTemplate(), source.attackObject);
        var point = Assert.Single(source.launchPosition)!;
        Assert.Same(model.transform, point.parent);
        Assert.Equal(ArmyModelLoader.LaunchPointName, point.name);
        // The skills' spawn point of a shooter is where it shoots from.
        Assert.Same(point, Assert.Single(model.SkillSpawnPosT));

        var fighter = Make("fighter", 0, new Vector3(-20f, 0f, 0f), CombatType.Melee, 1f, 0f);
        Assert.Null(fighter.setupHeroHelper!.rangedSetup);
        Assert.False(fighter.setupHeroHelper.isRangedUnit);
        Assert.Empty(fighter.Unit!.AttackComp!.attackObjectLauncher.sources);
    }

    /// <summary>
    /// A melee unit that comes to the fight by another way than a wave (a skill's summons, a
    /// released champion) fights hand to hand from its set-up: its blow lands on the swing, and
    /// its attack never asks the launcher for a projectile it has none of.
    /// </summary>
    [Fact]
    public void A_melee_unit_lands_its_blows_on_the_swing_from_its_set_up_without_asking_for_a_launch_source()
    {
        var at = new Vector3(-20f, 0f, 20f);
        var fighter = Make("fighter", 0, at, CombatType.Melee, 1f, 0f);
        // The other side is a melee unit as well: struck, it answers in kind.
        var target = Make("target", 5, at + new Vector3(0f, 0f, 1.5f), CombatType.Melee, 1f, 0f);
        var attack = fighter.Unit!.AttackComp!;
        Assert.True(attack.IsMelee());
        Assert.True(target.Unit!.AttackComp!.IsMelee());
        int before = Health(target);
        attack.SetTargetLocal(target.FactionEntity, target.transform.position);
        f.Run(60 * 4);
        Assert.True(Health(target) < before, "the blow landed");
        Assert.Equal(0, f.CountLines("sources.Length"));
    }

    /// <summary>A definition may give its projectile no speed (the champions' rows do): the shot then flies at its own.</summary>
    [Theory]
    [InlineData(22f)]
    [InlineData(0f)]
    public void A_ranged_units_shot_flies_to_a_target_at_its_range_and_lands_its_damage(float projectileSpeed)
    {
        var at = new Vector3(20f, 0f, 20f);
        var archer = Make("archer", 0, at, CombatType.Ranged, 7f, projectileSpeed);
        var target = MakeArmyAt("target", 5, at + new Vector3(0f, 0f, 6f));
        var attack = archer.Unit!.AttackComp!;
        int shots = 0;
        bool flying = false;
        CustomEvents.AttackEventHandler fired = (a, _, _) =>
        {
            if (a == attack)
            {
                shots++;
            }
        };
        CustomEvents.AttackPerformed += fired;
        try
        {
            int before = Health(target);
            attack.SetTargetLocal(target.FactionEntity, target.transform.position);
            for (int i = 0; i < 60 * 4; i++)
            {
                f.Run(1);
                flying |= Component.FindObjectsOfType<AttackObject>().Any(s => s.isActive && s.name.StartsWith(ArmyModelLoader.ShotTemplateName, StringComparison.Ordinal));
            }
            Assert.True(shots >= 1, "the archer shot");
            Assert.True(flying, "a shot was seen flying");
            Assert.True(Health(target) < before, "the shot landed its damage");
            // It shot from where it stood: no walk up to a melee blow.
            Assert.Equal(at, archer.transform.position);
        }
        finally
        {
            CustomEvents.AttackPerformed -= fired;
        }
    }

    [Fact]
    public void A_champion_takes_a_model_of_its_own_and_leaves_the_cached_unit_models_of_its_hero_id()
    {
        // The unit table's hero 1 has a model waiting; the champion table's 1 is another unit.
        var cache = InGameUtility.Ins!.unitModels!;
        var waiting = ArmyModelLoader.Build(1);
        waiting.SetActive(false);
        cache.Put(1, 0, waiting);
        var champion = Make("champion", 0, new Vector3(0f, 0f, 30f), CombatType.Ranged, 2f, 0f, champion: true, heroId: 1);
        Assert.Equal(0, champion.GetSkinId());
        Assert.NotSame(waiting, champion.setupHeroHelper!.gameObject);
        Assert.Equal(1, cache.Count(1, 0));
        Assert.True(champion.setupHeroHelper.isRangedUnit);
    }
}

/// <summary>A battle of the table units, where the shooters fire real shots.</summary>
public sealed class RangedBattleTests
{
    [Fact]
    public void A_short_battle_of_table_units_fires_shots_and_never_misses_a_launch_source()
    {
        using var b = new DirectorBattle("1v1", allAi: true);
        int shots = 0;
        CustomEvents.AttackEventHandler fired = (a, _, _) =>
        {
            if (!a.IsMelee() && a.FactionEntity is Unit)
            {
                shots++;
            }
        };
        CustomEvents.AttackPerformed += fired;
        try
        {
            b.RunSeconds(40f);
        }
        finally
        {
            CustomEvents.AttackPerformed -= fired;
        }
        Assert.True(shots > 0, "no unit shot");
        Assert.DoesNotContain(b.Lines, l => l.Contains("sources.Length", StringComparison.Ordinal));
    }
}
