/*
 * Carries out the actions a tutorial step asks for, mostly by reaching the director, HUD and
 * camera through null checks, so a missing piece usually turns an action into a no-op. Actions
 * that must wait, for the HUD to fill or for a staged fight to develop, run as coroutines. Buttons
 * are pointed out in two ways: MarkButton lays a working copy over the blocker, while ShowMarkAt
 * moves one shared mark onto a target. Scripted units come through the purchase queues or straight
 * from CreateHero. CegahUnitHabis slows time, and CancelCegahUnitHabis has to follow it to bring
 * normal speed back.
 */
using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>What a tutorial step can do besides waiting: arrange the hint panel, steer the camera, restrict the shop, mark what to press, script units and pace the match.</summary>
public sealed partial class TutorialManager
{
    public const float FollowFactor = 0.2f;
    /// <summary>Time scale while a staged fight stands almost still.</summary>
    public const float StandStillTimeScale = 1e-4f;
    public const int HeroUnitLoses = 13;

    /// <summary>
    /// The countdown started by UnitSekaratSequence. It is null once the countdown has run out or
    /// been cancelled, so a non-null value means the slow-down is still to come.
    /// </summary>
    private Coroutine? cegahCor;
    /// <summary>
    /// The copy made by MarkButton. Pressing it clears the field, and a newer mark destroys it
    /// first, so two copies do not pile up.
    /// </summary>
    private GameObject? markedCopy;

    private static InGameUtility? Director => InGameUtility.Ins;

    private static GameplayUIManager? Hud => Director?.gameplayUIManager;

    private static CameraController? Camera => Director?.gameManager?.CamMgr;

    // ---- hint panel and controls -------------------------------------------------------

    public void ShowHint(bool show)
    {
        // Set even when the scene has no hint panel, so the flag records what the step asked for,
        // not what is on screen.
        IsHintShown = show;
        hintRt?.gameObject.SetActive(show);
    }

    public void SetTips(string text)
    {
        if (tipsTxt is not null)
        {
            tipsTxt.text = text;
        }
    }

    public void SetHintPosition(RectTransform target)
    {
        if (hintRt is null)
        {
            return;
        }
        hintRt.position = target.position;
        hintRt.sizeDelta = target.sizeDelta;
    }

    /// <summary>Where the hint stands over the result screen, when the scene gives a place.</summary>
    public RectTransform? hintOverResultRt;

    /// <summary>Moves the hint to its place over the result screen, off the players' rows.</summary>
    public void ShowHintOverResult()
    {
        if (hintOverResultRt is not null)
        {
            SetHintPosition(hintOverResultRt);
        }
    }

    public void EnableNextButton(bool show)
    {
        IsNextShown = show;
        nextBtn?.gameObject.SetActive(show);
    }

    private void ShowBlocker(bool show)
    {
        IsBlockerShown = show;
        blockerImg?.gameObject.SetActive(show);
    }

    public void PlayAnim(int stateId) => anim?.Play(stateId);

    // ---- camera ------------------------------------------------------------------------

    public void EnableCameraMovement(bool enable) => Camera?.SetEnablePan(enable);

    /// <summary>
    /// A null target is ignored, which leaves the camera following whatever it followed before.
    /// </summary>
    private static void Follow(Transform? target)
    {
        if (target is not null)
        {
            Camera?.SetFollowTarget(target, FollowFactor);
        }
    }

    public void SelectOurGrid()
    {
        Follow(Director?.VxFactionData?.shopCamPosT);
        // The toggle is turned on 0.2 seconds after the camera is sent off. Invoke finds the
        // method by name, so SelectOurFaction has to stay callable without arguments.
        Invoke(nameof(SelectOurFaction), 0.2f);
    }

    /// <summary>
    /// Made on first use and then reused. The camera follows this object, so moving it for a new
    /// offset also moves the view.
    /// </summary>
    private Transform? offsetPoint;

