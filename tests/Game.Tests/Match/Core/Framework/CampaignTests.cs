/*
 * Checks scenarios and their missions, the progress file that records won scenarios, and the menu
 * that opens scenarios from that progress. CampaignTests builds a MissionManager by hand, starts
 * it with Init and then moves missions on through OnProgress, resource changes, deaths or spawns.
 * ScenarioMenuTests instead clicks through the built scenes and lets frames run. Progress lives
 * under Application.persistentDataPath, a process-wide setting, so tests that write it point it at
 * a folder of their own and put the old value back.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>
/// xUnit makes a new instance for every test, so the constructor and Dispose give each one an empty
/// progress folder.
/// </summary>
public sealed class CampaignTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fivefold-campaign-" + Guid.NewGuid().ToString("N"));
    private readonly string previous = Application.persistentDataPath;

    public CampaignTests()
    {
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
    }

    public void Dispose()
    {
        // The path goes back first, so a delete that throws cannot leave later tests pointed at
        // this folder.
        Application.persistentDataPath = previous;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Returns the raw text, so tests can check line order and line ends as well as values. It
    /// throws when there is no file, which is why tests that expect none use File.Exists.
    /// </summary>
    private static string Progress() => File.ReadAllText(MissionSaveLoad.SavePath);

    /// <summary>
    /// With a target of 1, a single OnProgress(1) completes the mission; nothing in the battle has
    /// to happen for it.
    /// </summary>
    private static Mission Custom(string code) => new() { code = code, name = code, type = Mission.Type.custom, targetAmount = 1 };

    /// <summary>
    /// Gives the battle a manager with the two labels the tests read. It does not start anything:
    /// the test must still call Init, after preparing its missions and any entities they refer to.
    /// </summary>
    private static MissionManager Manager(BattleFixture f)
    {
        var go = new GameObject("Missions");
        var manager = go.AddComponent<MissionManager>();
        manager.missionDescriptionText = UiFactory.Label("Description", new GameObject("Panel", typeof(RectTransform)).transform, "", 16);
        manager.scenarioNameText = UiFactory.Label("Name", manager.missionDescriptionText.transform.parent!, "", 16);
        f.Battle.missionMgr = manager;
        return manager;
    }

    [Fact]
    public void The_last_completed_mission_wins_the_scenario_and_stores_it_as_won()
    {
        using var f = new BattleFixture();
        var manager = Manager(f);
        var scenario = new Scenario { code = "siege", _name = "Siege", missions = [Custom("a"), Custom("b"), Custom("c")] };
        var order = new List<string>();
        CustomEvents.ScenarioEventHandler onWin = s => order.Add("scenario");
        CustomEvents.MissionEventHandler onDone = m => order.Add(m.code);
        CustomEvents.ScenarioSuccess += onWin;
        CustomEvents.MissionComplete += onDone;
        try
        {
            manager.Init(f.Battle, scenario);
            Assert.Equal(ScenarioStatus.active, manager.status);
            scenario.missions[0].OnProgress(1);
            // The number is that of the mission now running, not of those completed: with a done,
            // b is the second of three. After the last one it stays at 3/3.
            Assert.Equal("Siege: 2/3", manager.scenarioNameText!.text);
            scenario.missions[1].OnProgress(1);
            scenario.missions[2].OnProgress(1);
        }
        finally
        {
            CustomEvents.ScenarioSuccess -= onWin;
            CustomEvents.MissionComplete -= onDone;
        }
        Assert.Equal(ScenarioStatus.success, manager.status);
        Assert.Equal("Siege: 3/3", manager.scenarioNameText.text);
        // The scenario moves on inside a mission's completion, before that mission's own event is
        // raised. So the success of the scenario comes ahead of MissionComplete for c, and a
        // handler must not expect the opposite order.
        Assert.Equal(["a", "b", "scenario", "c"], order);
        Assert.Equal(GameState.won, GameManager.GameState);
        Assert.Equal("siege:1\n", Progress());
    }

    [Fact]
    public void A_collect_mission_counts_the_local_players_gains_only()
    {
        using var f = new BattleFixture();
        var manager = Manager(f);
        var gold = f.Resources.GetMapResources()[0].type;
        var mission = new Mission { type = Mission.Type.collectResource, targetResource = gold, targetAmount = 100 };
        manager.Init(f.Battle, new Scenario { code = "gold", missions = [mission] });
        // Gains add up and spending is not taken off: +60 counts, -30 is ignored and so is faction
        // 6's 80, which leaves 60. The later +50 makes 110 and passes the target of 100.
        f.Resources.UpdateResource(0, gold.GetName(), 60);
        f.Resources.UpdateResource(0, gold.GetName(), -30);
        f.Resources.UpdateResource(6, gold.GetName(), 80);
        Assert.Equal(60, mission.CurrAmount);
        f.Resources.UpdateResource(0, gold.GetName(), 50);
        Assert.Equal(ScenarioStatus.success, manager.status);
    }

    [Fact]
    public void A_mission_still_running_when_its_battle_goes_does_not_count_or_decide_the_next_battle()
    {
        // The test makes its own resource type so that it can raise the event later with the very
        // object the mission looks for.
        var gold = new ResourceTypeInfo { _name = "gold" };
        var mission = new Mission { type = Mission.Type.collectResource, targetResource = gold, targetAmount = 100 };
        using (var first = new BattleFixture())
        {
            Manager(first).Init(first.Battle, new Scenario { code = "left", missions = [mission] });
            GameObject.Destroy(first.Battle.MissionMgr!.gameObject);
            // Destroy takes effect as the frame runs, so one frame is needed for the manager to
            // go, and its mission with it, before the battle is disposed.
            first.Run(1);
        }
        using var next = new BattleFixture();
        // 150 of the right resource for the local player would complete the mission if it were
        // still subscribed, win this battle and write a progress file. The three asserts rule out
        // each of these.
        CustomEvents.OnFactionResourceUpdate(gold, GameManager.PlayerFactionID, 150);
        Assert.Equal(0, mission.CurrAmount);
        Assert.Equal(GameState.running, GameManager.GameState);
        Assert.False(File.Exists(MissionSaveLoad.SavePath));
    }

    [Fact]
    public void A_time_limit_runs_out_on_game_time_and_loses_the_battle()
    {
        using var f = new BattleFixture();
        var manager = Manager(f);
        var mission = Custom("hold");
        // The limit is 2 seconds of game time. After 1 second the scenario still runs and shows
        // the time left; after 2.2 seconds it has failed, as the mission was never completed.
        mission.timeCondition = new Mission.TimeCondition { timeLimitEnabled = true, timeLimit = 2f };
        manager.Init(f.Battle, new Scenario { code = "hold", missions = [mission] });
        f.RunSeconds(1f);
        Assert.Contains("Time Left: ", manager.missionDescriptionText!.text);
        f.RunSeconds(1.2f);
        Assert.Equal(ScenarioStatus.failed, manager.status);
        Assert.Equal(GameState.lost, GameManager.GameState);
        // Losing writes nothing, so a first defeat does not even create the progress file.
        Assert.False(File.Exists(MissionSaveLoad.SavePath));
    }

    private static CodeCategoryField Codes(params string[] codes) => new() { code = codes.ToList() };

    [Fact]
    public void An_eliminate_mission_counts_matching_deaths_of_every_other_faction_allies_included_never_the_players_own()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w.Units.Fixture);
        var mission = new Mission { type = Mission.Type.eliminate, targetCode = [Codes(FrameworkTemplates.SoldierCode)], targetAmount = 2 };
        manager.Init(w.Battle, new Scenario { code = "purge", missions = [mission] });
        // Faction 1 is on the player's side and faction 6 is not. The four entities cover the
        // player's own loss, an ally, an enemy with another code and an enemy that matches.
        var own = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(0f, 0f, 0f));
        var ally = w.Spawn(FrameworkTemplates.Soldier(), 1, new Vector3(0f, 0f, 10f));
        var enemyWorker = w.Spawn(FrameworkTemplates.Worker(), 6, new Vector3(10f, 0f, 0f));
        var enemy = w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(10f, 0f, 10f));

        // Neither death counts: the first is the player's own soldier, and the second has the
        // wrong code. The ally then makes 1 and the enemy soldier 2, which reaches the target.
        own.HealthComp.DestroyFactionEntityLocal(false);
        enemyWorker.HealthComp.DestroyFactionEntityLocal(false);
        Assert.Equal(0, mission.CurrAmount);
        ally.HealthComp.DestroyFactionEntityLocal(false);
        Assert.Equal(1, mission.CurrAmount);
        enemy.HealthComp.DestroyFactionEntityLocal(false);
        Assert.Equal(ScenarioStatus.success, manager.status);
    }

    [Fact]
    public void A_produce_mission_counts_the_players_new_matching_units_once_each()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w.Units.Fixture);
        // Two fields that both name the soldier: a new soldier still counts once.
        var mission = new Mission
        {
            type = Mission.Type.produce,
            targetCode = [Codes(FrameworkTemplates.SoldierCode), Codes(FrameworkTemplates.SoldierCode, FrameworkTemplates.KnightCode)],
            targetAmount = 3,
        };
        manager.Init(w.Battle, new Scenario { code = "muster", missions = [mission] });
        try
        {
            // Of these three spawns only the first counts: the second belongs to faction 6 and the
            // third is a worker, which no field names. The target of 3 keeps the mission running,
            // so the count can be read.
            w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
            w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(10f, 0f, 0f));
            w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(0f, 0f, 5f));
            Assert.Equal(1, mission.CurrAmount);
            Assert.Equal("mission_description: 1/3", manager.missionDescriptionText!.text);
        }
        finally
        {
            // The mission is still running: its handlers would count the next tests' units and win their battles.
            mission.Disable();
        }
    }

    [Fact]
    public void Losing_a_defended_entity_fails_the_scenario_loses_the_battle_then_fails_the_mission()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w.Units.Fixture);
        // The defended centre stands before Init is called, so the mission starts with something
        // to defend.
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var mission = Custom("hold");
        mission.defendFactionEntities = [Codes(FrameworkTemplates.CentreCode)];
        var order = new List<string>();
        // The game state is noted as the event is raised, but the assert below looks only at the
        // start of the text. What is fixed is the order: scenario first, mission last.
        CustomEvents.ScenarioEventHandler onFail = _ => order.Add("scenario " + GameManager.GameState);
        CustomEvents.MissionEventHandler onMissionFail = m => order.Add("mission " + m.code);
        CustomEvents.ScenarioFail += onFail;
        CustomEvents.MissionFail += onMissionFail;
        try
        {
            manager.Init(w.Battle, new Scenario { code = "keep", missions = [mission] });
            // A soldier is not in the defended list, so losing one leaves the scenario active.
            w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(5f, 0f, 5f)).HealthComp.DestroyFactionEntityLocal(false);
            Assert.Equal(ScenarioStatus.active, manager.status);
            centre.HealthComp.DestroyFactionEntityLocal(false);
        }
        finally
        {
            CustomEvents.ScenarioFail -= onFail;
            CustomEvents.MissionFail -= onMissionFail;
        }
        Assert.Equal(ScenarioStatus.failed, manager.status);
        Assert.Equal(GameState.lost, GameManager.GameState);
        Assert.Equal("mission hold", order[^1]);
        Assert.StartsWith("scenario ", order[0]);
    }

    [Fact]
    public void Without_a_scenario_the_manager_switches_itself_off()
    {
        using var f = new BattleFixture();
        var manager = Manager(f);
        // A battle without a scenario is a normal case: the manager logs one warning and disables
        // its component instead of throwing.
        manager.Init(f.Battle, null);
        Assert.False(manager.enabled);
        Assert.Equal(1, f.CountLines(MissionManager.NoScenarioWarning));
    }

    [Fact]
    public void Saving_keeps_the_other_lines_in_order_and_clearing_sets_every_line_to_zero()
    {
        File.WriteAllText(MissionSaveLoad.SavePath, "A:1\nB:0\nC:1\n");
        MissionSaveLoad.SaveScenario("B", true);
        // A saved scenario loses its old line and gets a new one at the end, so B moves behind C.
        // Clearing keeps every code and the order, and changes only the values.
        Assert.Equal("A:1\nC:1\nB:1\n", Progress());
        MissionSaveLoad.ClearSavedScenarios();
        Assert.Equal("A:0\nC:0\nB:0\n", Progress());
        Assert.Equal(new Dictionary<string, bool> { ["A"] = false, ["C"] = false, ["B"] = false }, MissionSaveLoad.LoadScenarios());
    }

    [Fact]
    public void Progress_survives_a_write_that_dies_before_its_swap()
    {
        File.WriteAllText(MissionSaveLoad.SavePath, "first:1\n");
        // A crash left its half-written file behind, then a write cannot even start its own.
        File.WriteAllText(MissionSaveLoad.SavePath + ".tmp", "fir");
        // Loading reads the real file and ignores a leftover .tmp beside it, whatever that holds.
        Assert.True(MissionSaveLoad.LoadScenarios()["first"]);
        File.Delete(MissionSaveLoad.SavePath + ".tmp");
        // A directory under the temporary name makes it impossible to open a file there. Saving
        // and clearing must then neither throw nor touch the existing progress.
        Directory.CreateDirectory(MissionSaveLoad.SavePath + ".tmp");
        MissionSaveLoad.SaveScenario("second", true);
        MissionSaveLoad.ClearSavedScenarios();
        Assert.Equal("first:1\n", Progress());
        Directory.Delete(MissionSaveLoad.SavePath + ".tmp");
        MissionSaveLoad.SaveScenario("second", true);
        Assert.Equal("first:1\nsecond:1\n", Progress());
        // The temporary file is swapped into place, so nothing is left under its name after a good
        // save.
        Assert.False(File.Exists(MissionSaveLoad.SavePath + ".tmp"));
    }

    [Fact]
    public void Damaged_lines_are_skipped_and_a_missing_file_means_no_progress()
    {
        Assert.Empty(MissionSaveLoad.LoadScenarios());
        // Clearing when there is nothing to clear must not create an empty file.
        MissionSaveLoad.ClearSavedScenarios();
        Assert.False(File.Exists(MissionSaveLoad.SavePath));
        // The second line has no separator and the third has a value that is not a number. Both
        // are dropped without losing the good lines around them, and a 0 is kept as a known
        // scenario not yet won.
        File.WriteAllText(MissionSaveLoad.SavePath, "good:1\nno colon\nbad:x\nzero:0\n");
        Assert.Equal(new Dictionary<string, bool> { ["good"] = true, ["zero"] = false }, MissionSaveLoad.LoadScenarios());
    }

    [Fact]
    public void The_scenario_menu_opens_each_scenario_once_the_one_before_it_is_won()
    {
        using var f = new BattleFixture();
        // The first scenario is won, so the second opens; the second is not, so the third stays
        // shut.
        File.WriteAllText(MissionSaveLoad.SavePath, "first:1\nsecond:0\n");
        var loader = new GameObject("Scenarios").AddComponent<ScenarioLoader>();
        loader.scenarios = new[] { "first", "second", "third" }.Select(c => new ScenarioLoader.ScenarioScene { source = new Scenario { code = c }, sceneName = "x" }).ToArray();
        var template = new GameObject("Entry").AddComponent<ScenarioMenuUI>();
        template.loadButton = template.gameObject.AddComponent<Button>();
        loader.entryTemplate = template;
        loader.RefreshUI(true);
        Assert.Equal([true, true, false], loader.scenarioUIList.Select(e => e.loadButton!.interactable));
        // UnlockAll opens all entries whatever the progress says. After Reset the second is shut
        // too, so the win of the first no longer counts, while the first scenario needs no win
        // before it and stays open.
        loader.UnlockAll();
        Assert.All(loader.scenarioUIList, e => Assert.True(e.loadButton!.interactable));
        loader.Reset();
        Assert.Equal([true, false, false], loader.scenarioUIList.Select(e => e.loadButton!.interactable));
    }
}

/// <summary>
/// Goes through the menu as a player would: press a scenario's button, let frames run, then look up
/// the objects of the scene that replaced the menu.
/// </summary>
public class ScenarioMenuTests
{
    [Fact]
    public void A_scenario_chosen_in_the_menu_runs_its_missions_on_the_framework_map()
    {
        using var scenes = new FrameworkScenes(FrameworkScenariosSceneBuilder.SceneName);
        var loader = Component.FindObjectOfType<ScenarioLoader>()!;
        Assert.Equal(3, loader.scenarioUIList.Count);
        // The first entry is open without any progress, so this test prepares none.
        loader.scenarioUIList[0].loadButton!.onClick.Invoke();
        // The scene change and the start of the battle need frames; looking for the battle right
        // after the click would be too early.
        scenes.Run(3);
        var battle = Fivefold.Game.Tests.Match.Core.BattleFixture.UnityLikeFind<GameManager>();
        var missions = battle.MissionMgr!;
        Assert.Equal(ScenarioStatus.active, missions.status);
        Assert.Equal("Foothold: 1/3", missions.scenarioNameText!.text);
        Assert.Equal(2, battle.GetFactionCount());
        Assert.True(battle.GetFaction(1)!.IsNPCFaction());
        // The menu's loader must not outlive the change to the battle scene.
        Assert.Null(Component.FindObjectOfType<ScenarioLoader>());
    }

    [Theory]
    [InlineData("Leave button")]
    [InlineData("Escape")]
    public void Leaving_a_won_scenario_goes_back_to_the_scenario_menu_where_the_next_one_opens(string how)
    {
        string folder = Path.Combine(Path.GetTempPath(), "fivefold-scenarios-" + Guid.NewGuid().ToString("N"));
        string previous = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        // Winning writes progress, so it goes to a private folder. It is set before the scenes
        // load, because the menu reads progress to decide which buttons open.
        Application.persistentDataPath = folder;
        try
        {
            using var scenes = new FrameworkScenes(FrameworkScenariosSceneBuilder.SceneName);
            var loader = Component.FindObjectOfType<ScenarioLoader>()!;
            // Shows that the second scenario starts out shut, so the open button at the end can
            // only come from the win.
            Assert.False(loader.scenarioUIList[1].loadButton!.interactable);
            loader.scenarioUIList[0].loadButton!.onClick.Invoke();
            scenes.Run(3);
            var battle = BattleFixture.UnityLikeFind<GameManager>();
            // Each mission done in turn, as its completion moves the scenario on; after the last the battle is won.
            var missions = battle.MissionMgr!;
            // EnableNext moves on one mission at a time. After the last one the status leaves
            // active, which ends the loop.
            while (missions.status == ScenarioStatus.active)
            {
                missions.EnableNext();
            }
            scenes.Run(2);
            Assert.Equal(GameState.won, GameManager.GameState);
            if (how == "Escape")
            {
                // The tap is only queued here; the frames run below let the game read it.
                Fivefold.Engine.Inputs.InputSystem.For(scenes.Loop).Device.KeysTapped.Add(Fivefold.Engine.Inputs.KeyCode.Escape);
            }
            else
            {
                BattleFixture.UnityLikeFind<FrameworkMapHud>().GetComponentsInChildren<Button>()
                    .Single(b => b.gameObject.name == "LeaveButton").onClick.Invoke();
            }
            scenes.Run(3);
            Assert.Equal(FrameworkScenariosSceneBuilder.SceneName, SceneManager.GetActiveScene().name);
            var menu = Component.FindObjectOfType<ScenarioLoader>()!;
            // The menu is a new one that has read the file again: the win of the first scenario
            // opens the second, and the third still waits.
            Assert.Equal([true, true, false], menu.scenarioUIList.Select(e => e.loadButton!.interactable));
        }
        finally
        {
            // The scenes are disposed at the end of the try block, so they are gone before the
            // path changes back and the folder is deleted.
            Application.persistentDataPath = previous;
            Directory.Delete(folder, true);
        }
    }
}
