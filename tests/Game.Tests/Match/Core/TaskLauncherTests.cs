/*
 * Checks how purchases pass through a building's task queue: what is refused, what is charged,
 * when a queued unit comes out and what a cancel gives back. Most tests build a battle fixture,
 * send tasks made by Buy through the battle's TaskMgr, and then read the launcher's queue, the
 * gold and the population. Time moves only when a test steps the fixture, so checks made right
 * after AddTask see the queue before any frame has run. Two smaller tests at the end cover the
 * hero id parsed from a task code and the per-faction task status.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class TaskLauncherTests
{
    /// <summary>
    /// The core is both the source and the launcher, so its health decides whether the purchase is
    /// accepted and its queue holds it.
    /// </summary>
    private static TaskUIAttributes Buy(Building core) =>
        new() { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };

    /// <summary>
    /// No frame runs between the purchases, so no soldier exists yet when the last one is refused.
    /// The limit therefore counts queued units too: with a limit of 2, two purchases are queued and
    /// the third is turned down.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_faction_limit_of_n_units_refuses_the_next_purchase(int limit)
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var registry = f.Slot(0).FactionMgr!;
        registry.limits.Add(new FactionLimit
        {
            code = new CodeCategoryField { type = CodeCategoryField.CodeType.entityCode, code = ["soldier"] },
            maxAmount = limit,
        });
        var tasks = f.Battle.TaskMgr!;
        for (int i = 0; i < limit; i++)
        {
            Assert.Equal(ErrorMessage.none, tasks.AddTask(Buy(core), true));
        }
        Assert.Equal(ErrorMessage.factionLimitReached, tasks.AddTask(Buy(core), true));
        Assert.Equal(limit, core.TaskLauncherComp!.GetTaskQueueCount());
    }

    [Fact]
    public void Four_purchases_fill_the_queue_which_runs_them_one_after_another()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var shop = core.TaskLauncherComp!;
        var tasks = f.Battle.TaskMgr!;
        var started = new List<int>();
        // The follow-player opponents copy the purchase on their own launchers; only this shop counts here.
        CustomEvents.TaskEventHandler onStarted = (launcher, id, _) =>
        {
            if (ReferenceEquals(launcher, shop))
            {
                started.Add(id);
            }
        };
        // The event is static and outlives the fixture, so the handler must come off in the
        // finally block even when an assertion fails.
        CustomEvents.TaskStarted += onStarted;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(ErrorMessage.none, tasks.AddTask(Buy(core), true));
            }
            Assert.Equal(ErrorMessage.sourceMaxCapacityReached, tasks.AddTask(Buy(core), true));
            Assert.Equal("The source has reached maximum capacity!", f.Battle.UIMgr!.playerMessage);
            // The battle starts with 600 gold and a soldier costs 100, so four purchases leave 200
            // and the refused fifth costs nothing.
            Assert.Equal(200, f.Resources.GetResourceAmount(0, "Gold"));
            Assert.Single(started);

            // Long enough for the first soldier but not the second: one unit is out, three tasks
            // remain and the second has just started.
            f.RunSeconds(2.05f);
            Assert.Single(f.Battle.UnitMgr!.GetAllUnits(), u => u.ArmyBase is not ChampionUnit && u.FactionID == 0);
            Assert.Equal(3, shop.GetTaskQueueCount());
            Assert.Equal(2, started.Count);
        }
        finally
        {
            CustomEvents.TaskStarted -= onStarted;
        }
    }

    [Fact]
    public void Cancelling_refunds_the_price_and_only_a_running_cancel_restarts_the_timer()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var shop = core.TaskLauncherComp!;
        var tasks = f.Battle.TaskMgr!;
        tasks.AddTask(Buy(core), true);
        tasks.AddTask(Buy(core), true);
        f.RunSeconds(1f);
        // Kept after a second of progress. No frame runs before the comparison below, so the timer
        // must match exactly.
        float running = shop.taskQueueTimer;

        // Both purchases have task ID 0, so the 1 here picks the second place in the queue. Its
        // refund takes the gold from 400 to 500.
        tasks.AddTask(new TaskUIAttributes { ID = 1, type = TaskTypes.cancelPendingTask, taskLauncher = shop }, true);
        Assert.Equal(running, shop.taskQueueTimer);
        Assert.Equal(500, f.Resources.GetResourceAmount(0, "Gold"));

        shop.CancelInProgressTask(0);
        Assert.Equal(600, f.Resources.GetResourceAmount(0, "Gold"));
        Assert.Equal(0, shop.GetTaskQueueCount());
        // The cancelled soldiers must not go on holding population.
        Assert.Equal(0, f.Slot(0).GetCurrentPopulation());
    }

    [Fact]
    public void Refusals_come_in_the_dispatchers_order()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var tasks = f.Battle.TaskMgr!;
        // Leaves 50 gold, less than the price of 100. Passing false to AddTask returns the error
        // without setting the player's message.
        f.Resources.UpdateResource(0, "Gold", -550);
        Assert.Equal(ErrorMessage.lowResources, tasks.AddTask(Buy(core), false));
        Assert.Equal("", f.Battle.UIMgr!.playerMessage);

        f.Resources.UpdateResource(0, "Gold", 550);
        InGameUtility.Ins!.freeGroundGridCells = 0;
        Assert.Equal(ErrorMessage.maxPopulationReached, tasks.AddTask(Buy(core), true));

        // The lack of free cells still stands, yet the answer changes to low health, so the
        // source's health is checked before the population.
        core.HealthComp.CurrHealth = 10;
        Assert.Equal(ErrorMessage.sourceLowHealth, tasks.AddTask(Buy(core), true));
        core.HealthComp.isDead = true;
        Assert.Equal(ErrorMessage.sourceDead, tasks.AddTask(new TaskUIAttributes { type = TaskTypes.toggleWander, source = core }, true));
    }

    [Fact]
    public void A_damaged_owner_pauses_its_queue_and_god_mode_finishes_it_at_once()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        var shop = core.TaskLauncherComp!;
        f.Battle.TaskMgr!.AddTask(Buy(core), true);
        core.HealthComp.CurrHealth = 50;
        // Three seconds would finish a purchase on a healthy core, so the task still queued shows
        // that the queue stood still.
        f.RunSeconds(3f);
        Assert.Equal(1, shop.GetTaskQueueCount());

        core.HealthComp.CurrHealth = 5000;
        GodMode.Enabled = true;
        f.Run(2);
        Assert.Equal(0, shop.GetTaskQueueCount());
        Assert.Single(f.Battle.UnitMgr!.GetAllUnits(), u => u.ArmyBase is not ChampionUnit && u.FactionID == 0);
    }

    /// <summary>
    /// With "a_b_12" only the 12 counts. Text that is not a number, or a code without an
    /// underscore, gives NotAHeroTask instead of failing.
    /// </summary>
    [Theory]
    [InlineData("hero_7", 7)]
    [InlineData("a_b_12", 12)]
    [InlineData("hero_x", FactionEntityTask.NotAHeroTask)]
    [InlineData("hero", FactionEntityTask.NotAHeroTask)]
    public void The_hero_id_is_the_text_after_the_last_underscore(string code, int expected)
    {
        using var f = new BattleFixture();
        var task = new FactionEntityTask { code = code, unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [GameplaySceneBuilder.SoldierTemplate()] } };
        Assert.Equal(expected, task.GetHeroCode());
    }

    [Fact]
    public void Task_status_is_per_code_and_faction()
    {
        var status = new TaskStatusManager();
        status.ToggleTask("a", 0, false);
        // The second toggle replaces the first one's value rather than adding an entry. Faction 1
        // has no entry, so it stays disabled.
        status.ToggleTask("a", 0, true);
        Assert.Single(status.toggledTasks);
        Assert.True(status.IsTaskEnabled("a", 0, false));
        Assert.False(status.IsTaskEnabled("a", 1, false));
    }
}