    public void SelectOurGridAgakMaju(float offset)
    {
        if (Director?.VxFactionData?.shopCamPosT is not { } home)
        {
            return;
        }
        offsetPoint ??= new GameObject("TutorialCameraPoint").transform;
        // The offset runs along world z: a home at z = 10 with an offset of 4 puts the point at z
        // = 14. The position is taken once, so the point does not track the home afterwards.
        offsetPoint.position = home.position + new Vector3(0f, 0f, offset);
        Follow(offsetPoint);
        Invoke(nameof(SelectOurFaction), 0.2f);
    }

    /// <summary>Turns on the first spectate item: the player's own grid.</summary>
    public void SelectOurFaction()
    {
        if (Hud?.spectateItem is { Length: > 0 } items && items[0]?.MyToggle is { } toggle)
        {
            toggle.isOn = true;
        }
    }

    public void GoToGoldMine()
    {
        if (Director?.VxFactionData?.goldMineUpgrade is { Length: > 1 } mines && mines[1] is { } mine)
        {
            Follow(mine.transform);
        }
    }

    /// <summary>
    /// Prefers the parent of the first spawn point and falls back to the point itself when it has
    /// no parent.
    /// </summary>
    public void GoToSpawnPos() => Follow(Director?.unitSpawnT[0]?.parent ?? Director?.unitSpawnT[0]);

    public void GoToChampion()
    {
        if (Director?.championBuilding[0] is { } champion)
        {
            Follow(champion.transform);
        }
    }

    // ---- spectating, the shop and marked buttons --------------------------------------

    public void DisableOtherSpectateItem() => StartCoroutine(DisableOtherSpectateItemCor());

