using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The tutorial's step machine: each step shows its hints in turn, runs its before-actions with
/// the first and its after-actions with the last, and a wait hides Next until the match reports
/// what it waits for. Progress lives in the preference "tutorStep", so a later tutorial match
/// starts at the step the last one reached. The match reports into it through
/// <see cref="GameplayOfflineHelper.tutorialManager"/>.
/// </summary>
public sealed partial class TutorialManager : Behaviour
{
    public const string TutorStepKey = PlayerProfileKey.tutorialStep;
    public const int IDBEBAS = 999;
    public const float GridWaitRadius = 3f;
    public const int GoldAtStart = 10000;
    /// <summary>The faction of the tutorial's computer opponent (slot 1).</summary>
    public const string OpponentFaction = "Human";

    public RectTransform? hintRt;
    public Animator? anim;
    public Text? hintTxt;
    public Button? nextBtn;
    public Image? blockerImg;
    public Text? tipsTxt;
    public GameObject? pingLoopObj;
    public RectTransform? markPurchaseUnitRt;
    public TutorialStep[] tutorialStep = [];

    public bool allowSpawnChampion { get; set; }

    public int curTutorialStep;
    public int curInsideTutorialStep;
    public bool hasExecuteTodoBeforeHint;
    public bool hasExecuteTodoAfterHint;
    public int buyUnitCountRemaining;
    // No wait is pending at first: a report before any wait of its kind completes nothing.
    public int clickedUnitId = -1;
    public int sellUnitId = -1;
    public int upgradeUnitId = -1;
    public int spellId = -1;
    public int spectateId = -1;
    public Vector3 gridPos;
    public bool checkGridPos;
    public int nextGameModeId = -1;

    /// <summary>The hint text shown, also without a text widget.</summary>
    public string HintText { get; private set; } = "";

    public bool IsHintShown { get; private set; }

    public bool IsNextShown { get; private set; } = true;

    public bool IsBlockerShown { get; private set; }

    /// <summary>Whether the tutorial has begun in this match (the preparation has ended).</summary>
    public bool HasStarted { get; private set; }

    private bool subscribedToUnits;
    private Coroutine? waitSecondsCor;

