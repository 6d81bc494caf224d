/*
 * Checks the task panel, which offers tiles for what the selected entities can do, together with
 * its queue, its tooltips and the room it takes in the window. Some tests set the selection in
 * code and update the panel by hand, while others tap the window and let frames run, as a player
 * would. The panel's buttons sit in taskLists, whose lists are pools, so the helpers read only the
 * entries in use. Orders go to the capital's task launcher, and the panel shows its queue as
 * cancel tiles.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

public class TaskPanelTests
{
    private static TaskPanelUI Panel(HudBattle b) => b.Battle.UIMgr!.taskPanel;

    /// <summary>
    /// A list keeps buttons from longer builds beyond its used count; those are cut off here.
    /// </summary>
    private static List<TaskUI> InUse(TaskPanelUI.TaskList list) => list.list.Take(list.used).ToList();

    /// <summary>
    /// The types are read list by list, so a comparison also fixes the order of the tiles. The last
    /// list is left out.
    /// </summary>
    private static List<TaskTypes> Types(TaskPanelUI panel) =>
        panel.taskLists.Take(panel.taskLists.Length - 1).SelectMany(InUse).Select(t => t.attributes.type).ToList();

    /// <summary>
    /// Touching edges do not count: spans 0 to 10 and 10 to 20 are clear, since 10 &lt; 10 is
    /// false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Replaces the whole selection and updates the panel at once, so the caller can read the tiles
    /// without running a frame.
    /// </summary>
    private static void Select(HudBattle b, params Entity[] entities)
    {
        var selection = b.Battle.SelectionMgr!.selected;
        selection.RemoveAll();
        selection.Add(entities);
        Panel(b).Update();
    }

    [Fact]
    public void The_capital_shows_its_launcher_tasks_and_the_queue_with_only_the_running_task_moving()
    {
        using var b = new HudBattle(waves: 100f);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var launcher = capital.TaskLauncherComp!;
        // With a reload of 4 seconds, one second of running gives a progress of about 1 / 4 =
        // 0.25, inside the range checked below.
        launcher.tasksList[0].reloadTime = 4f;
        Select(b, capital);
        // One button for each unit the faction's shop sells.
        var shop = Enumerable.Repeat(TaskTypes.createUnit, GameplaySceneBuilder.ShopUnitCount).ToList();
        Assert.Equal(GameplaySceneBuilder.ShopUnitCount, launcher.tasksList.Count);
        Assert.Equal(shop, Types(Panel(b)));

        launcher.Add(0);
        launcher.Add(0);
        // No update is called after the two orders: adding to the launcher has to refresh the
        // panel by itself.
        Assert.Equal([.. shop, TaskTypes.cancelPendingTask, TaskTypes.cancelPendingTask], Types(Panel(b)));
        b.RunSeconds(1f);
        var queue = InUse(Panel(b).InProgressList);
        // On a cancel tile the ID is the place in the queue, 0 and 1, although both orders are for
        // task 0.
        Assert.Equal([0, 1], queue.Select(t => t.attributes.ID));
        Assert.InRange(queue[0].progressBar.Progress, 0.2f, 0.3f);
        Assert.Equal(0f, queue[1].progressBar.Progress);

        // The queue's buttons are pooled: a rebuild with a shorter queue reuses the first and blanks the second.
        var second = queue[1];
        launcher.CancelInProgressTask(1);
        Assert.Single(InUse(Panel(b).InProgressList));
        Assert.Equal(2, Panel(b).InProgressList.capacity);
        Assert.False(second.isEnabled);
        // A blanked button must leave the tooltip empty even when asked directly, while the reused
        // one still answers.
        second.ShowTaskInfo();
        Assert.Equal("", b.Battle.UIMgr!.tooltip);
        queue[0].ShowTaskInfo();
        Assert.Equal("Cancel pending task.", b.Battle.UIMgr.tooltip);
    }

    [Fact]
    public void A_unit_and_a_building_together_get_no_single_entity_tasks_and_a_dead_unit_empties_the_panel()
    {
        using var b = new HudBattle(waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        // Turns on the unit's movement tile, the one task that the mixed selection must still
        // show.
        unit.MovementComp!.taskUI.enabled = true;
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;

        Select(b, unit, capital);
        // The capital's launcher tiles are gone because it is no longer the only entity selected;
        // alone, it gets them back.
        Assert.Equal([TaskTypes.movement], Types(Panel(b)));
        Select(b, capital);
        Assert.Equal(Enumerable.Repeat(TaskTypes.createUnit, GameplaySceneBuilder.ShopUnitCount), Types(Panel(b)));
        Select(b, unit);

        // The damage is far beyond the unit's health, so it dies while it is still selected.
        unit.EntityHealthComp.AddHealth(-100_000, null, false);
        Panel(b).Update();
        Assert.Empty(Types(Panel(b)));
    }

    [Theory]
    [InlineData(new string[0], new int[0], "")]
    [InlineData(new[] { "Gold" }, new[] { 100 }, "\n<b>Required Resources:</b> Gold: 100")]
    [InlineData(new[] { "Gold", "Wood" }, new[] { 100, 50 }, "\n<b>Required Resources:</b> Gold: 100 - Wood: 50")]
    public void Resource_lists_are_joined_by_a_dash_with_none_after_the_last(string[] names, int[] amounts, string expected)
    {
        // The method appends to the text it is given. Starting from an empty one, the expected
        // string is all that it added; an empty list adds nothing, not even the title.
        string text = "";
        TaskUI.AddResourceInfo(names.Zip(amounts, (n, a) => new ResourceInput(n, a)).ToList(), "Required Resources", ref text);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_building_tooltip_names_each_required_building_after_a_blank_and_the_deselect_buttons_have_none()
    {
        using var b = new HudBattle(waves: 100f);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        capital._name = "Barracks";
        capital.description = "Trains soldiers.";
        capital.requiredBuildings = [new Building.RequiredBuilding { name = "Farm" }, new Building.RequiredBuilding { name = "Forge" }];
        var placement = b.Battle.PlacementMgr!;
        // The button finds its building by using the ID as an index into this list, so the capital
        // is appended and Count - 1 points at it.
        placement.buildings.Add(capital);
        var button = Panel(b).Add(new TaskUIAttributes { ID = placement.buildings.Count - 1, type = TaskTypes.placeBuilding }, 0, TaskUITypes.idleTask);

        // The costs and the rest of the tooltip may follow, so only the start is compared.
        Assert.StartsWith("Barracks: Trains soldiers.\n<b>Required Buildings:</b> Farm - Forge", button.TaskInfo());
        // The same button is loaded anew as a deselect tile for two entities, and nothing of the
        // building's tooltip may remain.
        button.Reload(new TaskUIAttributes { type = TaskTypes.deselectMul, sourceList = [capital, capital] }, TaskUITypes.multipleSelectionMul);
        Assert.Null(button.TaskInfo());
        Assert.Equal("2", button.label?.text ?? "2");
    }

    [Fact]
    public void Tapping_the_core_in_the_window_shows_its_tiles_clear_of_the_hud_and_a_tile_queues_its_unit()
    {
        using var b = new HudBattle(waves: 100f);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var launcher = capital.TaskLauncherComp!;
        foreach (var task in launcher.tasksList)
        {
            // A long reload keeps the queued unit from being finished before the queue is checked
            // and cancelled.
            task.reloadTime = 30f;
        }
        var view = b.Ui.TaskPanel!;
        // The battle opens with the core selected; a tap on bare ground clears the selection, and the panel with it.
        var ground = capital.transform.position + new Vector3(0f, 0f, capital.transform.position.Z < 0f ? 8f : -8f);
        b.TapWorld(ground);
        Assert.Empty(b.Battle.SelectionMgr!.selected.GetEntitiesList(EntityTypes.none, false, false));
        Assert.Empty(Types(Panel(b)));
        Assert.False(view.back!.enabled);

        // One unit up, the tap aims at the core's body and not at the ground it stands on.
        b.TapWorld(capital.transform.position + new Vector3(0f, 1f, 0f));
        Assert.Same(capital, b.Battle.SelectionMgr!.selected.GetSingleEntity());
        // The last two lists are left out, so that what remains is the tiles for ordering units.
        var tiles = Panel(b).taskLists.Take(Panel(b).taskLists.Length - 2).SelectMany(InUse).OfType<WindowTaskButton>().ToList();
        Assert.Equal(GameplaySceneBuilder.ShopUnitCount, tiles.Count);
        Assert.True(view.back.enabled);

        // The panel keeps clear of the shop panel, the top bar, the minimap and the side buttons.
        var panelRect = RectTransform.Of(view.back.gameObject).GetScreenRect();
        var tooltipRect = RectTransform.Of(b.Battle.UIMgr!.tooltipPanel!).GetScreenRect();
        foreach (var other in new[]
        {
            RectTransform.Of(b.Ui.ShopPanel.gameObject).GetScreenRect(), RectTransform.Of(b.Ui.TopBar.gameObject).GetScreenRect(),
            b.Ui.MinimapRect, RectTransform.Of(b.Ui.ShopButton.gameObject).GetScreenRect(),
            RectTransform.Of(b.Ui.GoldMineButton.gameObject).GetScreenRect(), RectTransform.Of(b.Ui.UpgradesButton.gameObject).GetScreenRect(),
        })
        {
            Assert.False(Overlap(panelRect, other), $"{panelRect} covers {other}");
            Assert.False(Overlap(tooltipRect, other), $"{tooltipRect} covers {other}");
        }
        foreach (var card in b.Ui.Cards)
        {
            Assert.False(Overlap(panelRect, RectTransform.Of(card.gameObject).GetScreenRect()));
        }

        // The tiles wear the shop cards' colour, greyed while their unit cannot be paid for.
        Assert.All(tiles, t => Assert.Equal(BattleHud.CardColor, t.image!.color));
        int gold = b.Gold;
        b.Battle.ResourceMgr!.UpdateResource(0, "Gold", -gold);
        // The tiles take up the new purse only when a frame runs, here and after the gold is given
        // back.
        b.Run(1);
        Assert.All(tiles, t => Assert.False(t.affordable));
        // The grey is multiplied into the card colour, so the red channel is their product,
        // compared to three decimals.
        Assert.Equal(BattleHud.CardColor.r * VxTaskUI.Grey.r, tiles[0].image!.color.r, 3);
        b.Battle.ResourceMgr.UpdateResource(0, "Gold", gold);
        b.Run(1);
        Assert.True(tiles[0].affordable);
        Assert.Equal(BattleHud.CardColor, tiles[0].image!.color);

        b.Tap(tiles[0]);
        // The launcher's queue holds task ids, so it must contain the id of the tapped tile.
        Assert.Equal([tiles[0].attributes.ID], launcher.tasksQueue);
        // The price is taken when the order is queued, not when the unit is done, which is why
        // cancelling has to give it back in full.
        Assert.True(b.Gold < gold);
        var queued = Assert.Single(InUse(Panel(b).InProgressList));
        Assert.Equal(TaskTypes.cancelPendingTask, queued.attributes.type);
        Assert.StartsWith("Cancel", ((WindowTaskButton)queued).caption!.text);

        // The queue's tile takes the task back; the returned tile leaves the layout.
        b.Tap(queued);
        Assert.Empty(launcher.tasksQueue);
        Assert.Equal(gold, b.Gold);
        Assert.False(queued.gameObject.activeSelf);

        // The hero-upgrade panel and its level card take the middle: the task panel steps aside until they close.
        b.Tap(b.Ui.UpgradesButton);
        Assert.False(view.back.gameObject.activeInHierarchy);
        // Closing the hero-upgrade panel is what brings the task panel back, and a frame has to
        // run before it shows.
        b.Hud.ShowUpgradeHero(false);
        b.Run(1);
        Assert.True(view.back.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_tooltip_of_every_tile_of_the_cores_panel_leaves_the_side_buttons_clear(int width, int height)
    {
        using var b = new HudBattle(waves: 100f);
        // The window gets its size before the panel is opened, so the tiles and tooltips are laid
        // out for that size.
        b.Resize(width, height);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        b.TapWorld(capital.transform.position + new Vector3(0f, 1f, 0f));
        var tiles = Panel(b).taskLists.Take(Panel(b).taskLists.Length - 2).SelectMany(InUse).OfType<WindowTaskButton>().ToList();
        Assert.Equal(GameplaySceneBuilder.ShopUnitCount, tiles.Count);
        var side = new[] { b.Ui.ShopButton, b.Ui.LeaveButton, b.Ui.UpgradesButton, b.Ui.GoldMineButton, b.Ui.End.SurrenderButton };
        var panel = b.Battle.UIMgr!.tooltipPanel!;
        foreach (var tile in tiles)
        {
            // Hovering alone brings up the tooltip, with no button pressed; the frames let it move
            // to this tile from the one before.
            b.Device.PointerPosition = HudWidgets.Centre(tile);
            b.Run(2);
            Assert.True(panel.activeSelf);
            var tip = RectTransform.Of(panel).GetScreenRect();
            var at = RectTransform.Of(tile.gameObject).GetScreenRect();
            // Beside its tile, on the window...
            Assert.True(tip.x >= -0.5f && tip.y >= -0.5f && tip.xMax <= width + 0.5f && tip.yMax <= height + 0.5f, $"tooltip at {tip} is off the window");
            // The two share some width, so the tooltip stands in the tile's column and not off to
            // one side.
            Assert.True(tip.xMin < at.xMax && at.xMin < tip.xMax, $"tooltip at {tip} is not over or under its tile at {at}");
            // ...and never over a button the player may want next.
            foreach (var button in side.Where(x => x.gameObject.activeInHierarchy))
            {
                var clear = RectTransform.Of(button.gameObject).GetScreenRect();
                Assert.False(Overlap(tip, clear), $"the tooltip of the tile at {at} ({tip}) covers {button.gameObject.name} at {clear}");
            }
        }
        // The pointer leaves the tiles for the middle of the window, and the tooltip must not
        // linger.
        b.Device.PointerPosition = new Vector2(width / 2f, height / 2f);
        b.Run(2);
        Assert.False(panel.activeSelf);
    }

    /// <summary>The window's texts that are drawn now: active in the hierarchy and holding something.</summary>
    private static List<string> ShownTexts() =>
        Component.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text).ToList();

    [Fact]
    public void A_core_order_the_player_cannot_pay_tells_him_why_in_the_window_for_a_few_seconds()
    {
        using var b = new HudBattle(waves: 100f);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        b.TapWorld(capital.transform.position + new Vector3(0f, 1f, 0f));
        var tiles = Panel(b).taskLists.Take(Panel(b).taskLists.Length - 2).SelectMany(InUse).OfType<WindowTaskButton>().ToList();
        Assert.NotEmpty(tiles);
        // The purse is emptied after the panel is open, so the tiles are there to tap but cannot
        // be paid for.
        b.Battle.ResourceMgr!.UpdateResource(0, "Gold", -b.Gold);
        b.Run(1);

        b.Tap(tiles[0]);
        b.Run(1);
        // The order is refused outright and does not wait in the queue for gold to come in.
        Assert.Empty(capital.TaskLauncherComp!.tasksQueue);
        Assert.Contains("Not enough resources", ShownTexts());
        // The message stays for playerMessageDuration; half a second more makes sure its time is
        // over.
        b.RunSeconds(b.Battle.UIMgr!.playerMessageDuration + 0.5f);
        Assert.DoesNotContain("Not enough resources", ShownTexts());
    }
}
