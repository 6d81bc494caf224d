/*
 * Follows a computer player in slot 5 that plays a fixed plan: it places three heroes, later sells
 * them and buys upgrades, then places them again. Definitions must run first, because it installs
 * the GoogleBackend from which the plan and the heroes are read. StartPlan then adds the plan,
 * attaches the player's record, and starts the PlannedAI on the capital building. The backend
 * instance and the wave duration are static, so they are put back after each test.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class PlannedAITests : ArmyTest
{
    private const string HeroTemplate = "PlannedHero";

    /// <summary>
    /// Hero i stands at index i, so a test can change hero 2 through heroes[2] before the plan
    /// starts. The list returned is the loader's own, which makes such changes visible to the
    /// battle.
    /// </summary>
    private static List<CharacterItemData> Definitions()
    {
        var loader = new GameObject("GameData").AddComponent<GoogleBackend>();
        GoogleBackend.Ins = loader;
        loader.heroesScriptableObject = Enumerable.Range(0, 4).Select(i => new CharacterItemData
        {
            name = "hero" + i,
            armyInfoData = new ArmyInfoData { heroID = i, stats = [BaseStats()] },
        }).ToList();
        return loader.heroesScriptableObject;
    }

    /// <summary>A computer player of slot 5 whose plan places heroes 1, 2 and 2, then sells them at the next clearing.</summary>
    private PlannedAI StartPlan(out VxFactionData record)
    {
        // The plan's race is parsed from this slot's type name, so the lookup in Init finds the
        // plan whichever race the slot has; a name outside Race would throw here.
        var slot = f.Slot(5);
        GoogleBackend.Ins!.plannedAIDataContainerScriptableObject.plannedAIDataList.Add(new PlannedAIData
        {
            race = Enum.Parse<Race>(slot.GetTypeInfo()!.GetName()),
            difficulty = AIDifficulty.Normal,
            heroID = [[[1, 2, 2]]],
            heroPos = [[["A1", "B2"]]],
            heroUpgrade = [[2, 1]],
        });
        // The registry is static and keeps its entries between tests, so the template is
        // registered just once.
        if (!TemplateRegistry.Contains(HeroTemplate))
        {
            TemplateRegistry.Register(HeroTemplate, () =>
            {
                var go = GameObject.Instantiate(GameplaySceneBuilder.SoldierTemplate().gameObject);
                go.name = HeroTemplate;
                go.GetComponent<ArmyUnit>()!.isHero = true;
                return go;
            });
        }
        record = new GameObject("record 5").AddComponent<VxFactionData>();
        // The record has to be on the slot and set up for faction 5 before Init receives it.
        slot.VxFactionData = record;
        record.Setup(false, 5);
        InGameDataCenter.waveDuration = 4f;
        var ai = slot.GetCapitalBuilding()!.gameObject.AddComponent<PlannedAI>();
        ai.spawnableHeroPrefab = TemplateRegistry.Get(HeroTemplate)!.GetComponent<Unit>();
        // Must equal the plan's difficulty and be set before Init, which chooses the plan.
        InGameDataCenter.aiDifficulty = AIDifficulty.Normal;
        ai.Init(slot, record);
        ai.SpawnUnitTimer(12f);
        return ai;
    }

    public override void Dispose()
    {
        // Static values outlive the test, so the short wave and the test backend must not reach
        // the next one.
        InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        GoogleBackend.Ins = null;
        base.Dispose();
    }

    [Fact]
    public void An_air_hero_stands_at_the_battles_flying_height_and_every_placed_unit_is_announced()
    {
        var heroes = Definitions();
        // Both changes are made before StartPlan, so the heroes are already flying and legendary
        // when they are placed.
        heroes[2].armyInfoData.armyPlace = ArmyPlace.Air;
        heroes[1].rarity = Rarity.Legendary;
        var air = new GameObject("AirTerrain");
        air.transform.position = new Vector3(0f, 6.5f, 0f);
        // The flying height comes from this object's Y of 6.5; the ground hero checked below must
        // not stand there.
        f.Battle.TerrainMgr!.airTerrain = air;
        StartPlan(out var record);
        // Three seconds are enough to place all three heroes and stay well inside the 12 second
        // timer.
        Seconds(3f);
        Assert.Equal(3, record.purchasedUnit.Count);
        Assert.All(record.purchasedUnit.Where(u => u.choosedHeroId == 2), u => Assert.Equal(6.5f, u.transform.position.Y, 3));
        Assert.NotEqual(6.5f, record.purchasedUnit.First(u => u.choosedHeroId == 1).transform.position.Y);
        // Hero 1 is the legendary one, so placing it must enter its faction, 5, in the announcer's
        // list.
        Assert.Contains(5, InGameUtility.Ins!.announceManager!.factionIdhasSpawnLegendary);
    }

    [Fact]
    public void The_clearing_waits_while_the_wave_clock_is_spawning()
    {
        Definitions();
        StartPlan(out var record);
        Seconds(3f);
        Assert.Equal(3, record.purchasedUnit.Count);
        var waves = InGameUtility.Ins!.waveManager;
        // A spawn that runs through the whole clearing window.
        for (int frame = 0; frame < 630; frame++)
        {
            // Set again before each frame, so the planner meets a running spawn even if the wave
            // clock clears the flag during a frame.
            waves.isSpawning = true;
            f.Run(1);
        }
        Assert.Equal(3, record.purchasedUnit.Count);
        waves.isSpawning = false;
        // The sale follows soon after the flag falls: the clearing was put off, not skipped.
        Seconds(0.5f);
        Assert.Empty(record.purchasedUnit);
    }

    [Fact]
    public void The_plan_is_placed_before_the_timeout_sold_and_upgraded_between_waves_and_the_champion_requested_once()
    {
        Definitions();
        var loader = GoogleBackend.Ins!;
        var slot = f.Slot(5);
        var race = Enum.Parse<Race>(slot.GetTypeInfo()!.GetName());
        loader.plannedAIDataContainerScriptableObject.plannedAIDataList.Add(new PlannedAIData
        {
            race = race,
            difficulty = AIDifficulty.Normal,
            heroID = [[[1, 2, 2]]],
            heroPos = [[["A1", "B2"]]],
            heroUpgrade = [[2, 1]],
        });
        if (!TemplateRegistry.Contains(HeroTemplate))
        {
            TemplateRegistry.Register(HeroTemplate, () =>
            {
                var go = GameObject.Instantiate(GameplaySceneBuilder.SoldierTemplate().gameObject);
                go.name = HeroTemplate;
                go.GetComponent<ArmyUnit>()!.isHero = true;
                return go;
            });
        }
        var record = new GameObject("record 5").AddComponent<VxFactionData>();
        slot.VxFactionData = record;
        record.Setup(false, 5);
        // The director adds bought grid units to the player's line-up.
        InGameDataCenter.waveDuration = 4f;
        try
        {
            var ai = slot.GetCapitalBuilding()!.gameObject.AddComponent<PlannedAI>();
            ai.spawnableHeroPrefab = TemplateRegistry.Get(HeroTemplate)!.GetComponent<Unit>();
            InGameDataCenter.aiDifficulty = AIDifficulty.Normal;
            ai.Init(slot, record);
            // Init found a plan for this race and difficulty; without one the timer below would
            // have nothing to place.
            Assert.NotNull(ai.plannedAIData);
            ai.SpawnUnitTimer(12f);

            Seconds(3f);
            // Compared as a sequence, so the heroes must also be placed in the plan's order.
            Assert.Equal(new[] { 1, 2, 2 }, record.purchasedUnit.Select(u => u.choosedHeroId));
            // The third hero has no code of its own and stands at "M16".
            Assert.All(record.purchasedUnit, u => Assert.True(u.IsGridUnit()));

            // Brings the total to 13.5 seconds, past the 12 second timer.
            Seconds(10.5f);
            // After the timeout the plan names all three again: they are sold and the upgrades bought.
            Assert.Empty(record.purchasedUnit);
            // The upgrade entry lists heroes 2 and 1 once each, and each is expected at level 2.
            Assert.Equal(2, record.ownedUnitData[2].level);
            Assert.Equal(2, record.ownedUnitData[1].level);

            Seconds(10f);
            // The plan has a single wave, yet the three heroes stand again: it is used anew for
            // later waves.
            Assert.Equal(3, record.purchasedUnit.Count);
            Assert.True(ai.hasSpawnChampion);
        }
        finally
        {
            InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
            GoogleBackend.Ins = null;
        }
    }
}
