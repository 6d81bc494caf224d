namespace Fivefold;

/// <summary>
/// The tutorial's two lessons: the shop, the grid and a first battle; then the spell book in a
/// second battle. Each lesson ends with the end of its match, which stores where the next
/// tutorial match starts: the first lesson's end loads that battle at once, the second ends the
/// tutorial over the result screen; a tutorial started again after it begins with the first.
/// </summary>
public static class TutorialScript
{
    /// <summary>The first step of the second lesson.</summary>
    public const int SecondLesson = 9;

    public const string TipsDuringBattle = "Destroy every enemy unit to win the battle.";

    public const string ClosingHint = "The battle is over, and so is the tutorial. Press Continue to go back to the menu.";

    /// <summary>Makes the tutorial of a tutorial match, with its script; the scene gives it its widgets.</summary>
    public static TutorialManager Create()
    {
        var holder = new GameObject("Tutorial");
        holder.AddComponent<GameplayTutorialManager>();
        var tutorial = holder.AddComponent<TutorialManager>();
        tutorial.tutorialStep = Steps(tutorial);
        return tutorial;
    }

    private static TutorialStep Step(string[] hints, Action[]? before = null, Action[]? after = null) => new()
    {
        hint = hints,
        todoBeforeHint = before?.ToList() ?? new(),
        todoAfterHint = after?.ToList() ?? new(),
    };

    /// <summary>
    /// The last step of a lesson: the battle is fought to its end, which stores the next lesson's
    /// step; a lesson left loads its battle, after the last one the tutorial moves on over the
    /// result screen to the closing hint. The camera goes back from the staged fight to the
    /// player's grid, where the battle's purchases wait: followed from the fight, the grid sits
    /// under the spell bar.
    /// </summary>
    private static TutorialStep BattleToTheEnd(TutorialManager t, string hint, params Action[] afterTheBattle) => Step(
        [hint],
        [() => t.SetTips(TipsDuringBattle), t.SelectOurGrid, t.WaitAllEnemyKilled, t.WaitUntilEndmatch],
        afterTheBattle);

    public static TutorialStep[] Steps(TutorialManager t) =>
    [
        // 0: the first lesson
        Step(["Welcome, commander! This short lesson shows how a battle of Fivefold is won.",
              "Your base stands at the bottom of the field; the enemy's stands at the top."],
            [() => t.ShowHint(true), () => t.EnableNextButton(true), () => t.SetTips(""), t.SelectOurGrid, () => t.OnlyEnableUnitToBuy(0)]),
        Step(["Tap the first unit card in the shop below to buy a soldier. It waits on your placement grid."],
            [() => t.ShowMarkUnitToBuy(0), () => t.WaitOnlyNextAfterBuyUnit(1)],
            [t.HideMarkUnitToBuy]),
        Step(["Well done. Buy two more soldiers the same way."],
            [() => t.WaitOnlyNextAfterBuyUnit(2)]),
        Step(["Tap one of your soldiers on the grid to open its details."],
            [t.UnlockAllUnitsToBuy, () => t.WaitUntilUnitClicked(TutorialManager.IDBEBAS)]),
        Step(["Press Upgrade: an upgraded unit hits harder and lasts longer."],
            [t.UnitDetailMarkUpgradeBtn, () => t.WaitUnitUpgraded(TutorialManager.IDBEBAS)]),
        Step(["When the wave timer runs out, every unit on your grid marches against the enemy.",
              "Press Next and the battle begins."],
            after: [() => t.StartMatch(0)]),
        Step(["Enemy heroes are coming! Your own heroes march out to meet them."],
            [t.UnitSekaratSequence]),
        Step(["The fight stands still for a moment, so you can see who fights whom. Press Next to let it go on."],
            after: [t.CancelCegahUnitHabis]),
        BattleToTheEnd(t, "Now destroy every enemy unit to win the battle."),

        // 9: the second lesson
        Step(["Welcome back, commander. This lesson is about your spell book.",
              "Buy a soldier first: the battle needs an army on your grid."],
            [t.SelectOurGrid]),
        Step(["Tap a unit card to buy a unit."],
            [() => t.ShowMarkUnitToBuy(0), () => t.WaitOnlyNextAfterBuyUnit(1)],
            [t.HideMarkUnitToBuy]),
        Step(["Press Next to start the battle."],
            after: [() => t.StartMatch(1)]),
        Step(["Enemy heroes are coming! This time your spells will help."],
            [t.UnitSekaratSequence]),
        // A new account owns no spell yet, so its first slot is empty: the lesson puts the first
        // spell of the list there before it asks for the cast.
        Step(["Cast the first spell of your spell book: tap the spell, then tap the enemy."],
            [t.CancelCegahUnitHabis, () => t.SetSpell(0), () => t.ShowMarkUnitToSpell(0), () => t.WaitSpellCasted(TutorialManager.IDBEBAS)],
            [t.HideMarkToClick]),
        // Over the result screen the battle's own buttons are gone: its Continue leads back.
        BattleToTheEnd(t, ClosingHint,
            () => t.SetTips(""), t.ShowHintOverResult, () => t.ShowHint(true), () => t.EnableNextButton(false)),
    ];
}
