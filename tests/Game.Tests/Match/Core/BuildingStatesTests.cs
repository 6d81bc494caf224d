/*
 * Checks how a building's health drives its damage states and its completion, and how buildings
 * are found by distance and code. Each test builds its own BattleFixture and works on its cores,
 * or on buildings placed with a core as template. The fixture resets class-wide state when it is
 * built and again when it is disposed, so a flag such as GodMode.Enabled has to be set after the
 * fixture exists.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class BuildingStatesTests
{
    [Fact]
    public void Damage_states_come_as_health_falls_and_go_as_it_rises()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var health = core.HealthComp;
        var a = new BuildingHealth.State { healthRange = new IntRange(0, 60) };
        var b = new BuildingHealth.State { healthRange = new IntRange(0, 30) };
        var marker = new GameObject("Cracks");
        marker.SetActive(false);
        b.showChildObjects = [marker];
        health.SetHPState([b, a]);

        // AddHealthLocal takes a difference, not a new value. With a maximum of 200 and 100 left,
        // 25 percent gives 25 * 200 / 100 - 100 = -50.
        void SetPercent(int perc) => health.AddHealthLocal(perc * health.MaxHealth / 100 - health.CurrHealth, null, false);

        SetPercent(50);
        Assert.Same(a, health.lastState);
        Assert.False(marker.activeSelf);
        // 25 lies in both ranges; the narrower b must win and show its marker.
        SetPercent(25);
        Assert.Same(b, health.lastState);
        Assert.True(marker.activeSelf);
        SetPercent(40);
        Assert.Same(a, health.lastState);
        SetPercent(70);
        Assert.Null(health.lastState);
    }

    [Fact]
    public void A_placed_building_starts_empty_and_completes_at_full_health()
    {
        using var f = new BattleFixture();
        int built = 0;
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would otherwise keep calling it in later tests.
        CustomEvents.BuildingEventHandler onBuilt = _ => built++;
        CustomEvents.BuildingBuilt += onBuilt;
        try
        {
            var template = f.Core(0);
            template.taskLauncherComp = null;
            var building = f.Battle.BuildingMgr!.CreatePlacedInstanceLocal(template, new Vector3(0, 0, 5), 0f, null, 0)!;
            Assert.False(building.IsBuilt);
            Assert.Equal(0, building.HealthComp.CurrHealth);
            Assert.Contains(building, f.Slot(0).FactionMgr!.buildings);

            // The 50 above the maximum must be cut off, and reaching the maximum must raise
            // BuildingBuilt just once, even when construction is completed again.
            building.HealthComp.AddHealthLocal(building.HealthComp.MaxHealth + 50, null, false);
            Assert.True(building.IsBuilt);
            Assert.Equal(building.HealthComp.MaxHealth, building.HealthComp.CurrHealth);
            Assert.Equal(1, built);
            building.HealthComp.CompleteConstruction();
            Assert.Equal(1, built);
        }
        finally
        {
            CustomEvents.BuildingBuilt -= onBuilt;
        }
    }

    [Fact]
    public void With_god_mode_the_local_players_buildings_are_complete_at_once()
    {
        using var f = new BattleFixture();
        GodMode.Enabled = true;
        var template = f.Core(0);
        var own = f.Battle.BuildingMgr!.CreatePlacedInstanceLocal(template, Vector3.Zero, 0f, null, 0)!;
        var enemy = f.Battle.BuildingMgr!.CreatePlacedInstanceLocal(template, Vector3.Zero, 0f, null, 5)!;
        Assert.True(own.IsBuilt);
        Assert.False(enemy.IsBuilt);
    }

    [Fact]
    public void Closest_building_prefers_the_first_of_equals_and_filters_by_code()
    {
        using var f = new BattleFixture();
        var first = f.Core(0);
        var second = f.Core(1);
        // Puts both cores at the same distance, so only their order in the list can decide.
        second.transform.position = first.transform.position;
        Assert.Same(first, BuildingManager.GetClosestBuilding(Vector3.Zero, [first, second]));
        Assert.Null(BuildingManager.GetClosestBuilding(Vector3.Zero, [first, second], ["tower"]));
        Assert.Equal(2, BuildingManager.FilterBuildingList([first, second], "core").Count);
    }
}
