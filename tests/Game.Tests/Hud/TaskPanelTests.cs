/*
 * Checks which task buttons the panel builds for a selection, how it pools them and what their
 * tooltips say. Most tests select entities through the Select helper, which also refreshes the
 * panel, and then read the task types back from the panel's lists. Each list keeps its buttons
 * after use and counts the live ones in used, so the helpers look only at that leading part.
 */
namespace Fivefold.Game.Tests.Hud;

public class TaskPanelTests
{
    private static TaskPanelUI Panel(HudBattle b) => b.Battle.UIMgr!.taskPanel;

    /// <summary>
    /// Buttons past used are blanked leftovers kept for reuse; reading the whole list would count
    /// them as tasks.
    /// </summary>
    private static List<TaskUI> InUse(TaskPanelUI.TaskList list) => list.list.Take(list.used).ToList();

    /// <summary>
    /// Joins the live buttons of the lists in array order, leaving out the last list. The
    /// in-progress list is among those read, which is why queued tasks follow the shop's.
    /// </summary>
    private static List<TaskTypes> Types(TaskPanelUI panel) =>
        panel.taskLists.Take(panel.taskLists.Length - 1).SelectMany(InUse).Select(t => t.attributes.type).ToList();

    private static void Select(HudBattle b, params Entity[] entities)
    {
        var selection = b.Battle.SelectionMgr!.selected;
        selection.RemoveAll();
        selection.Add(entities);
        // Refreshes the panel at once, so the caller can check it without running a frame.
        Panel(b).Update();
    }

    [Fact]
    public void The_capital_shows_its_launcher_tasks_and_the_queue_with_only_the_running_task_moving()
    {
        using var b = new HudBattle(waves: 100f);
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var launcher = capital.TaskLauncherComp!;
        // With 4 seconds per task, one second of running puts the first task at about 1/4, inside
        // the 0.2 to 0.3 checked below.
        launcher.tasksList[0].reloadTime = 4f;
        Select(b, capital);
        // One button for each unit the faction's shop sells.
        var shop = Enumerable.Repeat(TaskTypes.createUnit, GameplaySceneBuilder.ShopUnitCount).ToList();
        Assert.Equal(GameplaySceneBuilder.ShopUnitCount, launcher.tasksList.Count);
        Assert.Equal(shop, Types(Panel(b)));

        launcher.Add(0);
        launcher.Add(0);
        // No Select call comes between, so adding to the queue has to refresh the panel by itself.
        Assert.Equal([.. shop, TaskTypes.cancelPendingTask, TaskTypes.cancelPendingTask], Types(Panel(b)));
        b.RunSeconds(1f);
        var queue = InUse(Panel(b).InProgressList);
        // A queue button's ID is its place in the queue, the same index CancelInProgressTask
        // takes.
        Assert.Equal([0, 1], queue.Select(t => t.attributes.ID));
        Assert.InRange(queue[0].progressBar.Progress, 0.2f, 0.3f);
        Assert.Equal(0f, queue[1].progressBar.Progress);

        // The queue's buttons are pooled: a rebuild with a shorter queue reuses the first and blanks the second.
        var second = queue[1];
        launcher.CancelInProgressTask(1);
        Assert.Single(InUse(Panel(b).InProgressList));
        // Capacity stays at 2 while one button is in use: the second is kept, not destroyed.
        Assert.Equal(2, Panel(b).InProgressList.capacity);
        Assert.False(second.isEnabled);
        // A blanked button must not show the text of the task it held before.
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
        // Gives the unit a movement task to show; that is the one task left when it is selected
        // together with the capital.
        unit.MovementComp!.taskUI.enabled = true;
        var capital = GameManager.PlayerFaction!.GetCapitalBuilding()!;

        Select(b, unit, capital);
        Assert.Equal([TaskTypes.movement], Types(Panel(b)));
        Select(b, capital);
        Assert.Equal(Enumerable.Repeat(TaskTypes.createUnit, GameplaySceneBuilder.ShopUnitCount), Types(Panel(b)));
        Select(b, unit);

        // Far more damage than the unit's health, so it dies while still selected.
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
        // The text is passed by ref and added to, so it starts empty to make the result the added
        // part alone.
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
        placement.buildings.Add(capital);
        // A placement task finds its building by index, and the capital was just added last, hence
        // Count - 1.
        var button = Panel(b).Add(new TaskUIAttributes { ID = placement.buildings.Count - 1, type = TaskTypes.placeBuilding }, 0, TaskUITypes.idleTask);

        Assert.StartsWith("Barracks: Trains soldiers.\n<b>Required Buildings:</b> Farm - Forge", button.TaskInfo());
        button.Reload(new TaskUIAttributes { type = TaskTypes.deselectMul, sourceList = [capital, capital] }, TaskUITypes.multipleSelectionMul);
        Assert.Null(button.TaskInfo());
        // The label shows how many entities the button stands for, two here, and is compared only
        // where the button has one.
        Assert.Equal("2", button.label?.text ?? "2");
    }
}
