/*
 * Checks which objects a building shows as its health changes and when its scene model gives way
 * to a loaded one. Tower makes a building with an army on it, and HealthTo moves its health
 * through AddHealth so that the looks are told of the change. Buildings without looks of their own
 * use the child objects Smoke and Fire; a model given to ReplaceModel brings a list of health
 * ranges that takes over. The last two tests depend on frames, since the scene model is shown
 * shortly after set-up.
 */
namespace Fivefold.Game.Tests.Match.Army;

/// <summary>A building's look follows its health: the model's own looks, or the plain ones when it brings none.</summary>
public sealed class BuildingLookTests : ArmyTest
{
    /// <summary>
    /// With a model key the tower gets a code before Init and a model name to load; without one it
    /// keeps its plain look. Callers pass a different x so that towers in one test stand apart.
    /// </summary>
    private (Building Building, ArmyBuilding Army) Tower(string name, float x, string? modelKey = null)
    {
        var tower = GameplaySceneBuilder.BuildCore(name, new Vector3(x, 0f, 30f), null);
        if (modelKey is not null)
        {
            tower.code = "Arrow Tower";
        }

        tower.Init(f.Battle, 0, false, null, false);
        var army = tower.gameObject.AddComponent<ArmyBuilding>();
        army.itemData = new CharacterItemData
        {
            characterName = name,
            prefabModel = modelKey ?? "",
            armyInfoData = new ArmyInfoData { displayName = name, stats = [BaseStats()] },
        };
        army.Bind(tower);
        army.Setup(1);
        return (tower, army);
    }

    /// <summary>Sets the health share in percent as a hit or a heal does, so the looks see the change.</summary>
    private static void HealthTo(Building building, int percent)
    {
        // AddHealth takes a change, not a target, so the current value is subtracted. With a
        // maximum of 1000, going from full to 60 percent gives 600 - 1000 = -400, and from 10 to
        // 40 percent gives 400 - 100 = +300. Multiplying before dividing keeps the whole-number
        // division from dropping the share.
        var health = building.HealthComp;
        health.AddHealth(health.MaxHealth * percent / 100 - health.CurrHealth, null, true);
    }

    /// <summary>
    /// Both limits belong to the worse look: smoke is on at exactly 50 percent and fire at exactly
    /// 25. Fire joins the smoke and does not replace it.
    /// </summary>
    [Theory]
    [InlineData(100, false, false)]
    [InlineData(60, false, false)]
    [InlineData(50, true, false)]
    [InlineData(30, true, false)]
    [InlineData(25, true, true)]
    [InlineData(5, true, true)]
    public void A_building_without_looks_of_its_own_smokes_from_half_health_and_burns_from_a_quarter(int percent, bool smoke, bool fire)
    {
        var (tower, _) = Tower("plain tower", -30f);
        HealthTo(tower, percent);
        Assert.Equal(smoke, tower.transform.Find("Smoke")!.gameObject.activeSelf);
        Assert.Equal(fire, tower.transform.Find("Fire")!.gameObject.activeSelf);
    }

    [Fact]
    public void Healing_puts_the_plain_looks_back()
    {
        var (tower, _) = Tower("healed tower", -20f);
        HealthTo(tower, 10);
        // Healing passes the limits one at a time: at 40 percent the fire is out but the smoke
        // stays, and at 90 percent the smoke goes too.
        HealthTo(tower, 40);
        Assert.True(tower.transform.Find("Smoke")!.gameObject.activeSelf);
        Assert.False(tower.transform.Find("Fire")!.gameObject.activeSelf);
        HealthTo(tower, 90);
        Assert.False(tower.transform.Find("Smoke")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_replaced_model_brings_its_own_health_looks()
    {
        var (tower, army) = Tower("modelled tower", 20f);
        var intact = new GameObject("intact");
        var cracked = new GameObject("cracked");
        cracked.SetActive(false);
        var model = ArmyModelLoader.Build(3).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(tower.transform, false);
        // Each state shows its own object and hides the other's, so moving from 70 to 35 percent
        // swaps them. The states are added before ReplaceModel, which hands them to the building.
        model.buildingState.Add(new BuildingHealth.State { healthRange = new IntRange(0, 40), showChildObjects = [cracked], hideChildObjects = [intact] });
        model.buildingState.Add(new BuildingHealth.State { healthRange = new IntRange(40, 100), showChildObjects = [intact], hideChildObjects = [cracked] });
        army.ReplaceModel(model);
        HealthTo(tower, 70);
        Assert.True(intact.activeSelf);
        HealthTo(tower, 35);
        Assert.True(cracked.activeSelf);
        Assert.False(intact.activeSelf);
        // The model's looks took the place of the plain ones.
        HealthTo(tower, 10);
        // At 10 percent a plain building would burn, so a dark Fire object shows that the old
        // looks no longer react.
        Assert.False(tower.transform.Find("Fire")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_scene_model_shows_a_frame_after_set_up_and_a_failed_model_load_shows_it_again()
    {
        var (plain, _) = Tower("plain", -35f);
        var (waiting, waitingArmy) = Tower("waiting", 35f, "no-such-tower-model");
        // Three frames are enough for the plain tower's scene model to appear. The other tower is
        // judged only after a further 0.2 s, when its load has had time to fail.
        f.Run(3);
        Assert.True(plain.model!.activeSelf);
        // The model load failed: the scene model stays the building's look.
        Seconds(0.2f);
        Assert.True(waitingArmy.isAllSetupDone);
        Assert.True(waiting.model!.activeSelf);

        var model = ArmyModelLoader.Build(3).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(waiting.transform, false);
        waitingArmy.ReplaceModel(model);
        // A model that comes after the failure still takes over: the scene model, visible until
        // now, must be hidden so that the two do not overlap.
        Assert.False(waiting.model!.activeSelf);
        Assert.True(model.gameObject.activeSelf);
    }

    [Fact]
    public void A_model_put_on_before_the_first_run_keeps_the_scene_model_hidden()
    {
        var (tower, army) = Tower("early", 0f);
        var model = ArmyModelLoader.Build(3).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(tower.transform, false);
        // Called before any frame has run, so the delayed step that shows the scene model is still
        // to come. It must notice the new model and leave the old one hidden.
        army.ReplaceModel(model);
        f.Run(3);
        Assert.False(tower.model!.activeSelf);
    }
}
