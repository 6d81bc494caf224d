/*
 * Starts an offline battle of ten factions for each test and checks its opening state, how it is
 * won or lost, pausing, and the purchase of a soldier. Factions 0 to 4 form team 0 and factions 5
 * to 9 team 1, with the player as faction 0. BattleFixture supplies the running battle, its cores,
 * slots and resources, and is disposed when the test ends. Handlers on the static CustomEvents
 * outlive the fixture, so the tests that add them take them off in a finally block.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class BattleBootstrapTests
{
    [Fact]
    public void Offline_battle_starts_with_ten_sides_their_cores_and_gold()
    {
        using var f = new BattleFixture();
        var battle = f.Battle;

        Assert.True(GameManager.Initialized);
        Assert.False(GameManager.MultiplayerGame);
        Assert.Equal(GameState.running, GameManager.GameState);
        Assert.Equal(10, battle.GetFactionCount());
        Assert.Equal(0, GameManager.PlayerFactionID);
        Assert.Equal(0, GameManager.PlayerFactionTeamID);
        Assert.Equal(1f, GameManager.CamForwardDir);
        for (int i = 0; i < 10; i++)
        {
            var core = f.Core(i);
            // Keys run in faction order from 37 for faction 0 to 46 for faction 9.
            Assert.Equal(37 + i, core.MultiplayerKey);
            Assert.True(core.IsBuilt);
            Assert.True(core.FactionCapital);
            Assert.Equal(GameplaySceneBuilder.CoreHealth, core.HealthComp.CurrHealth);
            // Whole-number division gives the team: faction 4 is on team 0 and faction 5 on team
            // 1.
            Assert.Equal(i / 5, core.FactionTeamId);
            Assert.Equal(i < 5 ? MatchColors.blue : MatchColors.red, f.Slot(i).GetColor());
            Assert.Equal(600, f.Resources.GetResourceAmount(i, "Gold"));
        }
        Assert.Same(InputManager.SpawnedObjects[37], f.Core(0));
    }

    [Fact]
    public void Destroying_an_enemy_core_wins_and_raises_the_win_with_the_defeated_slot()
    {
        using var f = new BattleFixture();
        FactionSlot? winner = null;
        int eliminated = 0;
        CustomEvents.FactionSlotHandler onWin = s => winner = s;
        CustomEvents.FactionSlotHandler onEliminated = _ => eliminated++;
        CustomEvents.FactionWin += onWin;
        CustomEvents.FactionEliminated += onEliminated;
        try
        {
            var enemy = f.Core(5);
            // Takes exactly the core's full health, without a killer, so reaching zero is enough
            // to end the match.
            enemy.HealthComp.AddHealth(-GameplaySceneBuilder.CoreHealth, null, false);

            Assert.Equal(GameState.won, GameManager.GameState);
            // The event carries the slot that was defeated, not the one that won, whatever the
            // local variable is called.
            Assert.Same(f.Slot(5), winner);
            Assert.True(f.Slot(5).Lost);
            Assert.Equal(1, f.Battle.destroyedCoreTeamID);
            // The defeat destroys the units and buildings of the defeated faction's whole team.
            Assert.All(Enumerable.Range(5, 5), i => Assert.True(f.Core(i).HealthComp.IsDead()));
            Assert.All(Enumerable.Range(0, 5), i => Assert.False(f.Core(i).HealthComp.IsDead()));

            // A second defeat after the match is won changes nothing but that faction.
            f.Battle.OnFactionDefeatedLocal(1);
            Assert.Equal(GameState.won, GameManager.GameState);
            Assert.True(f.Slot(1).Lost);
        }
        finally
        {
            CustomEvents.FactionWin -= onWin;
            CustomEvents.FactionEliminated -= onEliminated;
        }
    }

    /// <summary>
    /// The damage is far larger than the core's health. The same event that wins the match on the
    /// other team loses it here, because faction 0 is the player's.
    /// </summary>
    [Fact]
    public void Losing_the_own_core_loses_the_match()
    {
        using var f = new BattleFixture();
        f.Core(0).HealthComp.AddHealth(-999999, null, false);
        Assert.Equal(GameState.lost, GameManager.GameState);
    }

    [Fact]
    public void A_capital_replaced_by_its_upgrade_does_not_defeat_its_faction()
    {
        using var f = new BattleFixture();
        // The upgrade flag marks the destruction as a replacement. Without it the loss of a
        // capital would count as the defeat of its faction.
        f.Core(5).HealthComp.DestroyFactionEntityLocal(upgrade: true);
        Assert.False(f.Slot(5).Lost);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    [Fact]
    public void Offline_pause_stops_time_and_every_state_change_is_announced()
    {
        using var f = new BattleFixture();
        int raised = 0;
        CustomEvents.GameStateEventHandler onState = () => raised++;
        CustomEvents.GameStateUpdated += onState;
        try
        {
            f.Battle.SetGameState(GameState.pause);
            Assert.Equal(0f, Time.timeScale);
            f.Battle.SetGameState(GameState.running);
            Assert.Equal(1f, Time.timeScale);
            // One announcement for the pause and one for the return. Going back to running also
            // restores the static time scale for whatever runs next.
            Assert.Equal(2, raised);
        }
        finally
        {
            CustomEvents.GameStateUpdated -= onState;
        }
    }

    [Fact]
    public void Buying_a_soldier_pays_at_launch_and_creates_a_grid_unit_at_the_drop_point()
    {
        using var f = new BattleFixture();
        // The drop point is queued before the task is added, and the new unit takes it from this
        // queue when it appears.
        InGameUtility.Ins!.QueuePurchase(null, null, new Vector3(3, 0, -20));
        var shop = f.Core(0).TaskLauncherComp!;
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = shop, source = f.Core(0) };

        Assert.Equal(ErrorMessage.none, f.Battle.TaskMgr!.AddTask(request, true));
        // The price of 100 leaves the 600 starting gold at launch, and the population already
        // counts the soldier although it does not exist yet.
        Assert.Equal(500, f.Resources.GetResourceAmount(0, "Gold"));
        Assert.Equal(1, f.Slot(0).GetCurrentPopulation());

        // Long enough for the creation task to finish and the unit to appear.
        f.RunSeconds(2.1f);
        // The follow-player opponents buy the same soldier for their own sides.
        var unit = Assert.Single(f.Battle.UnitMgr!.GetAllUnits(), u => u.ArmyBase is not ChampionUnit && u.FactionID == 0);
        Assert.Equal(0, unit.FactionID);
        // The ten cores hold keys 37 to 46 and the two champions, made once all have loaded, the next two.
        Assert.Equal(49, unit.MultiplayerKey);
        Assert.Equal(new Vector3(3, 0, -20), unit.transform.position);
        Assert.True(((ArmyUnit)unit.ArmyBase!).isGridUnit);
        Assert.Contains(unit, f.Slot(0).FactionMgr!.units);
        // The unit is entered in its own faction's list and also among the enemies known to a
        // faction of the other team.
        Assert.Contains(unit, f.Slot(5).FactionMgr!.enemyUnits);
        // The new unit took its drop point.
        Assert.Empty(InGameUtility.Ins.purchasedUnitSpawnPos);
    }

    [Fact]
    public void Every_shop_task_of_the_battle_says_what_it_buys()
    {
        using var f = new BattleFixture();
        var tasks = Enumerable.Range(0, 10).SelectMany(i => f.Core(i).TaskLauncherComp!.tasksList).ToList();
        Assert.NotEmpty(tasks);
        // A description fails when it is blank and also when it is still the default of a newly
        // made task, which would mean nobody filled it in.
        Assert.All(tasks, task => Assert.False(string.IsNullOrWhiteSpace(task.GetDescription()) || task.GetDescription() == new FactionEntityTask().description));
    }

    [Fact]
    public void GetSpeedModifier_never_answers_below_one()
    {
        using var f = new BattleFixture();
        // A modifier of 0 is read back as 1, the lower bound.
        f.Battle.speedModifier = 0f;
        Assert.Equal(1f, f.Battle.GetSpeedModifier());
    }
}
