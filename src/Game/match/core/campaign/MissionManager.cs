/*
 * Walks a scenario through its missions by index and turns the outcome into a won or lost battle.
 * Init must come first, because it stores the game manager that missions are enabled with;
 * ActivateScenario then sets the index to -1 and EnableNext steps it forward, ending in OnSuccess
 * when no mission is left. Update counts down the running mission's two timers, which end in
 * Complete or OnFailed. The status field ties these together: timers run only while it is active,
 * and after failed or success no further scenario is accepted.
 */
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// Runs a scenario's missions one after the other in a battle, shows the current one, wins the
/// battle after the last and loses it when a mission fails.
/// </summary>
public class MissionManager : Behaviour
{
    public const string NoScenarioWarning = "[MissionManager] No scenario has been assigned, disabling MissionManager component";

    public Scenario? scenario;
    public int currMissionID;
    public Mission.TimeCondition currTimeCondition;
    public string currMissionDescription = "";
    public ScenarioStatus status = ScenarioStatus.none;
    public GameObject? menu;
    public Text? scenarioNameText;
    public Text? missionNameText;
    public Text? missionDescriptionText;
    public Image? missionIconImage;
    public bool save = true;
    private GameManager? gameMgr;

    /// <summary>
    /// Null while the index lies outside the list: -1 before the first mission, or the mission
    /// count once EnableNext has stepped past the last.
    /// </summary>
    public Mission? CurrentMission => scenario is not null && currMissionID >= 0 && currMissionID < scenario.GetMissionCount()
        ? scenario.GetMission(currMissionID) : null;

    public void Init(GameManager gameMgr, Scenario? loaded)
    {
        this.gameMgr = gameMgr;
        if (loaded is not null)
        {
            ActivateScenario(loaded);
            return;
        }
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info(NoScenarioWarning);
        menu?.SetActive(false);
        enabled = false;
    }

    public void ActivateScenario(Scenario? newScenario)
    {
        if (newScenario is null || status is ScenarioStatus.failed or ScenarioStatus.success)
        {
            return;
        }
        menu?.SetActive(false);
        if (status == ScenarioStatus.active && scenario is not null)
        {
            // A scenario replaced in mid-play counts as failed. Its event and the disabling of its
            // mission must come before the fields below change, or CurrentMission would no longer
            // find the mission that is still listening.
            CustomEvents.OnScenarioFail(scenario);
            CurrentMission?.Disable();
        }
        scenario = newScenario;
        // EnableNext adds one, so -1 makes mission 0 the first.
        currMissionID = -1;
        menu?.SetActive(true);
        // A scenario without missions succeeds inside this call (-1 becomes 0, and 0 >= 0), so
        // status has to be read again before it is set to active.
        EnableNext();
        // The first mission has started by now, so its start comes before the scenario's.
        if (status is ScenarioStatus.failed or ScenarioStatus.success)
        {
            return;
        }
        status = ScenarioStatus.active;
        CustomEvents.OnScenarioStart(scenario);
        enabled = true;
    }

    // The missions listen to the match's events, which outlive the battle scene: a mission still running
    // when its battle goes would count the next battle's gains and kills, and win or lose that battle.
    protected override void OnDestroy()
    {
        if (status == ScenarioStatus.active)
        {
            CurrentMission?.Disable();
        }
    }

    public void EnableNext()
    {
        if (scenario is null)
        {
            return;
        }
        if (currMissionID >= 0)
        {
            CurrentMission?.Disable();
        }
        currMissionID++;
        if (currMissionID >= scenario.GetMissionCount())
        {
            OnSuccess();
            return;
        }
        currTimeCondition = scenario.GetMission(currMissionID).Enable(gameMgr!);
        RefreshUI();
    }

    public void OnSuccess()
    {
        // EnableNext has stepped past the end; going back one keeps the last mission on show, so
        // with three missions 3 becomes 2 and the title reads 3/3.
        currMissionID--;
        RefreshUI();
        status = ScenarioStatus.success;
        CustomEvents.OnScenarioSuccess(scenario!);
        gameMgr?.WinGame();
        if (save)
        {
            MissionSaveLoad.SaveScenario(scenario!.GetCode(), true);
        }
    }

    public void OnFailed()
    {
        status = ScenarioStatus.failed;
        if (scenario is not null)
        {
            CustomEvents.OnScenarioFail(scenario);
        }
        CurrentMission?.Disable();
        gameMgr?.LooseGame();
    }

    public void RefreshUI()
    {
        if (scenario is null || CurrentMission is not { } mission)
        {
            return;
        }
        ToggleUI(true);
        UiFactory.Show(scenarioNameText, scenario.GetName() + string.Format(System.Globalization.CultureInfo.InvariantCulture, ": {0}/{1}",
            currMissionID + 1, scenario.GetMissionCount()));
        UiFactory.Show(missionNameText, mission.GetName());
        currMissionDescription = mission.GetDescription();
        if (mission.GetMissionType() != Mission.Type.custom)
        {
            currMissionDescription += ": " + mission.CurrAmount + "/" + mission.GetTargetAmount();
        }
        UiFactory.Show(missionDescriptionText, currMissionDescription);
        if (missionIconImage is not null && mission.GetIcon() is Fivefold.Engine.Rendering.Sprite sprite)
        {
            missionIconImage.sprite = sprite;
        }
    }

    public void ToggleUI(bool enable)
    {
        scenarioNameText?.gameObject.SetActive(enable);
        missionNameText?.gameObject.SetActive(enable);
        missionDescriptionText?.gameObject.SetActive(enable);
    }

    protected override void Update()
    {
        if (status != ScenarioStatus.active)
        {
            return;
        }
        // The timers are appended to a local string; appending to the field would make the text
        // grow with every Update.
        string text = currMissionDescription;
        if (currTimeCondition.survivalTimeEnabled)
        {
            // Tested before the subtraction, so with 0.01 left and a frame of 0.02 the timer falls
            // to -0.01 and the mission completes on the next Update. Survival is tested before the
            // time limit, so when both have run out the mission is completed, not failed.
            if (currTimeCondition.survivalTime <= 0f)
            {
                CurrentMission?.Complete();
                return;
            }
            text += "\nSurvival Time: " + RTSHelper.TimeToString(currTimeCondition.survivalTime);
            currTimeCondition.survivalTime -= Time.deltaTime;
        }
        if (currTimeCondition.timeLimitEnabled)
        {
            if (currTimeCondition.timeLimit <= 0f)
            {
                OnFailed();
                return;
            }
            text += "\nTime Left: " + RTSHelper.TimeToString(currTimeCondition.timeLimit);
            currTimeCondition.timeLimit -= Time.deltaTime;
        }
        UiFactory.Show(missionDescriptionText, text);
    }
}
