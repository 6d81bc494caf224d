using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Hud;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The tutorial played in the window's battle, headless, through the same taps a player makes.</summary>
public sealed class TutorialLessonTests
{
    private static TutorialManager Tutorial => GameplayOfflineHelper.tutorialManager!;

    private static HudBattle Lesson(int? storedStep) =>
        new(mode: "1v1", type: MatchType.Tutorial, beforeBattle: () =>
        {
            if (storedStep is { } step)
            {
                PlayerPrefs.SetInt(TutorialManager.TutorStepKey, step);
            }
            else
            {
                PlayerPrefs.DeleteKey(TutorialManager.TutorStepKey);
            }
        });

    private static void Next(HudBattle b)
    {
        Assert.True(Tutorial.IsNextShown, "Next is hidden at step " + Tutorial.curTutorialStep + ": " + Tutorial.HintText);
        b.Tap(Tutorial.nextBtn!);
    }

    private static void RunUntil(HudBattle b, Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            b.Run(1);
        }
        Assert.True(done(), what + "; the tutorial is at step " + Tutorial.curTutorialStep + ": " + Tutorial.HintText);
    }

    /// <summary>
    /// The player's army wins the fight: every enemy unit falls as it comes, until the match is
    /// over (its result shows, or the next lesson's battle replaces it).
    /// </summary>
    private static void WinTheBattle(HudBattle b)
    {
        var battle = b.Battle;
        for (int i = 0; i < 60 * 60 && !b.Ui.ResultPanel.activeSelf && EngineObject.IsAlive(battle); i++)
        {
            foreach (var unit in battle.GetFaction(1)!.FactionMgr!.units.Where(u => !u.EntityHealthComp.IsDead()).ToArray())
            {
                unit.EntityHealthComp.AddHealthLocal(-1_000_000, null, false);
            }
            b.Run(1);
        }
    }

    private static Rect ScreenRect(Component widget) => RectTransform.Of(widget.gameObject).GetScreenRect();

    private static bool Overlap(Rect a, Rect c) => a.xMin < c.xMax && a.xMax > c.xMin && a.yMin < c.yMax && a.yMax > c.yMin;

    private static GameObject? TopmostAt(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    private static bool IsWithin(GameObject? widget, GameObject panel)
    {
        for (var t = widget?.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.gameObject, panel))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// While the staged fight stands still the hint stands beside it: no fighter, nor the
    /// announcement banner, is under the hint panel; and the leave question, opened then, draws
    /// over the hint.
    /// </summary>
    private static void HintLeavesTheFightInSight(HudBattle b)
    {
        Assert.True(Tutorial.IsHintShown);
        var hint = ScreenRect(Tutorial.hintRt!);
        var fighters = b.Battle.GetFaction(1)!.FactionMgr!.units.Concat(b.Battle.GetFaction(0)!.FactionMgr!.units)
            .Where(u => !u.EntityHealthComp.IsDead() && !SelectionManager.IsGridUnit(u)).ToArray();
        Assert.NotEmpty(fighters);
        Assert.All(fighters, u => Assert.False(hint.Contains(b.ScreenOf(u.transform.position)), "the hint hides a fighter at " + b.ScreenOf(u.transform.position)));
        Assert.False(Overlap(hint, ScreenRect(b.Hud.announcementHUDObj!.transform)), "the hint covers the announcement banner");
        Assert.False(Overlap(hint, ScreenRect(b.Ui.TaskPanel.back!)), "the hint covers the order panel a selected core opens");
        // Every hint of the battle's steps fits the panel there (the closing one has its own place).
        var shown = Tutorial.hintTxt!.text;
        foreach (var text in Tutorial.tutorialStep.SkipLast(1).SelectMany(s => s.Hint))
        {
            Tutorial.hintTxt.text = text;
            Assert.True(Tutorial.hintTxt.preferredHeight <= Tutorial.hintTxt.rectTransform.rect.height, $"\"{text}\" needs {Tutorial.hintTxt.preferredHeight} of {Tutorial.hintTxt.rectTransform.rect}");
        }
        Tutorial.hintTxt.text = shown;

        b.Tap(b.Ui.LeaveButton);
        var leave = b.Ui.End.LeavePanel;
        Assert.True(leave.activeSelf);
        var question = ScreenRect(b.Hud.leaveDescTxt!);
        foreach (var at in new[] { new Vector2(question.xMin + 4, question.yMax - 4), question.center, new Vector2(question.xMax - 4, question.yMax - 4) })
        {
            Assert.True(IsWithin(TopmostAt(at), leave), "the leave question is under " + TopmostAt(at)?.name + " at " + at);
        }
        b.Tap(leave.transform.Find("LeaveNo")!.GetComponent<Button>()!);
        Assert.False(leave.activeSelf);
        Assert.True(Tutorial.IsHintShown);
    }

    /// <summary>Every corner of the player's grid is on the field the window shows: above the shop and the spell bar, below the top bar.</summary>
    private static void GridInSight(HudBattle b)
    {
        var (min, max) = FieldEntityLooks.GridOf(GameManager.PlayerFactionID);
        var covers = b.Ui.SpellSlots.Select(s => ScreenRect(s)).Append(ScreenRect(b.Ui.ShopPanel)).Append(ScreenRect(b.Ui.TopBar)).ToArray();
        foreach (var corner in new[] { new Vector3(min.X, 0f, min.Y), new Vector3(min.X, 0f, max.Y), new Vector3(max.X, 0f, min.Y), new Vector3(max.X, 0f, max.Y) })
        {
            var at = b.ScreenOf(corner);
            Assert.True(at.X >= 0 && at.X <= Screen.width && at.Y >= 0 && at.Y <= Screen.height, "a corner of the grid is off the window at " + at);
            Assert.DoesNotContain(covers, r => r.Contains(at));
        }
    }

    [Fact]
    public void The_first_lesson_runs_from_its_first_step_to_its_end_through_the_players_taps()
    {
        using var b = Lesson(null);
        Assert.Equal(MatchType.Tutorial, (MatchType)InGameUtility.Ins!.matchType);
        RunUntil(b, () => Tutorial.HasStarted, 5, "the tutorial did not start");
        Assert.Equal(0, Tutorial.curTutorialStep);
        Assert.True(Tutorial.IsHintShown);
        Assert.StartsWith("Welcome, commander!", Tutorial.hintTxt!.text);
        Assert.True(b.Gold >= TutorialManager.GoldAtStart);
        // The first step's camera step follows the player's own shop camera point, which the battle gives every player.
        var home = InGameUtility.Ins!.VxFactionData!.shopCamPosT;
        Assert.NotNull(home);
        Assert.Same(home, b.Battle.CamMgr!.FollowTarget);
        b.RunSeconds(1f);
        Assert.True(Vector3.Distance(b.Battle.CamMgr.ShownPoint(), home!.position) < 1f, "the camera did not go to the player's side");
        // Only the first card can be bought.
        Assert.False(b.Hud.unitShopsItem[0].IsLocked);
        Assert.All(b.Hud.unitShopsItem.Skip(1), card => Assert.True(card.IsLocked));

        Next(b);
        Next(b);
        Assert.Equal(1, Tutorial.curTutorialStep);
        Assert.False(Tutorial.IsNextShown);
        Assert.True(Tutorial.IsMarkShown);
        Assert.True(Vector2.Distance(HudWidgets.Centre(Tutorial.markPurchaseUnitRt!), HudWidgets.Centre(b.Hud.unitShopsItem[0])) < 2f);
        b.Tap(b.Hud.unitShopsItem[0]);
        RunUntil(b, () => Tutorial.curTutorialStep == 2, 3, "a bought unit did not end the buy wait");
        Assert.False(Tutorial.IsMarkShown);
        // An enemy's grid unit does not count for the player's buy wait.
        var at = b.Battle.GetFaction(1)!.CapitalPosition;
        b.Battle.UnitMgr!.CreateUnit(InGameUtility.Ins!.spawnableHeroPrefab!, 1, null, false, false, 60, 1, at, Quaternion.Identity,
            new Vector3(at.X, Unit.GridUnitMarkerY, at.Z));
        // Purchases come at most every 0.3 s.
        b.RunSeconds(0.4f);
        Assert.Equal(2, Tutorial.curTutorialStep);
        b.Tap(b.Hud.unitShopsItem[0]);
        b.RunSeconds(0.4f);
        Assert.Equal(2, Tutorial.curTutorialStep);
        b.Tap(b.Hud.unitShopsItem[0]);
        RunUntil(b, () => Tutorial.curTutorialStep == 3, 3, "the second of two units did not end the wait ");

        var mine = InGameUtility.Ins!.VxFactionData!.purchasedUnit[0];
        b.TapWorld(mine.transform.position);
        RunUntil(b, () => Tutorial.curTutorialStep == 4, 3, "a tap on a grid unit did not end the wait");
        Assert.All(b.Hud.unitShopsItem, card => Assert.False(card.IsLocked));
        RunUntil(b, () => Tutorial.MarkedButton is not null, 2, "the upgrade button was not marked");
        Assert.True(Tutorial.IsBlockerShown);
        // The copy stands where the detail panel's own button is.
        Assert.True(Vector2.Distance(HudWidgets.Centre(Tutorial.MarkedButton!), HudWidgets.Centre(b.Hud.unitUpgradeBtn!)) < 2f);
        b.Tap(Tutorial.MarkedButton!);
        RunUntil(b, () => Tutorial.curTutorialStep == 5, 3, "the upgrade did not end the wait");
        Assert.False(Tutorial.IsBlockerShown);
        Assert.Equal(2, mine.level);

        Next(b);
        Next(b);
        Assert.Equal(6, Tutorial.curTutorialStep);
        b.RunSeconds(1f);
        Assert.True(b.Hud.teamUnitsCount[1] > 0, "the staged fight brought no enemy");
        b.RunSeconds(5f);
        Assert.True(Time.timeScale < 0.01f, "the staged fight did not stand still");
        HintLeavesTheFightInSight(b);
        // The wave clock stands still with the fight.
        float remaining = b.Director.waveManager.GetTimeRemaining();
        b.RunSeconds(2f);
        Assert.Equal(remaining, b.Director.waveManager.GetTimeRemaining(), 0.2f);
        Next(b);
        Next(b);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(8, Tutorial.curTutorialStep);
        Assert.False(Tutorial.IsHintShown);
        Assert.Equal(TutorialScript.TipsDuringBattle, Tutorial.tipsTxt!.text);
        Assert.Equal(TutorialScript.SecondLesson, PlayerPrefs.GetInt(TutorialManager.TutorStepKey, -1));
        // The battle is the player's now: the camera is back over his grid, clear of the spell bar and the shop.
        b.RunSeconds(1.5f);
        GridInSight(b);

        var firstBattle = b.Battle;
        var firstTutorial = Tutorial;
        WinTheBattle(b);
        // The next lesson is a battle of its own: the battle loads again, under the loading overlay,
        // and its tutorial starts at the second lesson; no result screen comes between.
        Assert.False(b.Ui.ResultPanel.activeSelf);
        RunUntil(b, () => !EngineObject.IsAlive(firstBattle), 5, "the battle did not load again");
        Assert.Contains(Component.FindObjectsOfType<Text>(), t => t.text == InGameUtility.NextLessonLoadingText);
        RunUntil(b, () => GameplayOfflineHelper.tutorialManager is { HasStarted: true } next && next != firstTutorial, 10, "no new tutorial battle started");
        Assert.Equal(MatchType.Tutorial, (MatchType)InGameUtility.Ins!.matchType);
        // The same one against one as the first lesson's battle.
        Assert.Equal(2, b.Battle.GetFactionCount());
        Assert.Equal(TutorialScript.SecondLesson, Tutorial.curTutorialStep);
        Assert.StartsWith("Welcome back, commander.", Tutorial.HintText);
        b.RunSeconds(InGameUtility.TutorialReloadOverlaySeconds);
        Assert.DoesNotContain(Component.FindObjectsOfType<Text>(), t => t.text == InGameUtility.NextLessonLoadingText);
    }

    [Fact]
    public void A_later_tutorial_match_starts_at_the_stored_lesson_and_the_second_lesson_runs_to_its_end()
    {
        using var b = Lesson(TutorialScript.SecondLesson);
        RunUntil(b, () => Tutorial.HasStarted, 5, "the tutorial did not start");
        Assert.StartsWith("Welcome back, commander.", Tutorial.HintText);
        // A new account owns no spell: its list is all locked and its slots are empty.
        var hud = b.Hud;
        hud.spellItems.ForEach(item => item.UnUse(true));
        b.Director.unlockedSpellBook = [];
        hud.spellItems.ForEach(item => item.ApplyUnlocked());
        var book = b.Ui.SpellSlots[0];
        Assert.Equal(-1, hud.spellSlots[0]);
        Assert.True(book.isLocked);
        Next(b);
        Next(b);
        b.Tap(b.Hud.unitShopsItem[0]);
        RunUntil(b, () => Tutorial.curTutorialStep == TutorialScript.SecondLesson + 2, 3, "the buy did not end the wait");
        Next(b);
        Next(b);
        Assert.Equal(TutorialScript.SecondLesson + 4, Tutorial.curTutorialStep);
        Assert.False(Tutorial.IsNextShown);
        // The lesson gives the first slot the spell it asks for, and marks it.
        Assert.Equal(hud.spellItems[0].id, hud.spellSlots[0]);
        Assert.False(book.isLocked);
        Assert.True(Tutorial.IsMarkShown);
        Assert.True(Vector2.Distance(HudWidgets.Centre(Tutorial.markPurchaseUnitRt!), HudWidgets.Centre(book)) < 2f);
        // Cast as a player does: the slot, then the enemy; the successful cast ends the wait.
        b.Run(2);
        Assert.True(hud.isShopOn);
        b.Tap(book);
        var enemy = b.Battle.GetFaction(1)!.FactionMgr!.units.First(u => !u.EntityHealthComp.IsDead());
        b.TapWorld(enemy.transform.position);
        RunUntil(b, () => Tutorial.curTutorialStep == TutorialScript.SecondLesson + 5, 3, "the cast did not end the spell wait");
        // The tap chose the spell's target and nothing else: the shop stays open.
        b.Run(30);
        Assert.True(hud.isShopOn, "the spell's target tap closed the shop");
        Assert.False(Tutorial.IsMarkShown);
        var battle = b.Battle;
        WinTheBattle(b);
        RunUntil(b, () => Tutorial.IsHintShown, 5, "the end of the match did not bring the last hint");
        // The last lesson loads no further battle: the tutorial ends over the result screen.
        Assert.True(b.Ui.ResultPanel.activeSelf);
        Assert.True(EngineObject.IsAlive(battle));
        Assert.Equal(TutorialScript.ClosingHint, Tutorial.HintText);
        // The closing hint leaves the players' rows readable, and the button it names is there to press.
        b.Run(2);
        var hint = ScreenRect(Tutorial.hintRt!);
        var rows = b.Ui.End.Left.Concat(b.Ui.End.Right).Where(r => r.gameObject.activeInHierarchy).ToArray();
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.False(Overlap(hint, ScreenRect(r)), "the closing hint covers the row of " + r.playerNameTxt!.text));
        Assert.False(Overlap(hint, ScreenRect(b.Hud.prematchResultWinObj!.transform)), "the closing hint covers the team's compact band");
        var proceed = b.Ui.End.ContinueButton;
        Assert.True(proceed.gameObject.activeInHierarchy);
        Assert.False(Overlap(hint, ScreenRect(proceed)));
        Assert.False(b.Ui.LeaveButton.gameObject.activeInHierarchy);
        Assert.Contains("Press Continue", Tutorial.HintText);
        // The tutorial's planned end is no fault of the script: nothing of it is logged as one.
        Assert.DoesNotContain(b.Lines, l => l.Level >= Fivefold.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains("[TutorialManager]"));
        Assert.True(Tutorial.hintTxt!.preferredHeight <= Tutorial.hintTxt.rectTransform.rect.height, $"the closing hint needs {Tutorial.hintTxt.preferredHeight} of {Tutorial.hintTxt.rectTransform.rect} in {hint}");
        // Past the script's last step: the next tutorial match starts again from the first lesson.
        Assert.Equal(Tutorial.tutorialStep.Length, PlayerPrefs.GetInt(TutorialManager.TutorStepKey, -1));
        Assert.Equal(0, TutorialManager.StartStep(Tutorial.tutorialStep.Length));
    }
    [Fact]
    public void The_scripted_losing_units_stand_on_the_players_grid_as_bought_units_do()
    {
        using var b = Lesson(null);
        RunUntil(b, () => Tutorial.HasStarted, 5, "the tutorial did not start");
        var own = InGameUtility.Ins!.VxFactionData!;
        Assert.Empty(own.purchasedUnit);
        Tutorial.UnitLoseSequence();
        RunUntil(b, () => own.purchasedUnit.Count == 4, 3, "the four scripted units did not come");
        own.GetSpawnPlaceLimit(out var min, out var max);
        foreach (var unit in own.purchasedUnit)
        {
            var at = unit.transform.position;
            Assert.Equal(TutorialManager.HeroUnitLoses, unit.choosedHeroId);
            Assert.InRange(at.X, min.X, max.X);
            Assert.InRange(at.Z, min.Z, max.Z);
            Assert.True(unit.GetComponent<ArmyUnit>()?.myPlaceGrid is not null, "a scripted unit has no cell of its own");
        }
        // Each has its own spot: the free-spot search keeps their cells apart.
        Assert.Equal(4, own.purchasedUnit.Select(u => (u.transform.position.X, u.transform.position.Z)).Distinct().Count());
        // Nothing of theirs is left waiting: a card's purchase afterwards gets its own model and cell.
        var director = InGameUtility.Ins!;
        Assert.Empty(director.purchasedUnitPlaceholder);
        Assert.Empty(director.purchasedUnitPlaceGrid);
        Assert.Empty(director.purchasedUnitSpawnPos);
        Tutorial.UnlockAllUnitsToBuy();
        b.RunSeconds(0.4f);
        b.Tap(b.Hud.unitShopsItem[0]);
        RunUntil(b, () => own.purchasedUnit.Count == 5, 3, "the bought unit did not come");
        var bought = own.purchasedUnit[4].GetComponent<ArmyUnit>()!;
        Assert.NotNull(bought.myPlaceGrid);
        Assert.DoesNotContain(own.purchasedUnit.Take(4), u => ReferenceEquals(u.GetComponent<ArmyUnit>()!.myPlaceGrid, bought.myPlaceGrid));
    }

    [Fact]
    public void A_grid_wait_ends_only_on_a_tap_on_the_named_cell_of_the_players_grid()
    {
        using var b = Lesson(null);
        RunUntil(b, () => Tutorial.HasStarted, 5, "the tutorial did not start");
        Assert.True(b.Hud.isShopOn);
        var pivot = InGameUtility.Ins!.VxFactionData!.purchasedSpawnUnitPivot!.position;
        // Cell 49: one step from the grid's spawn pivot on both axes.
        Tutorial.WaitGridSelected(49);
        var cell = pivot - TutorialManager.GridPosOf(49);
        Assert.True(Tutorial.pingLoopObj!.activeSelf);
        Assert.False(Tutorial.IsNextShown);
        int step = Tutorial.curTutorialStep;

        // Another cell of the own grid (a press beside the grid would leave the shop's view).
        b.TapWorld(cell + new Vector3(4f, 0f, 0f));
        b.Run(2);
        Assert.True(Tutorial.checkGridPos);
        Assert.Equal(step, Tutorial.curTutorialStep);

        b.TapWorld(cell);
        b.Run(2);
        Assert.False(Tutorial.checkGridPos);
        Assert.False(Tutorial.pingLoopObj.activeSelf);
        // The wait is over: the tutorial goes on and Next is back.
        Assert.True(Tutorial.IsNextShown);
    }
}
