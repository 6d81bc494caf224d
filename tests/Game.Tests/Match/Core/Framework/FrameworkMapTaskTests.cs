using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>The framework map's command bar, pressed as the player does, over the map's own battle.</summary>
public class FrameworkMapTaskTests
{
    private static (GameManager Battle, FrameworkMapHud Hud, int Me, Vector3 Home) Map(FrameworkScenes scenes, int gold)
    {
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        int me = GameManager.PlayerFactionID;
        battle.ResourceMgr!.UpdateResource(me, FrameworkTemplates.GoldName, gold);
        return (battle, BattleFixture.UnityLikeFind<FrameworkMapHud>(), me, FrameworkMapSceneBuilder.BasePositions[me]);
    }

    private static List<Unit> Own(GameManager battle, int faction, string code) =>
        battle.GetFaction(faction)!.FactionMgr!.units.Where(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.GetCode() == code).ToList();

    private static Unit Standing(GameManager battle, int faction, Vector3 at, int health)
    {
        var unit = battle.UnitMgr!.CreateUnitLocal(FrameworkTemplates.Soldier(), faction, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        unit.MovementComp!.enabled = false;
        if (unit.AttackComp is { } attack)
        {
            attack.enabled = false;
        }
        unit.HealthComp.CurrHealth = health;
        return unit;
    }

    [Fact]
    public void The_barracks_trains_monks_who_heal_a_wounded_footman_and_win_an_enemy_over_when_ordered()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        var (battle, hud, me, home) = Map(scenes, 1000);
        var toMiddle = Vector3.Normalize(-home);
        battle.BuildingMgr!.CreatePlacedInstanceLocal(FrameworkTemplates.Barracks(), home + toMiddle * 12f, 0f, null, me, placedByDefault: true);
        scenes.Run(2);

        hud.TrainMonk();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.MonkCode).Count == 1, 15f));
        var monk = Own(battle, me, FrameworkTemplates.MonkCode)[0];
        Assert.Null(monk.AttackComp);

        var wounded = Standing(battle, me, monk.transform.position + new Vector3(6f, 0f, 0f), 100);
        battle.SelectionMgr!.selected.Add([monk]);
        wounded.GetSelection()!.OnAction(TaskTypes.none);
        Assert.True(scenes.RunUntil(() => wounded.HealthComp.CurrHealth >= 150, 15f), "health " + wounded.HealthComp.CurrHealth);

        int enemyFaction = battle.GetFactions().First(s => s.ID != me).ID;
        var enemy = Standing(battle, enemyFaction, monk.transform.position + new Vector3(-6f, 0f, -6f), 300);
        enemy.GetSelection()!.OnAction(TaskTypes.none);
        Assert.True(scenes.RunUntil(() => enemy.FactionID == me, 20f), "faction " + enemy.FactionID);
        Assert.DoesNotContain(scenes.Lines, l => l.Level >= Fivefold.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_knights_upgrade_turns_every_footman_into_a_knight_and_the_barracks_trains_knights_after_it()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        var (battle, hud, me, home) = Map(scenes, 2000);
        var toMiddle = Vector3.Normalize(-home);
        battle.BuildingMgr!.CreatePlacedInstanceLocal(FrameworkTemplates.Barracks(), home + toMiddle * 12f, 0f, null, me, placedByDefault: true);
        scenes.Run(2);
        hud.TrainFootman();
        hud.TrainFootman();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.SoldierCode).Count == 2, 20f));
        int gold = battle.ResourceMgr!.GetResourceAmount(me, FrameworkTemplates.GoldName);

        hud.UpgradeKnights();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.KnightCode).Count == 2, 15f));
        Assert.Empty(Own(battle, me, FrameworkTemplates.SoldierCode));
        Assert.True(battle.ResourceMgr.GetResourceAmount(me, FrameworkTemplates.GoldName) <= gold - 250 + 60);

        // Once for the faction; the footman's button now trains a knight.
        hud.UpgradeKnights();
        hud.TrainFootman();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.KnightCode).Count == 3, 15f));
        Assert.Empty(Own(battle, me, FrameworkTemplates.SoldierCode));
        Assert.DoesNotContain(scenes.Lines, l => l.Level >= Fivefold.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_house_is_raised_into_a_manor_that_houses_more()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        var (battle, hud, me, home) = Map(scenes, 1000);
        var slot = battle.GetFaction(me)!;
        var house = battle.BuildingMgr!.CreatePlacedInstanceLocal(FrameworkTemplates.House(), home + Vector3.Normalize(-home) * 8f, 0f,
            slot.GetCapitalBuilding()!.BorderComp, me, placedByDefault: true)!;
        scenes.Run(2);
        int population = slot.GetMaxPopulation();

        hud.RaiseManor();
        Assert.True(scenes.RunUntil(() => house.IsDestroyed || house.HealthComp.IsDead(), 10f));
        scenes.Run(2);
        var manor = slot.FactionMgr!.buildings.Single(b => !b.IsDestroyed && b.GetCode() == FrameworkTemplates.ManorCode);
        Assert.True(manor.IsBuilt);
        Assert.Equal(house.transform.position, manor.transform.position);
        Assert.Equal(population + 5, slot.GetMaxPopulation());
        Assert.DoesNotContain(scenes.Lines, l => l.Level >= Fivefold.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void In_a_development_build_the_god_mode_button_switches_it_on_and_off_and_while_on_the_player_trains_at_once_for_nothing()
    {
        Fivefold.Engine.Hosting.Application.isDevelopmentBuild = true;
        try
        {
            using (var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName))
            {
                var panel = Component.FindObjectsOfType<GodMode>().Single();
                var button = panel.GetComponent<Fivefold.Engine.UI.Button>()!;
                Assert.False(GodMode.Enabled);
                Assert.Equal(GodMode.OffColor, panel.caption!.color);
                button.onClick.Invoke();
                Assert.True(GodMode.Enabled);
                Assert.Equal(GodMode.OnColor, panel.caption.color);

                // The player's worker is trained at once and for nothing.
                var (battle, hud, me, _) = Map(scenes, 0);
                int workers = Own(battle, me, FrameworkTemplates.WorkerCode).Count;
                int gold = battle.ResourceMgr!.GetResourceAmount(me, FrameworkTemplates.GoldName);
                hud.TrainWorker();
                scenes.Run(5);
                Assert.Equal(workers + 1, Own(battle, me, FrameworkTemplates.WorkerCode).Count);
                Assert.Equal(gold, battle.ResourceMgr.GetResourceAmount(me, FrameworkTemplates.GoldName));
                button.onClick.Invoke();
                Assert.False(GodMode.Enabled);
                Assert.Equal(GodMode.OffColor, panel.caption.color);
            }
        }
        finally
        {
            Fivefold.Engine.Hosting.Application.isDevelopmentBuild = false;
            GodMode.Enabled = false;
        }
    }

    [Fact]
    public void Outside_a_development_build_the_map_has_no_god_mode_button()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        Assert.Empty(Component.FindObjectsOfType<GodMode>(true));
    }
}
