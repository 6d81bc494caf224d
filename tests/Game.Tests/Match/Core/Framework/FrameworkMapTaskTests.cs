/*
 * Plays the framework map through its command bar, selection and task panel, checking training,
 * healing, conversion, attack switching, upgrades and the development-only god mode. Each test
 * opens the map scene first, because the helpers look up the battle and command bar in what is
 * loaded. Orders take effect only as the scenes are stepped, so each press is followed by Run or
 * RunUntil with a time limit. Several tests end by checking that nothing was logged at error level
 * or above, which catches failures that the state checks would miss.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>The framework map's command bar, pressed as the player does, over the map's own battle.</summary>
public class FrameworkMapTaskTests
{
    /// <summary>
    /// Gathers what a test needs from the loaded map and passes the given gold to the player's
    /// faction. The home position is looked up by the player's faction ID.
    /// </summary>
    private static (GameManager Battle, FrameworkMapHud Hud, int Me, Vector3 Home) Map(FrameworkScenes scenes, int gold)
    {
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        int me = GameManager.PlayerFactionID;
        battle.ResourceMgr!.UpdateResource(me, FrameworkTemplates.GoldName, gold);
        return (battle, BattleFixture.UnityLikeFind<FrameworkMapHud>(), me, FrameworkMapSceneBuilder.BasePositions[me]);
    }

    /// <summary>
    /// Leaves out destroyed and dead units, which may still be listed, so a replaced footman is not
    /// counted beside his knight. The result is a new list, so each call gives the state at that
    /// moment.
    /// </summary>
    private static List<Unit> Own(GameManager battle, int faction, string code) =>
        battle.GetFaction(faction)!.FactionMgr!.units.Where(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.GetCode() == code).ToList();

    /// <summary>
    /// Creates a soldier who neither walks nor fights, with the given health. Changes to that
    /// health then come from the unit under test and not from his own actions.
    /// </summary>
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
        // Home points from the origin to the base, so its negative, normalised, points from the
        // base towards the middle of the map. Buildings are placed along this line.
        var toMiddle = Vector3.Normalize(-home);
        battle.BuildingMgr!.CreatePlacedInstanceLocal(FrameworkTemplates.Barracks(), home + toMiddle * 12f, 0f, null, me, placedByDefault: true);
        scenes.Run(2);

        hud.TrainMonk();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.MonkCode).Count == 1, 15f));
        var monk = Own(battle, me, FrameworkTemplates.MonkCode)[0];
        Assert.Null(monk.AttackComp);

        var wounded = Standing(battle, me, monk.transform.position + new Vector3(6f, 0f, 0f), 100);
        // With the monk selected, OnAction on another unit's selection stands for the player's
        // click on it. The same call serves for the ally and the enemy, so whether the monk heals
        // or converts depends on the target.
        battle.SelectionMgr!.selected.Add([monk]);
        wounded.GetSelection()!.OnAction(TaskTypes.none);
        Assert.True(scenes.RunUntil(() => wounded.HealthComp.CurrHealth >= 150, 15f), "health " + wounded.HealthComp.CurrHealth);

        // Takes the first faction that is not the player's, without relying on a fixed ID.
        int enemyFaction = battle.GetFactions().First(s => s.ID != me).ID;
        var enemy = Standing(battle, enemyFaction, monk.transform.position + new Vector3(-6f, 0f, -6f), 300);
        enemy.GetSelection()!.OnAction(TaskTypes.none);
        Assert.True(scenes.RunUntil(() => enemy.FactionID == me, 20f), "faction " + enemy.FactionID);
        Assert.DoesNotContain(scenes.Lines, l => l.Level >= Fivefold.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// Counts only the first `used` tiles of each list; tiles beyond that number are not part of
    /// what the panel currently shows.
    /// </summary>
    private static List<TaskUI> Tiles(GameManager battle, TaskTypes type) =>
        battle.UIMgr!.taskPanel.taskLists.SelectMany(l => l.list.Take(l.used)).Where(t => t.attributes.type == type).ToList();

    [Fact]
    public void A_selected_knights_switch_tile_gives_one_charge_then_his_sword_again_while_the_charge_cools_down()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        var (battle, _, me, home) = Map(scenes, 0);
        var at = home + Vector3.Normalize(-home) * 12f;
        var knight = battle.UnitMgr!.CreateUnitLocal(FrameworkTemplates.Knight(), me, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        scenes.Run(2);
        var attacks = knight.MultipleAttackMgr!;
        var (sword, charge) = (attacks.AttackEntities[0], attacks.AttackEntities[1]);
        Assert.Same(sword, knight.AttackComp);

        // The panel shows the knight's other attack; its tile switches to it.
        battle.SelectionMgr!.selected.Add([knight]);
        scenes.Run(2);
        var tile = Assert.Single(Tiles(battle, TaskTypes.attackTypeSelection));
        // Goes through the tile's own click handler rather than calling the attack manager, so the
        // wiring of the panel is tested too.
        tile.button!.onClick.Invoke();
        scenes.Run(1);
        Assert.Same(charge, knight.AttackComp);
        // Tile ID 1 matches the charge's index in AttackEntities. Once the charge is the active
        // attack, it must no longer be offered.
        Assert.Empty(Tiles(battle, TaskTypes.attackTypeSelection).Where(t => t.attributes.ID == 1));

        int enemyFaction = battle.GetFactions().First(s => s.ID != me).ID;
        // The enemy stands 1.5 away, and the knight attacks without an order from the test.
        var enemy = Standing(battle, enemyFaction, knight.transform.position + new Vector3(1.5f, 0f, 0f), 300);
        Assert.True(scenes.RunUntil(() => enemy.HealthComp.CurrHealth < 300, 10f));
        int afterCharge = enemy.HealthComp.CurrHealth;
        // A charge is good for one blow: two steps after it lands, the sword is the active attack
        // again.
        scenes.Run(2);
        Assert.Same(sword, knight.AttackComp);
        // The sword's blows are far lighter than the charge's.
        Assert.True(scenes.RunUntil(() => enemy.HealthComp.CurrHealth < afterCharge, 10f));
        // Compares the damage of the two blows. If the charge took 60 and the sword 20, the test
        // would hold, as 60 is more than 40.
        Assert.True(300 - afterCharge > 2 * (afterCharge - enemy.HealthComp.CurrHealth), $"charge {300 - afterCharge}, sword {afterCharge - enemy.HealthComp.CurrHealth}");
        Assert.Equal(ErrorMessage.attackInCooldown, attacks.EnableAttack(FrameworkTemplates.ChargeCode));
        // While the charge cools down its tile is still shown, but at half opacity.
        Assert.Equal(0.5f, Assert.Single(Tiles(battle, TaskTypes.attackTypeSelection)).attributes.color.W);

        // The charge cools down while the sword fights, and can be chosen again.
        Assert.True(scenes.RunUntil(() => !charge.CoolDownActive, FrameworkTemplates.ChargeCoolDown + 2f), "cool-down left " + charge.coolDownTimer);
        Assert.Equal(ErrorMessage.none, attacks.EnableAttack(FrameworkTemplates.ChargeCode));
        Assert.Same(charge, knight.AttackComp);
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
        // Read after both footmen are paid for, so their price does not enter the check on the
        // upgrade's cost.
        int gold = battle.ResourceMgr!.GetResourceAmount(me, FrameworkTemplates.GoldName);

        hud.UpgradeKnights();
        Assert.True(scenes.RunUntil(() => Own(battle, me, FrameworkTemplates.KnightCode).Count == 2, 15f));
        Assert.Empty(Own(battle, me, FrameworkTemplates.SoldierCode));
        // The upgrade takes 250, and 60 is allowed for gold that comes in during the wait.
        // Starting from 1800, at most 1610 may be left.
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
        // Read after the house has been placed and stepped, so its own housing is already counted
        // and the 5 found later is what the manor adds on top.
        int population = slot.GetMaxPopulation();

        hud.RaiseManor();
        // The manor replaces the house instead of changing it in place: the old object goes, and a
        // separate building with the manor's code stands at the same position.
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
        // Has to be set before the scene is opened, since the map has the button only in a
        // development build.
        Fivefold.Engine.Hosting.Application.isDevelopmentBuild = true;
        try
        {
            // The scene is closed inside the try block, before the finally block puts the shared
            // flags back.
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
                // The amount is read rather than assumed to be zero, so the check holds whatever
                // the faction starts with.
                int gold = battle.ResourceMgr!.GetResourceAmount(me, FrameworkTemplates.GoldName);
                hud.TrainWorker();
                // Five steps are far too few for normal training, so a new worker by then shows
                // that the waiting time was skipped.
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
            // Both values are static and would carry over into later tests, even when an assertion
            // above has failed.
            Fivefold.Engine.Hosting.Application.isDevelopmentBuild = false;
            GodMode.Enabled = false;
        }
    }

    [Fact]
    public void Outside_a_development_build_the_map_has_no_god_mode_button()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        // Passing true asks for inactive objects as well, so a button that was merely hidden would
        // also fail the test.
        Assert.Empty(Component.FindObjectsOfType<GodMode>(true));
    }
}
