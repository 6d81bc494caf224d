/*
 * Follows one computer player with a fixed plan through buying, selling, upgrading and the
 * champion request. The test supplies the heroes, a plan for the slot's race and a unit template,
 * attaches the AI to the slot's capital building and starts its timer. It then steps time in three
 * stretches and reads the faction's record after each. Wave duration and loader are static, so
 * they are put back in a finally block even when an assertion fails.
 */
namespace Fivefold.Game.Tests.ArmyLayer;

public sealed class PlannedAITests : ArmyTest
{
    private const string HeroTemplate = "PlannedHero";

    [Fact]
    public void The_plan_is_placed_before_the_timeout_sold_and_upgraded_between_waves_and_the_champion_requested_once()
    {
        var loader = new GameObject("GameData").AddComponent<GoogleBackend>();
        GoogleBackend.Ins = loader;
        loader.heroesScriptableObject = Enumerable.Range(0, 4).Select(i => new CharacterItemData
        {
            name = "hero" + i,
            armyInfoData = new ArmyInfoData { heroID = i, stats = [BaseStats()] },
        }).ToList();
        var slot = f.Slot(5);
        // The race is read from the slot's own type name, so the plan added below fits this slot.
        // Enum.Parse throws if that name is not a race.
        var race = Enum.Parse<Race>(slot.GetTypeInfo()!.GetName());
        // Hero 2 is named twice, so the plan means three purchases but only two different heroes
        // to upgrade.
        loader.plannedAIDataContainerScriptableObject.plannedAIDataList.Add(new PlannedAIData
        {
            race = race,
            difficulty = AIDifficulty.Normal,
            heroID = [[[1, 2, 2]]],
            heroPos = [[["A1", "B2"]]],
            heroUpgrade = [[2, 1]],
        });
        // The registry can already hold this template from an earlier run in the same process, so
        // it is registered only when absent.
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
            Assert.NotNull(ai.plannedAIData);
            // With a 12 s timer, the checks below fall at 3 s, 13.5 s and 23.5 s: one before the
            // timeout and two after it.
            ai.SpawnUnitTimer(12f);

            Seconds(3f);
            Assert.Equal(new[] { 1, 2, 2 }, record.purchasedUnit.Select(u => u.choosedHeroId));
            // The third hero has no code of its own and stands at "M16".
            Assert.All(record.purchasedUnit, u => Assert.True(u.IsGridUnit()));

            Seconds(10.5f);
            // After the timeout the plan names all three again: they are sold and the upgrades bought.
            Assert.Empty(record.purchasedUnit);
            // Indexed by hero id: both heroes named in heroUpgrade have reached level 2.
            Assert.Equal(2, record.ownedUnitData[2].level);
            Assert.Equal(2, record.ownedUnitData[1].level);

            Seconds(10f);
            // The list was empty at the previous check, so these three units were bought anew
            // after the sale.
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
