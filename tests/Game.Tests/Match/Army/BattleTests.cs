/*
 * Plays out fights around buildings: a tower's set-up, a core that shoots back, a core's fall and
 * its credits, and the champion held by a building. ArmBuilding gives a framework building an army
 * and, if asked, a working attack; the tests then cause damage directly or let time run and
 * compare health. A champion building has to be joined to its building's army before the champion
 * is made, and the building's fall then decides whether the champion is released or dies.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class BattleTests : ArmyTest
{
    private ArmyBuilding ArmBuilding(Building building, bool attacks, Stats? stats = null, bool capital = true)
    {
        var army = building.gameObject.AddComponent<ArmyBuilding>();
        army.itemData = new CharacterItemData
        {
            characterName = building.name,
            armyInfoData = new ArmyInfoData { displayName = building.name, stats = [stats ?? BaseStats()], combatType = CombatType.Ranged },
        };
        if (attacks)
        {
            // The attack is complete and assigned to the building before Bind and Setup run, so
            // the army finds it there when its stats are applied.
            var attack = building.gameObject.AddComponent<BuildingAttack>();
            attack.Init(f.Battle, building, null);
            // Without a model no melee hit moment comes, so the building shoots.
            attack.direct = false;
            attack.attackObjectLauncher.sources = [new AttackObjectLauncher.Source { attackObject = Units.UnitsWorld.ProjectileTemplate(speed: 20f) }];
            attack.isActive = true;
            building.AttackComp = attack;
        }
        army.Bind(building);
        army.Setup(1);
        return army;
    }

    [Fact]
    public void A_tower_whose_model_does_not_load_still_finishes_its_set_up_and_a_loaded_model_gives_it_its_parts()
    {
        var tower = GameplaySceneBuilder.BuildCore("tower", new Vector3(-40f, 0f, 20f), null);
        // Set before Init, so the building already has its code when it is initialised.
        tower.code = "Arrow Tower";
        tower.Init(f.Battle, 0, false, null, false);
        var army = tower.gameObject.AddComponent<ArmyBuilding>();
        army.itemData = new CharacterItemData
        {
            characterName = "tower",
            prefabModel = "no-such-tower-model",
            armyInfoData = new ArmyInfoData { displayName = "tower", stats = [BaseStats()] },
        };
        army.Bind(tower);
        army.Setup(1);
        Seconds(0.2f);
        // The failed load must not leave set-up hanging. The log line below proves that a load was
        // tried and failed, so the flag was not simply set because there was nothing to load.
        Assert.True(army.isAllSetupDone);
        Assert.True(army.IsTurret());
        Assert.True(f.CountLines("its model did not load") >= 1);

        // Plays the part of a model that arrives later: once it replaces the look, the army must
        // take its helper and animator from it.
        var model = ArmyModelLoader.Build(3).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(tower.transform, false);
        army.ReplaceModel(model);
        Assert.Same(model, army.spawnedHeroSetupHelper);
        Assert.Same(model.anim, army.animator);
    }

    [Fact]
    public void A_core_with_an_attack_fights_back_at_an_enemy_in_range()
    {
        GameManager.PlayerFactionID = 0;
        InGameUtility.Ins!.isSetupDone = true;
        var core = f.Core(0);
        var stats = BaseStats();
        // The intruder stands 6 away, within the range of 10. It does not attack, and 4 s leave
        // time for the core to aim, fire and have the projectile arrive.
        stats.attackRange = 10f;
        ArmBuilding(core, attacks: true, stats);
        var intruder = MakeArmyAt("intruder", 5, core.transform.position + new Vector3(0f, 0f, 6f));
        int before = Health(intruder);
        Seconds(4f);
        Assert.True(Health(intruder) < before, "the core hit the intruder");
    }

    [Fact]
    public void A_core_destroyed_by_ground_and_air_units_reports_both_counts_to_their_player()
    {
        var record = new GameObject("record 0").AddComponent<VxFactionData>();
        f.Slot(0).VxFactionData = record;
        record.Setup(true, 0);
        var core = f.Core(5);
        var army = ArmBuilding(core, attacks: false);
        var attackers = new List<ArmyBase>();
        for (int i = 0; i < 5; i++)
        {
            var unit = MakeArmyAt("attacker" + i, 0, new Vector3(i * 2f, 0f, 0f));
            if (i >= 3)
            {
                // Attackers 0 to 2 stay on the ground and 3 and 4 become air units, which gives
                // the expected counts of 3 and 2. The place is changed before OnHit, so it is
                // right when the hit is noted.
                unit.armyData!.armyPlace = ArmyPlace.Air;
            }

            army.OnHit(unit.FactionEntity);
            attackers.Add(unit);
        }
        // One attacker lands the final blow, yet all five are counted, because OnHit has noted
        // each of them. They share faction 0, so both counts go to the one record.
        core.EntityHealthComp.AddHealth(-100000, attackers[0].FactionEntity, true);
        Assert.Equal(3, record.matchResultCoreDestroyerAssist);
        Assert.Equal(2, record.matchResultAirSuperiorityAssist);
    }

    /// <summary>The battlefield's own champion buildings leave, so the test's building is its team's only one.</summary>
    private static void RemoveBattlefieldChampionBuildings()
    {
        foreach (var building in InGameUtility.Ins!.championBuilding)
        {
            // A destroyed engine object can still be referenced from the list, so a null check
            // alone is not enough. Removal is immediate because the test adds its own building
            // right afterwards.
            if (building is not null && EngineObject.IsAlive(building))
            {
                GameObject.DestroyImmediate(building.gameObject);
            }
        }
    }

    [Fact]
    public void The_champion_is_bought_released_when_its_building_falls_and_fights()
    {
        RemoveBattlefieldChampionBuildings();
        GameManager.PlayerFactionID = 0;
        InGameUtility.Ins!.isSetupDone = true;
        var house = GameplaySceneBuilder.BuildCore("ChampionHouse", new Vector3(40f, 0f, -20f), null);
        house.Init(f.Battle, 0, false, null, false);
        var houseArmy = ArmBuilding(house, attacks: false, capital: false);
        var champion = house.gameObject.AddComponent<ChampionBuilding>();
        champion.championPlace = house.transform;
        // Joined before the champion is made below: the new champion must find this building,
        // which the check on spawnedChampion confirms.
        houseArmy.SetArmyManipulator(champion);

        var strike = Skill(5, Buff(80, 0f, Effect(EffectedTo.HP, 50, damaging: true)), cooldown: 1f, effector: "battle-strike", range: 30f);
        RegisterEffector<SingleTargetSkill>("battle-strike");
        var unit = MakeArmy<ChampionUnit>("champion", 0, house.transform.position, champion: true, fights: true, skills: strike);
        Assert.Same(unit, champion.spawnedChampion);
        Seconds(0.6f);
        // Until it is released the champion must not cast by itself, even though its skill is
        // ready and its own attack is on.
        Assert.False(unit.skillUnit!.useAutoCast);

        int gold = f.Resources.GetResourceAmount(0, "Gold");
        champion.SetChampion(ChampionBuilding.matchMapId, 0);
        // The second request comes from the other side, after the champion is taken. It must
        // change nothing: the buyer stays 0 and the gold has dropped by one price only.
        champion.SetChampion(ChampionBuilding.matchMapId, 1);
        Assert.Equal(0, champion.inisiatorFactionID);
        Assert.Equal(gold - ChampionBuilding.ChampionPrice, f.Resources.GetResourceAmount(0, "Gold"));

        // Stands 8 away, within the strike's range of 30, and serves twice: as the source of the
        // blow that fells the house and as the released champion's target.
        var enemy = MakeArmy<ArmyUnit>("enemy", 5, house.transform.position + new Vector3(0f, 0f, 8f));
        house.EntityHealthComp.AddHealth(-100000, enemy.FactionEntity, false);
        Seconds(0.1f);
        Assert.Same(unit, ChampionBuilding.championsActive[0]);
        // The release animation's closing event activates the champion.
        Assert.False(unit.skillUnit.useAutoCast);
        // Release has two steps. The champion is listed as active soon after the fall, but casts
        // only once the clip has played to its end, so the time run here is the clip's length.
        Seconds(ArmyModelLoader.AttackClipSeconds);
        Assert.True(unit.skillUnit.useAutoCast);
        int before = Health(enemy);
        Seconds(5f);
        Assert.True(Health(enemy) < before, "the released champion fought");
    }

    [Fact]
    public void An_unbought_champion_falls_with_its_building()
    {
        RemoveBattlefieldChampionBuildings();
        var house = GameplaySceneBuilder.BuildCore("ChampionHouse", new Vector3(40f, 0f, 20f), null);
        house.Init(f.Battle, 5, false, null, false);
        var houseArmy = ArmBuilding(house, attacks: false, capital: false);
        var champion = house.gameObject.AddComponent<ChampionBuilding>();
        houseArmy.SetArmyManipulator(champion);
        var unit = MakeArmy<ChampionUnit>("champion", 5, house.transform.position, champion: true);
        var attacker = MakeArmyAt("attacker", 0, house.transform.position + new Vector3(0f, 0f, -8f));
        // SetChampion was not called, so the same fall that released the champion above must kill
        // this one and leave its side's slot, index 1, empty.
        house.EntityHealthComp.AddHealth(-100000, attacker.FactionEntity, false);
        Seconds(0.2f);
        Assert.True(unit.IsDestroyed);
        Assert.Null(ChampionBuilding.championsActive[1]);
    }
}