    protected override void Awake()
    {
        GameplayOfflineHelper.tutorialManager = this;
        nextBtn?.onClick.AddListener(OnNextClicked);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameplayOfflineHelper.tutorialManager, this))
        {
            GameplayOfflineHelper.tutorialManager = null;
        }
        if (subscribedToUnits)
        {
            CustomEvents.UnitCreated -= OnUnitCreated;
        }
        if (Time.timeScale < 1f)
        {
            // A scripted slow-down never outlives its tutorial.
            Time.timeScale = 1f;
        }
    }

    /// <summary>Binds the Next button after the widgets were given (the scene sets them after creation).</summary>
    public void BindWidgets()
    {
        nextBtn?.onClick.RemoveListener(OnNextClicked);
        nextBtn?.onClick.AddListener(OnNextClicked);
        ShowHint(IsHintShown);
        EnableNextButton(IsNextShown);
        ShowBlocker(IsBlockerShown);
    }

    // ---- the step machine --------------------------------------------------------------

    private TutorialStep? Current => curTutorialStep >= 0 && curTutorialStep < tutorialStep.Length ? tutorialStep[curTutorialStep] : null;

    public void OnNextClicked()
    {
        if (Current is not { } step)
        {
            return;
        }
        int hints = Math.Max(step.hint.Length, 1);
        curInsideTutorialStep++;
        if (curInsideTutorialStep < hints)
        {
            if (curInsideTutorialStep == hints - 1)
            {
                DoLastHint();
            }
            else
            {
                SetText(step.hint[curInsideTutorialStep]);
            }
            return;
        }
        if (hints == 1)
        {
            DoLastHint();
        }
        OnNextTutorialStep();
    }

    public void DoFirstHint()
    {
        if (Current is not { } step)
        {
            return;
        }
        curInsideTutorialStep = 0;
        SetText(step.hint.Length > 0 ? step.hint[0] : "");
        if (!hasExecuteTodoBeforeHint)
        {
            hasExecuteTodoBeforeHint = true;
            hasExecuteTodoAfterHint = false;
            Run(step.todoBeforeHint);
        }
    }

    public void DoLastHint()
    {
        if (Current is not { } step)
        {
            return;
        }
        curInsideTutorialStep = Math.Max(step.hint.Length - 1, 0);
        SetText(step.hint.Length > 0 ? step.hint[curInsideTutorialStep] : "");
        if (!hasExecuteTodoAfterHint)
        {
            hasExecuteTodoAfterHint = true;
            hasExecuteTodoBeforeHint = false;
            Run(step.todoAfterHint);
        }
    }

    public void OnNextTutorialStep()
    {
        if (curTutorialStep + 1 >= tutorialStep.Length)
        {
            // The last lesson's end runs its closing actions over the result screen and then arrives
            // here: the tutorial is over, and a Next past its last step changes nothing.
            Log.Info("[TutorialManager] the tutorial is over at step " + curTutorialStep);
            return;
        }
        curTutorialStep++;
        DoFirstHint();
    }

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One broken action of the script must not stop the tutorial.
                Log.Exception(e);
            }
        }
    }

    public void SetText(string text)
    {
        HintText = text;
        if (hintTxt is not null)
        {
            hintTxt.text = text;
        }
        if (hintRt is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(hintRt);
        }
    }

    public void DefaultOnWaitStepDone()
    {
        EnableNextButton(true);
        ShowBlocker(false);
        OnNextClicked();
    }

    /// <summary>The preparation of the tutorial match has ended: the tutorial begins at the stored step.</summary>
    public void OnPlayerPreparationEnded()
    {
        var director = InGameUtility.Ins;
        if (GameManager.PlayerFaction?.GetCapitalBuilding() is { } capital && director?.gameManager?.CamMgr is { } camera)
        {
            camera.LookAt(capital.transform.position, false, 0.2f);
        }
        director?.gameManager?.ResourceMgr?.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, GoldAtStart);
        director?.waveManager.HideTimerText();
        curTutorialStep = StartStep(tutorialStep.Length);
        hasExecuteTodoBeforeHint = false;
        hasExecuteTodoAfterHint = false;
        HasStarted = true;
        ShowHint(true);
        EnableNextButton(true);
        DoFirstHint();
    }

    /// <summary>The step the tutorial starts at; a stored step the script does not have (past its end, or below 0) starts it again.</summary>
    public static int StartStep(int stepCount)
    {
        int stored = PlayerPrefs.GetInt(TutorStepKey, 0);
        return stored >= 0 && stored < stepCount ? stored : 0;
    }

    // ---- waits -------------------------------------------------------------------------

    public void WaitOnlyNextAfterBuyUnit(int count)
    {
        buyUnitCountRemaining = count;
        EnableNextButton(false);
        if (!subscribedToUnits)
        {
            subscribedToUnits = true;
            CustomEvents.UnitCreated += OnUnitCreated;
        }
    }

    public void OnUnitCreated(Unit unit)
    {
        if (!subscribedToUnits || unit.FactionID != GameManager.PlayerFactionID || !SelectionManager.IsGridUnit(unit))
        {
            return;
        }
        buyUnitCountRemaining--;
        if (buyUnitCountRemaining <= 0)
        {
            subscribedToUnits = false;
            CustomEvents.UnitCreated -= OnUnitCreated;
            EnableNextButton(true);
            OnNextClicked();
        }
    }

    public void WaitSeconds(float seconds)
    {
        EnableNextButton(false);
        if (waitSecondsCor is not null)
        {
            StopCoroutine(waitSecondsCor);
        }
        waitSecondsCor = StartCoroutine(WaitSecondsCor(seconds));
    }

    private IEnumerator WaitSecondsCor(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        waitSecondsCor = null;
        OnWaitSecondsEnd();
    }

    public void OnWaitSecondsEnd() => DefaultOnWaitStepDone();

    public void WaitUntilUnitClicked(int heroId) => AwaitId(ref clickedUnitId, heroId);

    public void WaitUnitSelled(int heroId) => AwaitId(ref sellUnitId, heroId);

    public void WaitUnitUpgraded(int heroId) => AwaitId(ref upgradeUnitId, heroId);

    public void WaitSpellCasted(int skillId) => AwaitId(ref spellId, skillId);

    public void WaitSpectateSelected(int factionId) => AwaitId(ref spectateId, factionId);

    private void AwaitId(ref int field, int id)
    {
        field = id;
        EnableNextButton(false);
    }

    public void OnUnitClicked(int heroId) => Report(ref clickedUnitId, heroId);

    public void OnUnitSelled(int heroId) => Report(ref sellUnitId, heroId);

    public void OnUnitUpgraded(int heroId) => Report(ref upgradeUnitId, heroId);

    public void OnSpellCasted(int skillId) => Report(ref spellId, skillId);

    public void OnSpectateSelected(int factionId) => Report(ref spectateId, factionId);

    private void Report(ref int awaited, int id)
    {
        if (awaited < 0 || (awaited != id && awaited != IDBEBAS))
        {
            return;
        }
        awaited = -1;
        DefaultOnWaitStepDone();
    }

    /// <summary>The cell a grid code names: 25 cells a row, counted from the grid's far corner.</summary>
    public static Vector3 GridPosOf(int code) => new(25 - code % 25, 0f, code / 25);

    public void WaitGridSelected(int code)
    {
        gridPos = GridPosOf(code);
        if (pingLoopObj is not null && InGameUtility.Ins?.VxFactionData?.purchasedSpawnUnitPivot is { } origin)
        {
            pingLoopObj.transform.position = origin.position - gridPos;
            pingLoopObj.SetActive(true);
        }
        checkGridPos = true;
        EnableNextButton(false);
    }

    public void OnGridSelected(Vector3 gridLocalPosition)
    {
        if (!checkGridPos)
        {
            return;
        }
        var tapped = new Vector3(gridLocalPosition.X, gridPos.Y, gridLocalPosition.Z);
        if (Vector3.Distance(tapped, gridPos) < GridWaitRadius)
        {
            checkGridPos = false;
            DefaultOnWaitStepDone();
            pingLoopObj?.SetActive(false);
        }
    }

    public void WaitAllEnemyKilled() => StartCoroutine(WaitAllEnemyKilledCor());

    private IEnumerator WaitAllEnemyKilledCor()
    {
        var hud = InGameUtility.Ins?.gameplayUIManager;
        while (hud is not null && hud.teamUnitsCount[1] <= 0)
        {
            yield return null;
        }
        while (hud is not null && hud.teamUnitsCount[1] > 0)
        {
            yield return null;
        }
        if (InGameUtility.Ins?.GetTeamLeaderFaction(1) is { } enemy)
        {
            InGameUtility.Ins.gameManager?.OnFactionDefeated(enemy.ID, true);
        }
    }

    public void WaitUntilEndmatch()
    {
        ShowHint(false);
        EnableNextButton(false);
        PlayerPrefs.SetInt(TutorStepKey, curTutorialStep + 1);
        PlayerPrefs.Save();
    }

    public void OnMatchEnded() => nextGameModeId = -1;

    /// <summary>
    /// Whether the match that just ended leaves a lesson for a next tutorial match: the step its
    /// end stored is one of the script's. After the last lesson there is none, and the tutorial
    /// ends over the result screen rather than starting over in a new battle.
    /// </summary>
    public bool HasLessonLeft
    {
        get
        {
            int stored = PlayerPrefs.GetInt(TutorStepKey, -1);
            return stored > curTutorialStep && stored < tutorialStep.Length;
        }
    }

    public void OnMatchEndAndTransitionEndGameDone() => DefaultOnWaitStepDone();

    public void CleanAll()
    {
    }
}
