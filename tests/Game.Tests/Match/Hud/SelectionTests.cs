/*
 * Exercises the selection manager and its selected set: adding and removing, filters, orders given
 * to the selected units, idle units, the drag box and the options per entity type. Most tests use
 * a BattleFixture and call the manager directly, while the box tests drag across the screen of a
 * HudBattle. Units are created as soldiers of faction 0, the player's, or of faction 5, an enemy.
 * The set is shared state within a battle, so the steps of a test depend on what the earlier ones
 * left selected.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

public class SelectionTests
{
    /// <summary>
    /// Creates one soldier per point, in the order given. ToList matters: Select is lazy, and
    /// without it each pass over the result would create the soldiers anew.
    /// </summary>
    private static List<Unit> Soldiers(BattleFixture f, int factionId, params Vector3[] at)
    {
        var template = GameplaySceneBuilder.SoldierTemplate();
        return at.Select(p => f.Battle.UnitMgr!.CreateUnitLocal(template, factionId, null, false, false, 0, 1, p, Quaternion.Identity, p)!).ToList();
    }

    [Fact]
    public void Adding_a_held_member_again_changes_nothing_and_raises_no_second_selection()
    {
        using var f = new BattleFixture();
        var set = f.Battle.SelectionMgr!.selected;
        var unit = Soldiers(f, 0, new Vector3(0, 0, -10))[0];
        int selectedEvents = 0, deselectedEvents = 0;
        // Kept in a variable so that the same delegate can be removed from the static event
        // afterwards.
        CustomEvents.EntityEventHandler onSelected = _ => selectedEvents++;
        CustomEvents.EntityEventHandler onDeselected = _ => deselectedEvents++;
        CustomEvents.EntitySelected += onSelected;
        CustomEvents.EntityDeselected += onDeselected;
        try
        {
            Assert.True(set.Add(unit, SelectionTypes.multiple));
            for (int frame = 0; frame < 5; frame++)
            {
                // A held finger asks for the same units every frame.
                Assert.False(set.Add(unit, SelectionTypes.multiple));
            }
            // Six additions were asked for and the first alone counted: one member, one selected
            // event and, later, one deselected event.
            Assert.Equal(1, set.Count);
            Assert.Single(set.GetEntitiesList(EntityTypes.none, false, false));
            Assert.Equal(1, selectedEvents);
            set.RemoveAll();
            Assert.Equal(1, deselectedEvents);
            Assert.Equal(0, set.Count);
        }
        finally
        {
            CustomEvents.EntitySelected -= onSelected;
            CustomEvents.EntityDeselected -= onDeselected;
        }
    }

    [Fact]
    public void Single_selection_replaces_the_set_and_the_last_one_left_is_the_single_entity()
    {
        using var f = new BattleFixture();
        var set = f.Battle.SelectionMgr!.selected;
        var units = Soldiers(f, 0, new Vector3(0, 0, -10), new Vector3(2, 0, -10), new Vector3(4, 0, -10));
        set.Add(units);
        Assert.Equal(3, set.Count);
        // With three members there is no single entity, so the answer is null and not the first of
        // them.
        Assert.Null(set.GetSingleEntity());
        set.Remove(units[0]);
        set.Remove(units[1]);
        Assert.Same(units[2], set.GetSingleEntity());
        // Nothing was selected anew here: the flag became true because the other two were removed.
        Assert.True(units[2].GetSelection()!.IsSelectedOnly);
        // units[0] was removed above and can be added again; as a single selection it pushes
        // units[2] out.
        set.Add(units[0], SelectionTypes.single);
        Assert.Same(units[0], set.GetSingleEntity());
        Assert.False(units[2].GetSelection()!.IsSelected);
    }

    [Fact]
    public void The_player_filter_answers_nothing_once_an_enemy_code_is_selected()
    {
        using var f = new BattleFixture();
        var set = f.Battle.SelectionMgr!.selected;
        var own = Soldiers(f, 0, new Vector3(0, 0, -10))[0];
        var enemy = Soldiers(f, 5, new Vector3(0, 0, 10))[0];
        // Soldiers come from one template and share its code, so the enemy needs a different one
        // to form a group of its own.
        enemy.code = "enemy_soldier";
        set.Add([own, enemy]);
        // The filter is all or nothing: it does not pick out the own soldier but returns an empty
        // list for the mixed selection. Callers that give orders must expect that.
        Assert.Empty(set.GetEntitiesList(EntityTypes.none, false, playerFaction: true));
        Assert.Equal(2, set.GetEntitiesList(EntityTypes.none, false, playerFaction: false).Count);
    }

    [Fact]
    public void An_unselectable_unit_cannot_be_added()
    {
        using var f = new BattleFixture();
        var unit = Soldiers(f, 0, new Vector3(0, 0, -10))[0];
        unit.GetSelection()!.ToggleSelection(false);
        // Switching selection off also moves the selection object to another layer, so the refusal
        // shows in the layer as well as in Add.
        Assert.Equal(SelectionEntity.UnselectableLayer, unit.GetSelection()!.gameObject.layer);
        Assert.False(f.Battle.SelectionMgr!.selected.Add(unit, SelectionTypes.single));
    }

    [Fact]
    public void Selecting_in_range_takes_own_units_of_the_same_code_within_the_radius_only()
    {
        using var f = new BattleFixture();
        var mgr = f.Battle.SelectionMgr!;
        mgr.doubleClickSelectRange = 3f;
        // Measured from the first soldier, the others stand 2 and 9 away, so a range of 3 takes
        // one and leaves the other. The archer and the enemy below stand 1 away and are left out
        // by code and by faction, not by distance.
        var units = Soldiers(f, 0, new Vector3(0, 0, -10), new Vector3(2, 0, -10), new Vector3(9, 0, -10));
        var other = Soldiers(f, 0, new Vector3(1, 0, -10))[0];
        other.code = "archer";
        var enemy = Soldiers(f, 5, new Vector3(0, 0, -9))[0];

        mgr.SelectFactionEntitiesInRange(units[0]);

        var chosen = mgr.selected.GetEntitiesList(EntityTypes.none, false, false);
        // The order of the result is not part of the rule, so it is sorted by X before comparing.
        Assert.Equal(new Entity[] { units[0], units[1] }, chosen.OrderBy(u => u.transform.position.X));
        mgr.selected.RemoveAll();
        // An enemy source selects nothing.
        mgr.SelectFactionEntitiesInRange(enemy);
        Assert.Equal(0, mgr.selected.Count);
    }

    [Fact]
    public void All_of_a_code_are_selected_and_removed_for_the_player_only_and_the_selection_test_reads_only_and_owner()
    {
        using var f = new BattleFixture();
        var mgr = f.Battle.SelectionMgr!;
        var units = Soldiers(f, 0, new Vector3(0, 0, -10), new Vector3(20, 0, -10));
        var other = Soldiers(f, 0, new Vector3(1, 0, -10))[0];
        other.code = "archer";
        var enemy = Soldiers(f, 5, new Vector3(0, 0, 10))[0];

        // Faction 5 does have a soldier with this code, so the empty answer comes from the faction
        // not being the player's.
        Assert.Empty(mgr.SelectAllByFactionEntities(5, units[0].GetCode()));
        // The two soldiers stand 20 apart and are both taken: unlike the selection in range, this
        // one has no radius.
        Assert.Equal(new FactionEntity[] { units[0], units[1] }, mgr.SelectAllByFactionEntities(GameManager.PlayerFactionID, units[0].GetCode()).OrderBy(u => u.transform.position.X));
        Assert.Equal(2, mgr.selected.Count);
        Assert.True(SelectionManager.IsSelected(units[0].GetSelection(), false, true));
        // The second argument asks for the entity to be the only one selected, which fails with
        // two members. The third asks for it to belong to the player, which is why the lone enemy
        // below passes the first of its tests and fails the second.
        Assert.False(SelectionManager.IsSelected(units[0].GetSelection(), true, false));
        Assert.False(SelectionManager.IsSelected(other.GetSelection(), false, false));
        mgr.RemoveAllSelectedByEntities(GameManager.PlayerFactionID, units[0].GetCode());
        Assert.Equal(0, mgr.selected.Count);

        mgr.selected.Add(enemy, SelectionTypes.single);
        Assert.True(SelectionManager.IsSelected(enemy.GetSelection(), true, false));
        Assert.False(SelectionManager.IsSelected(enemy.GetSelection(), true, true));
        Assert.Equal(mgr.freeSelectionColor, mgr.GetFreeSelectionColor());
    }

    [Fact]
    public void An_action_onto_an_enemy_sends_the_selected_units_at_it_and_onto_an_own_unit_orders_nothing()
    {
        using var f = new BattleFixture();
        var mgr = f.Battle.SelectionMgr!;
        var units = Soldiers(f, 0, new Vector3(0, 0, -10), new Vector3(2, 0, -10));
        var friend = Soldiers(f, 0, new Vector3(4, 0, -10))[0];
        var enemy = Soldiers(f, 5, new Vector3(0, 0, -6))[0];
        mgr.selected.Add(units.Cast<Entity>().ToList());

        // A plain soldier can neither heal, convert nor carry: an own unit takes no order, and nothing is flashed.
        friend.GetSelection()!.OnAction(TaskTypes.none);
        Assert.All(units, u => Assert.Null(u.AttackComp!.Target));

        // Onto the enemy, they all attack it.
        enemy.GetSelection()!.OnAction(TaskTypes.none);
        // The targets are read after ten frames, which gives the order time to reach each unit.
        f.Run(10);
        Assert.All(units, u => Assert.Same(enemy, u.AttackComp!.Target));
    }

    [Fact]
    public void A_ground_order_moves_the_players_selected_units_and_answers_false_when_nothing_is_ordered()
    {
        using var f = new BattleFixture();
        var mgr = f.Battle.SelectionMgr!;
        var units = Soldiers(f, 0, new Vector3(0, 0, -10), new Vector3(2, 0, -10));
        var enemy = Soldiers(f, 5, new Vector3(0, 0, 10))[0];
        var point = new Vector3(1, 0, -2);
        // Nothing is selected yet, so there is nobody to order.
        Assert.False(mgr.OnSelectedUnitsAction(point, TaskTypes.none));
        mgr.selected.Add(enemy, SelectionTypes.single);
        // An enemy can be selected for viewing but takes no orders from the player.
        Assert.False(mgr.OnSelectedUnitsAction(point, TaskTypes.movement));

        mgr.selected.Add(units.Cast<Entity>().ToList());
        // An attack order is a forced attack on the ground: it always counts as given.
        Assert.True(mgr.OnSelectedUnitsAction(point, TaskTypes.attack));
        // The same units have just accepted an attack, so the answer depends on the task as well
        // as on the selection.
        Assert.False(mgr.OnSelectedUnitsAction(point, TaskTypes.build));
        var before = units.Select(u => Vector3.Distance(u.transform.position, point)).ToList();
        Assert.True(mgr.OnSelectedUnitsAction(point, TaskTypes.none));
        f.RunSeconds(1.5f);
        for (int i = 0; i < units.Count; i++)
        {
            // Asks for progress and not arrival: each unit must be more than 1 unit nearer than
            // before the order.
            Assert.True(Vector3.Distance(units[i].transform.position, point) < before[i] - 1f, $"unit {i} did not move");
        }
    }
}

public sealed class IdleSelectionTests
{
    [Fact]
    public void The_idle_selection_takes_the_players_standing_units_and_leaves_moving_ones_and_enemies()
    {
        using var f = new BattleFixture();
        var template = GameplaySceneBuilder.SoldierTemplate();
        // Wraps the long creation call so that a unit needs just a faction and a place; z defaults
        // to the row where the player's soldiers stand.
        Unit Make(int faction, float x, float z = -10) =>
            f.Battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, 0, 1, new Vector3(x, 0, z), Quaternion.Identity, new Vector3(x, 0, z))!;
        var idle = new[] { Make(0, 0), Make(0, 2) };
        var walker = Make(0, 4);
        // Far enough that nobody engages it.
        var enemy = Make(5, 30, 30);
        f.RunSeconds(0.2f);
        // Soldiers look for targets the whole field over: these stand down, and one walks.
        foreach (var unit in idle.Append(walker))
        {
            unit.CancelJob(Unit.jobType.all);
            // Both calls are made for each unit: one ends its job, the other its movement. A unit
            // still busy with either might not count as idle.
            unit.MovementComp!.Stop(false);
        }
        // The goal is 20 units away and no frame runs before the selection, so the walker cannot
        // have arrived and become idle again.
        f.Battle.MvtMgr!.Move([walker], new Vector3(4, 0, 10), 0f, null, InputMode.movement, true);
        var selection = f.Battle.SelectionMgr!;
        selection.SelectIdleUnits();
        var picked = selection.selected.GetEntitiesList(EntityTypes.unit, false, false);
        Assert.All(idle, u => Assert.Contains(u, picked));
        Assert.DoesNotContain(walker, picked);
        Assert.DoesNotContain(enemy, picked);
        // With workers only, soldiers (no builder, no collector) are not taken.
        selection.idleUnitsSelection.workersOnly = true;
        selection.SelectIdleUnits();
        // The idle soldiers were selected a moment ago, so a count of zero also shows that the
        // call clears the old selection when it finds nobody.
        Assert.Equal(0, selection.selected.Count);
    }
}

public sealed class SelectionBoxTests
{
    /// <summary>
    /// The same helper as in SelectionTests, but for a HudBattle, whose camera and input the drags
    /// need.
    /// </summary>
    private static List<Unit> Soldiers(HudBattle b, int factionId, params Vector3[] at)
    {
        var template = GameplaySceneBuilder.SoldierTemplate();
        return at.Select(p => b.Battle.UnitMgr!.CreateUnitLocal(template, factionId, null, false, false, 0, 1, p, Quaternion.Identity, p)!).ToList();
    }

    [Fact]
    public void With_the_shop_closed_a_drag_over_open_ground_boxes_the_players_units_inside_it_and_the_view_stays()
    {
        using var b = new HudBattle(allComputer: false);
        b.Hud.ShowShop(false);
        b.Run(3);
        var inside = Soldiers(b, 0, new Vector3(-2, 0, -10), new Vector3(0, 0, -10), new Vector3(2, 0, -10));
        var outside = Soldiers(b, 0, new Vector3(14, 0, -10));
        var enemy = Soldiers(b, 5, new Vector3(1, 0, -11));
        b.Run(3);
        var camera = Camera.main!.transform.position;

        // The corners span x from -5 to 5 and z from -7 to -13. The three soldiers at z -10 lie
        // inside and the one at x 14 lies outside. The enemy at (1, -11) is inside too, so it is
        // left out for its faction.
        b.Drag(b.ScreenOf(new Vector3(-5, 0, -7)), b.ScreenOf(new Vector3(5, 0, -13)));

        var selected = b.Battle.SelectionMgr!.selected.GetEntitiesList(EntityTypes.none, false, false);
        // Both sides are sorted by key, because the order in which the box collects units does not
        // matter.
        Assert.Equal(inside.OrderBy(u => u.MultiplayerKey), selected.OfType<Unit>().OrderBy(u => u.MultiplayerKey));
        Assert.DoesNotContain(outside[0], selected);
        Assert.DoesNotContain(enemy[0], selected);
        // The view did not pan (its height eases on its own after the shop closed).
        Assert.Equal(camera.X, Camera.main.transform.position.X, 3);
        Assert.Equal(camera.Z, Camera.main.transform.position.Z, 3);
        Assert.False(b.Battle.SelectionMgr.box.image!.gameObject.activeSelf);
        // The multiple-selection panel shows a tile per selected unit under their count.
        b.Run(1);
        Assert.True(b.Ui.TaskPanel!.multipleSelection!.activeSelf);
        Assert.Equal("3 selected", b.Ui.TaskPanel.selectionCount!.text);
        Assert.Equal(3, b.Battle.UIMgr!.taskPanel.MultipleSelectionList.used);

        // A press that barely moves draws no box: the selection is what a tap makes of it.
        var at = b.ScreenOf(new Vector3(8, 0, -4));
        // The two points are 3 apart on each axis, about 4.2 in all, which is too short to count
        // as a drag.
        b.Drag(at, at + new Vector2(3, 3), steps: 2);
        Assert.False(b.Battle.SelectionMgr.box.IsActive);
    }

    [Fact]
    public void While_the_spell_books_area_mark_is_out_a_drag_draws_no_box()
    {
        using var b = new HudBattle(allComputer: false);
        b.Hud.ShowShop(false);
        b.Run(3);
        Soldiers(b, 0, new Vector3(-2, 0, -10), new Vector3(2, 0, -10));
        b.Run(3);
        var mark = b.Director.aoeMark!;
        // While this mark is active the finger is choosing where a spell lands, so the drag must
        // not select units as well.
        mark.Enable(2f);
        b.Drag(b.ScreenOf(new Vector3(-5, 0, -7)), b.ScreenOf(new Vector3(5, 0, -13)));
        Assert.Equal(0, b.Battle.SelectionMgr!.selected.Count);
        mark.gameObject.SetActive(false);
        // The same drag again with the mark gone. It now takes both soldiers, which proves that
        // the mark, and not the path of the drag, stopped the first one.
        b.Drag(b.ScreenOf(new Vector3(-5, 0, -7)), b.ScreenOf(new Vector3(5, 0, -13)));
        Assert.Equal(2, b.Battle.SelectionMgr.selected.Count);
    }

    [Theory]
    // exclusive units, then a building: the building replaces them; with allowMultiple off a second unit replaces the first.
    [InlineData(true, false, 1)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 2)]
    public void Selection_options_decide_whether_a_type_shares_the_selection(bool exclusive, bool allowMultiple, int expected)
    {
        using var f = new BattleFixture();
        var set = f.Battle.SelectionMgr!.selected;
        // The list holds one entry, for units; the core's type has no entry of its own.
        set.selectionOptions = [new SelectionOptions { entityType = EntityTypes.unit, exclusive = exclusive, allowMultiple = allowMultiple }];
        var template = GameplaySceneBuilder.SoldierTemplate();
        var a = f.Battle.UnitMgr!.CreateUnitLocal(template, 0, null, false, false, 0, 1, new Vector3(0, 0, -10), Quaternion.Identity, new Vector3(0, 0, -10))!;
        var c = f.Battle.UnitMgr!.CreateUnitLocal(template, 0, null, false, false, 0, 1, new Vector3(2, 0, -10), Quaternion.Identity, new Vector3(2, 0, -10))!;
        set.Add(a, SelectionTypes.multiple);
        if (exclusive)
        {
            set.Add(c, SelectionTypes.multiple);
            // allowMultiple is false in this row, yet two units are held: an exclusive type still
            // shares the selection with its own kind.
            Assert.Equal(2, set.Count);
            // The core is another type: an exclusive selection of units does not take it beside them.
            set.Add(f.Core(0), SelectionTypes.multiple);
            // From two units to one building: the core did not join them but took their place.
            Assert.Equal(expected, set.Count);
            Assert.True(set.IsSelected(f.Core(0)));
            return;
        }
        set.Add(c, SelectionTypes.multiple);
        Assert.Equal(expected, set.Count);
        // The newest unit is selected in both rows, so with allowMultiple off it is the older one
        // that has to go.
        Assert.True(set.IsSelected(c));
    }
}