    private static IEnumerator DisableOtherSpectateItemCor()
    {
        // Looks again every frame until the HUD exists and its first item is filled in. A step may
        // therefore call this before the HUD is ready, and the code after the loop can read the
        // array without a null check.
        while (Hud?.spectateItem is not { Length: > 0 } || Hud.spectateItem[0] is null)
        {
            yield return null;
        }
        var items = Hud.spectateItem;
        // Starts at 1 because item 0 is the player's own grid, which SelectOurFaction turns on.
        for (int i = 1; i < items.Length; i++)
        {
            items[i]?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Locks the whole shop before unlocking one card, so the result does not depend on what was
    /// open earlier. An index out of range, such as -1, leaves every card locked.
    /// </summary>
    public void OnlyEnableUnitToBuy(int cardIndex)
    {
        var cards = Hud?.unitShopsItem ?? [];
        foreach (var card in cards)
        {
            card.Lock();
        }
        if (cardIndex >= 0 && cardIndex < cards.Count)
        {
            cards[cardIndex].Unlock();
        }
    }

    public void UnlockAllUnitsToBuy()
    {
        foreach (var card in Hud?.unitShopsItem ?? [])
        {
            card.Unlock();
        }
    }

    /// <summary>
    /// The button is looked up at the moment of the call, not after MarkButton's wait, so the HUD
    /// must already hold it. If it doesn't, the coroutine ends without raising the blocker.
    /// </summary>
    public void UnitDetailMarkUpgradeBtn() => StartCoroutine(MarkButton(Hud?.unitUpgradeBtn));

    public void UnitDetailMarkSellBtn() => StartCoroutine(MarkButton(Hud?.sellBtnObj?.GetComponent<Button>()));

    /// <summary>Shows the blocker and, above it at the same place, a copy of the button that does what the button does; a press removes the copy.</summary>
    private IEnumerator MarkButton(Button? original)
    {
        yield return new WaitForSeconds(0.8f);
        // Tested before the blocker goes up: with no button to copy, there would be no press to
        // take the blocker down again.
        if (original is null || blockerImg is null)
        {
            yield break;
        }
        ShowBlocker(true);
        if (markedCopy is not null)
        {
            Destroy(markedCopy);
        }
        var copy = Instantiate(original.gameObject, blockerImg.transform.parent, true);
        copy.SetActive(true);
        PlaceOver(copy, original.gameObject);
        markedCopy = copy;
        if (copy.GetComponent<Button>() is { } button)
        {
            // The copy drops its copied listeners and gets one handler that forwards to the
            // original. Keeping both could run the button's action twice.
            button.onClick.RemoveAllListeners();
            button.interactable = true;
            button.onClick.AddListener(() =>
            {
                // The original acts first, then the blocker and the copy go away. If that action
                // asks for another mark, MarkButton's 0.8 second wait puts the new copy after this
                // cleanup, so the cleanup cannot wipe the new reference.
                original.onClick.Invoke();
                ShowBlocker(false);
                Destroy(copy);
                markedCopy = null;
            });
        }
    }

    /// <summary>The copy standing over the blocker, if any.</summary>
    public Button? MarkedButton => markedCopy?.GetComponent<Button>();

    /// <summary>
    /// With no target the mark is left as it was, so a mark already showing stays on its earlier
    /// place until it is moved or hidden.
    /// </summary>
    private void ShowMarkAt(Transform? at)
    {
        if (markPurchaseUnitRt is null || at is null)
        {
            return;
        }
        markPurchaseUnitRt.gameObject.SetActive(true);
        PlaceOver(markPurchaseUnitRt.gameObject, at.gameObject);
    }

    /// <summary>Puts a widget over another on the screen, whatever their parents: same place, same size.</summary>
    private static void PlaceOver(GameObject widget, GameObject target)
    {
        var from = RectTransform.Of(target);
        var to = RectTransform.Of(widget);
        var screen = from.GetScreenRect();
        to.sizeDelta = from.sizeDelta;
        // The position is where the pivot goes, so the centre is shifted by the pivot's distance
        // from the middle. For a target 200 wide centred at x = 400, a pivot of 0 gives 400 - 0.5
        // * 200 = 300, the left edge, and a pivot of 1 gives 500, the right edge.
        to.position = new Vector3(screen.center.X - (0.5f - to.pivot.X) * screen.width, screen.center.Y - (0.5f - to.pivot.Y) * screen.height, 0f);
    }

    public void ShowMarkUnitToBuy(int cardIndex)
    {
        var cards = Hud?.unitShopsItem ?? [];
        if (cardIndex >= 0 && cardIndex < cards.Count)
        {
            ShowMarkAt(cards[cardIndex].transform);
        }
    }

    public void ShowMarkUnitToSpell(int slot)
    {
        if (Hud?.spellBookCaster is { } casters && slot >= 0 && slot < casters.Length)
        {
            ShowMarkAt(casters[slot]?.transform);
        }
    }

    public void ShowMarkOnUltimate() => ShowMarkAt(Hud?.spellBookNukeCaster?.transform);

    public void ShowMarkOnSpectate(int item)
    {
        if (Hud?.spectateItem is { } items && item >= 0 && item < items.Length)
        {
            ShowMarkAt(items[item]?.transform);
        }
    }

    /// <summary>The battle's chat button, where the scene has one.</summary>
    public Transform? chatButton;

    public void ShowMarkOnChat() => ShowMarkAt(chatButton);

    public void HideMarkToClick() => markPurchaseUnitRt?.gameObject.SetActive(false);

    public void HideMarkUnitToBuy() => HideMarkToClick();

    public bool IsMarkShown => markPurchaseUnitRt is { } mark && mark.gameObject.activeSelf;

    public void ShowPingOnChampion()
    {
        if (pingLoopObj is null || Director?.championBuilding[0] is not { } champion)
        {
            return;
        }
        pingLoopObj.transform.position = champion.transform.position + new Vector3(0f, 0f, -0.1f);
        pingLoopObj.SetActive(true);
    }

    public void HidePing() => pingLoopObj?.SetActive(false);

    // ---- match control -----------------------------------------------------------------

    private static PlannedAI? OpponentOf(FactionSlot? slot) => slot?.GetCapitalBuilding()?.GetComponent<PlannedAI>();

    /// <summary>
    /// The race is read from faction 1 whichever slot receives the plan. The id counts from
    /// TutorialA, so 0 selects TutorialA itself and 1 the next difficulty value.
    /// </summary>
    private static void GiveTutorialPlan(FactionSlot? slot, int aiId)
    {
        var opponent = Director?.gameManager?.GetFaction(1);
        if (OpponentOf(slot) is { } ai && opponent?.GetTypeInfo() is { } type)
        {
            ai.SetDifficulty((AIDifficulty)(aiId + (int)AIDifficulty.TutorialA), type.GetRace());
        }
    }

    public void StartMatch(int aiId)
    {
        // The plan is handed over before the match starts, so the opponent already has it when
        // StartMatch runs.
        GiveTutorialPlan(Director?.gameManager?.GetFaction(1), aiId);
        Director?.StartMatch(0f);
        StartTimer(5);
    }

    public void StartTimer(float seconds) => Director?.waveManager.SetWaveTimeout(seconds);

    public void SpawnUnitOnce(int aiId) => StartCoroutine(SpawnUnitOnceCor(aiId));

    private static IEnumerator SpawnUnitOnceCor(int aiId)
    {
        var leader = Director?.GetTeamLeaderFaction(1);
        GiveTutorialPlan(leader, aiId);
        yield return new WaitForEndOfFrame();
        // The timer and the wait below use the same 2 seconds, so the grid's units are released as
        // the timer's span ends. Change the two together.
        OpponentOf(leader)?.SpawnUnitTimer(2f);
        yield return new WaitForSeconds(2f);
        Director?.StartSpawnAllUnitsOnGrid(-1);
    }

    public void ChangeGameModeForNextGame(int gameMode) => nextGameModeId = gameMode;

    public void ChangeRoomGameModeForNextGame(int id)
    {
        // Other ids leave the room's mode property untouched.
        if (id == 1)
        {
            Director?.Network?.SetRoomProperty("mode", 1);
        }
    }

    public void SetEnemyChampionOn(bool on) => allowSpawnChampion = on;

    public void ActivateMyChampion()
    {
        if (Director is { } director && director.championBuilding[0] is { } champion)
        {
            champion.SetChampion(director.mapId, GameManager.PlayerFactionID);
        }
    }

    public void LeaveTutorial() => Hud?.OnLeaveYesClicked();

    // ---- spells ------------------------------------------------------------------------

    public void SetSpell(int listIndex)
    {
        var items = Hud?.spellItems;
        if (items is null || listIndex < 0 || listIndex >= items.Count)
        {
            return;
        }
        var item = items[listIndex];
        // When the wanted spell is already in use, item 0 is purchased ahead of it: for index 3
        // the purchases are item 0, then item 3.
        if (item.isUsed && items.Count > 0)
        {
            Hud!.PurchaseSpell(items[0]);
        }
        Hud!.PurchaseSpell(item);
        if (Hud.spellBookCaster is { Length: > 1 } casters)
        {
            // Lifts the silence that DisableAllSpell put on caster 1; caster 0 and the ultimate
            // keep theirs.
            casters[1]?.Silenced(false);
        }
    }

    public void DisableAllSpell() => StartCoroutine(DisableAllSpellCor());

    private static IEnumerator DisableAllSpellCor()
    {
        // A negative first slot counts as not ready, so silencing waits until the HUD exists and
        // that slot holds zero or more.
        while (Hud is not { } hud || hud.spellSlots.Length == 0 || hud.spellSlots[0] < 0)
        {
            yield return null;
        }
        yield return new WaitForSeconds(0.5f);
        var casters = Hud!.spellBookCaster;
        if (casters.Length > 1)
        {
            casters[1]?.Silenced(true);
        }
        if (casters.Length > 0)
        {
            casters[0]?.Silenced(true);
        }
        Hud.spellBookNukeCaster?.Silenced(true);
    }

    public void SetOrUnlockUltimate()
    {
        if (Hud?.spellBookNukeCaster is not { } ultimate)
        {
            return;
        }
        ultimate.Silenced(false);
        // Tops the resource up to 1 when there is none; an amount of 3 stays 3.
        if (Director?.gameManager?.ResourceMgr is { } resources && resources.GetResourceAmount(0, InGameDataCenter.uraniumCurrencyName) <= 0)
        {
            resources.UpdateResource(0, InGameDataCenter.uraniumCurrencyName, 1);
        }
        ultimate.ResetUsage();
    }

    // ---- scripted units ----------------------------------------------------------------

    /// <summary>
    /// A unit of the local player put on its grid the way a purchase puts it there: its model
    /// and cell wait in the purchase queues, so the unit wears that model and takes that cell.
    /// </summary>
    public void SpawnGridUnit(int heroId, Vector3 wanted)
    {
        // Everything the spawn depends on is checked before an object is created, so leaving here
        // has nothing to clean up.
        if (Director is not { } director || director.gameManager is not { } battle || battle.UnitMgr is not { } units
            || director.spawnableHeroPrefab is not { } template || GameManager.PlayerFaction?.GetCapitalBuilding() is not { } capital)
        {
            return;
        }
        var definition = GameplayUIManager.HeroDefinition(heroId);
        var model = Hud?.placeholderFactory?.Invoke() ?? ArmyModelLoader.Build(heroId);
        if (model.GetComponent<SetupHeroHelper>() is not { } helper)
        {
            Log.Error("[TutorialManager] the model for hero " + heroId + " cannot be worn; no unit is spawned");
            // The model already exists by now, so it has to be destroyed or it would stay in the
            // scene without a unit.
            Destroy(model);
            return;
        }
        var cell = new GameObject("PlaceGrid").AddComponent<PlaceGrid>();
        var radius = definition?.GridRadius ?? new Vector2(1, 1);
        cell.Setup(model.transform, radius.X, radius.Y);
        Hud?.basePingGridObj?.SetActive(true);
        cell.transform.SetParent(null, true);
        cell.SetUsed(true);
        model.SetActive(true);
        // The wanted point is a request; the cell answers with the spot used from here on. Setup
        // must come first, as it gives the cell its model and radius.
        var spot = cell.GetBetterPos(wanted);
        if (definition?.armyInfoData.armyPlace == ArmyPlace.Air)
        {
            spot.Y = battle.TerrainMgr?.GetFlyingHeight() ?? spot.Y;
        }
        // The cell stays at grid height while the model takes the full spot, so an air unit hovers
        // above its own cell.
        cell.transform.position = new Vector3(spot.X, PlaceGrid.GRID_Y_POS, spot.Z);
        model.transform.position = spot;
        // Must precede CreateUnit, or the new unit would find no model and cell waiting for it.
        director.QueuePurchase(helper, cell, spot);
        units.CreateUnit(template, GameManager.PlayerFactionID, capital, false, true, heroId, 1, spot, Quaternion.Identity,
            new Vector3(spot.X, Unit.GridUnitMarkerY, spot.Z));
    }

    private static Vector3 GridOrigin() => Director?.VxFactionData?.purchasedSpawnUnitPivot?.position ?? Vector3.Zero;

    public void UnitLoseSequence()
    {
        var origin = GridOrigin();
        // The offsets are subtracted and form a two by two block. From an origin of (20, 10, 30)
        // the first unit is asked for at (15, 0.001, 24).
        foreach (var offset in new[] { new Vector3(5, 9.999f, 6), new Vector3(5, 9.999f, 9), new Vector3(17, 9.999f, 6), new Vector3(17, 9.999f, 9) })
        {
            SpawnGridUnit(HeroUnitLoses, origin - offset);
        }
    }

    /// <summary>
    /// A half turn about the vertical axis, so units that would look along +z look along -z.
    /// </summary>
    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>
    /// Places a unit directly at a point, with no cell and no purchase queue, for whichever faction
    /// the slot names. A slot without a capital creates nothing.
    /// </summary>
    private static void CreateHero(FactionSlot? slot, int heroId, Vector3 at, Quaternion facing)
    {
        if (Director is not { } director || director.spawnableHeroPrefab is not { } template || slot?.GetCapitalBuilding() is not { } capital
            || director.gameManager?.UnitMgr is not { } units)
        {
            return;
        }
        units.CreateUnit(template, slot.ID, capital, false, false, heroId, 1, at, facing, at);
    }

    public void UnitSekaratSequence()
    {
        if (Director is not { } director || director.unitSpawnT[0] is not { } point)
        {
            return;
        }
        var p = point.position;
        int[] enemyIds = [53, 53, 54, 54, 54, 53, 53];
        for (int i = 0; i < enemyIds.Length; i++)
        {
            // Seven enemies stand 2 apart, from x - 8 to x + 4, on the line z + 3.
            CreateHero(director.GetTeamLeaderFaction(1), enemyIds[i], p + new Vector3(-8 + i * 2, -0.29f, 3), FacingBack);
        }
        int[] ownIds = [13, 13, 1, 1, 1];
        for (int i = 0; i < ownIds.Length; i++)
        {
            CreateHero(director.gameManager?.GetFaction(0), ownIds[i], p + new Vector3(-8 + i * 4, -0.29f, -3), Quaternion.Identity);
        }
        Follow(point);
        cegahCor = StartCoroutine(CegahAfter(5f));
    }

    private IEnumerator CegahAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Cleared before the slow-down begins, so a later cancel does not try to stop a countdown
        // that has finished.
        cegahCor = null;
        CegahUnitHabis();
    }

    public void CegahUnitHabis()
    {
        Time.timeScale = StandStillTimeScale;
        // Starts a clock holder unless one is running; two at once would add the same elapsed time
        // twice.
        holdWaveClockCor ??= StartCoroutine(HoldWaveClock());
    }

    private Coroutine? holdWaveClockCor;

    /// <summary>
    /// The wave clock runs on the match's own clock, not the engine's time: while the fight
    /// stands still it waits with it, or the next wave would come during the pause.
    /// </summary>
    private IEnumerator HoldWaveClock()
    {
        float last = WaveManager.GetTime();
        while (Time.timeScale <= StandStillTimeScale)
        {
            // Waits by frames because scaled waits nearly stop here: at 1e-4, one second of scaled
            // time takes 10,000 real seconds.
            yield return null;
            float now = WaveManager.GetTime();
            if (Director?.waveManager is { } waves)
            {
                // Pushes the deadline on by the time just passed, which keeps the gap constant:
                // with the clock going from 100 to 100.5, a timeout of 120 becomes 120.5 and 20
                // seconds still remain.
                waves.waveTimeOut += now - last;
            }
            last = now;
        }
        holdWaveClockCor = null;
    }

    public void CancelCegahUnitHabis()
    {
        if (cegahCor is not null)
        {
            StopCoroutine(cegahCor);
            cegahCor = null;
        }
        // Runs whether the slow-down had begun or was still counting down. Raising the scale also
        // ends HoldWaveClock at its next check.
        Time.timeScale = 1f;
    }

    public void UnitNgehancurinChampionKita()
    {
        if (Director is not { } director || director.championBuilding[0] is not { } champion)
        {
            return;
        }
        // The champion is brought down to 1 HP before the two attackers appear, 3 to either side
        // of it and 18 ahead along z, turned to face it.
        champion.GetComponent<ArmyManipulator>()?.SetHP(1);
        var at = champion.transform.position;
        CreateHero(director.GetTeamLeaderFaction(1), 53, new Vector3(at.X - 3, -0.29f, at.Z + 18), FacingBack);
        CreateHero(director.GetTeamLeaderFaction(1), 53, new Vector3(at.X + 3, -0.29f, at.Z + 18), FacingBack);
    }
}
