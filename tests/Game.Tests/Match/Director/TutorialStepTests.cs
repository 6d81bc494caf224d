/*
 * Drives a TutorialManager through a three-step script whose actions append their names to a
 * shared list, so a test can compare both the hint on show and the order in which actions ran. The
 * constructor and Dispose run around each test case, because xUnit builds a new instance for it.
 * Most tests call DoFirstHint to open a step, then either press next or start a wait and send its
 * matching report. The time wait needs no report and is driven by stepping the engine loop
 * instead.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The tutorial's step machine on its own: hints, the two action lists, the waits and their reports, the stored step.</summary>
public sealed class TutorialStepTests : IDisposable
{
    private readonly EngineLoop loop;
    private readonly TutorialManager tutorial;
    private readonly List<string> ran = new();

    public TutorialStepTests()
    {
        BattleFixture.ResetClassWideState();
        loop = new EngineLoop();
        tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        tutorial.tutorialStep =
        [
            Step("one", "A"),
            Step("three", "A", "B", "C"),
            Step("last", "Z"),
        ];
    }

    /// <summary>
    /// Builds a step whose two actions record its name in the ran list, for example "one before"
    /// and "one after", so the list shows which step's actions ran and when.
    /// </summary>
    private TutorialStep Step(string name, params string[] hints) => new()
    {
        hint = hints,
        todoBeforeHint = [() => ran.Add(name + " before")],
        todoAfterHint = [() => ran.Add(name + " after")],
    };

    public void Dispose()
    {
        GameObject.DestroyImmediate(tutorial.gameObject);
        // PlayerPrefs is static, so a step stored by one case would otherwise be read by the next,
        // such as the case that expects no stored step.
        PlayerPrefs.DeleteKey(TutorialManager.TutorStepKey);
        loop.Dispose();
    }

    /// <summary>
    /// Step index and hint text together, as in "1:B", because several steps share the hint text
    /// "A".
    /// </summary>
    private string Shown() => $"{tutorial.curTutorialStep}:{tutorial.HintText}";

    [Fact]
    public void One_hint_shows_with_the_before_actions_and_a_press_runs_the_after_actions_and_opens_the_next_step()
    {
        tutorial.DoFirstHint();
        Assert.Equal(("0:A", "one before"), (Shown(), string.Join(",", ran)));

        tutorial.OnNextClicked();
        Assert.Equal("1:A", Shown());
        // The press runs the old step's after actions before the new step's before actions.
        Assert.Equal(["one before", "one after", "three before"], ran);
    }

    [Fact]
    public void Three_hints_show_in_turn_the_last_with_the_after_actions_and_the_press_after_it_moves_on()
    {
        tutorial.curTutorialStep = 1;
        tutorial.DoFirstHint();
        var seen = new List<string> { Shown() };
        // Two presses lead from A to C; the third leaves the step and opens "last".
        for (int press = 0; press < 3; press++)
        {
            tutorial.OnNextClicked();
            seen.Add(Shown());
        }
        Assert.Equal(["1:A", "1:B", "1:C", "2:Z"], seen);
        Assert.Equal(["three before", "three after", "last before"], ran);
        // Showing the last hint again runs nothing twice.
        tutorial.curTutorialStep = 1;
        tutorial.DoLastHint();
        // The list held three entries before the call, so a count of 4 means that DoLastHint added
        // exactly one.
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void A_press_past_the_scripts_last_step_changes_nothing()
    {
        tutorial.curTutorialStep = 2;
        tutorial.DoFirstHint();
        // Step 2 is the last index of the script. The second press checks that the first left the
        // tutorial in a state that can still take one.
        tutorial.OnNextClicked();
        tutorial.OnNextClicked();
        Assert.Equal("2:Z", Shown());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    [InlineData(-4, 0)]
    public void The_tutorial_starts_at_the_stored_step_and_again_at_the_first_when_the_script_has_no_such_step(int? stored, int start)
    {
        // A null case leaves the key unset, which covers a player with nothing stored. The script
        // has steps 0 to 2, so 3 is the first index past its end.
        if (stored is { } step)
        {
            PlayerPrefs.SetInt(TutorialManager.TutorStepKey, step);
        }
        Assert.Equal(start, TutorialManager.StartStep(tutorial.tutorialStep.Length));
    }

    /// <summary>
    /// Columns are the kind of wait, the id waited for, the id reported, and whether the report
    /// completes the wait. Waiting for IDBEBAS accepts whatever id is reported.
    /// </summary>
    public static TheoryData<string, int, int, bool> IdWaits() => new()
    {
        { "click", 4, 4, true },
        { "click", 4, 5, false },
        { "click", TutorialManager.IDBEBAS, 5, true },
        { "sell", 2, 2, true },
        { "sell", 2, 3, false },
        { "upgrade", TutorialManager.IDBEBAS, 0, true },
        { "spell", 31, 31, true },
        { "spell", 31, 30, false },
        { "spectate", 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(IdWaits))]
    public void An_id_wait_hides_next_and_completes_on_its_id_or_on_any_with_999(string kind, int awaited, int reported, bool completes)
    {
        // The wait and its report are picked as a pair. An unknown kind falls into the last arm
        // and would test the spectate wait.
        tutorial.DoFirstHint();
        (Action<int> wait, Action<int> report) = kind switch
        {
            "click" => ((Action<int>)tutorial.WaitUntilUnitClicked, (Action<int>)tutorial.OnUnitClicked),
            "sell" => (tutorial.WaitUnitSelled, tutorial.OnUnitSelled),
            "upgrade" => (tutorial.WaitUnitUpgraded, tutorial.OnUnitUpgraded),
            "spell" => (tutorial.WaitSpellCasted, tutorial.OnSpellCasted),
            _ => (tutorial.WaitSpectateSelected, tutorial.OnSpectateSelected),
        };
        wait(awaited);
        Assert.False(tutorial.IsNextShown);
        report(reported);
        Assert.Equal(completes, tutorial.IsNextShown);
        // Step "one" has a single hint, so completing the wait goes straight to step 1; a wrong id
        // leaves step 0 with next still hidden.
        Assert.Equal(completes ? 1 : 0, tutorial.curTutorialStep);
    }

    [Fact]
    public void A_report_before_any_wait_of_its_kind_completes_nothing()
    {
        // Id 0 is used because an int field that was not set also holds 0: comparing ids alone,
        // without checking that a wait was started, would complete here.
        tutorial.DoFirstHint();
        tutorial.OnUnitClicked(0);
        tutorial.OnUnitSelled(0);
        tutorial.OnSpellCasted(0);
        Assert.Equal("0:A", Shown());
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    public void A_grid_wait_completes_on_a_tap_closer_than_three_units_to_its_cell(float distance, bool completes)
    {
        tutorial.DoFirstHint();
        tutorial.WaitGridSelected(30);
        Assert.Equal(new Vector3(20, 0, 1), tutorial.gridPos);
        // Taken at the cell's height: how high the tap lands does not count.
        tutorial.OnGridSelected(new Vector3(20 + distance, 5f, 1));
        Assert.Equal(completes, tutorial.IsNextShown);
        Assert.Equal(!completes, tutorial.checkGridPos);
    }

    [Fact]
    public void A_time_wait_moves_on_by_itself_once_its_seconds_have_passed()
    {
        tutorial.DoFirstHint();
        tutorial.WaitSeconds(2f);
        Assert.False(tutorial.IsNextShown);
        // Sixty frames make one second, short of the two awaited. The 70 after them bring the
        // total to about 2.17 s, which leaves some frames to spare for rounding.
        for (int i = 0; i < 60; i++)
        {
            loop.Step(1f / 60f);
        }

        Assert.Equal("0:A", Shown());
        for (int i = 0; i < 70; i++)
        {
            loop.Step(1f / 60f);
        }

        Assert.Equal("1:A", Shown());
        Assert.True(tutorial.IsNextShown);
    }

    [Fact]
    public void The_end_of_match_wait_hides_the_hint_stores_the_next_step_and_the_end_of_the_transition_moves_on()
    {
        tutorial.curTutorialStep = 1;
        tutorial.DoFirstHint();
        tutorial.ShowHint(true);
        tutorial.WaitUntilEndmatch();
        Assert.False(tutorial.IsHintShown);
        Assert.False(tutorial.IsNextShown);
        // The default of -1 tells "nothing stored" apart from a real step. What is stored is the
        // current step plus one, even though step 1 still has hints to show.
        Assert.Equal(2, PlayerPrefs.GetInt(TutorialManager.TutorStepKey, -1));

        tutorial.nextGameModeId = 3;
        tutorial.OnMatchEnded();
        Assert.Equal(-1, tutorial.nextGameModeId);
        tutorial.OnMatchEndAndTransitionEndGameDone();
        // The end of the transition acts like a press: step 1 has three hints, so it shows B and
        // does not yet open step 2.
        Assert.Equal("1:B", Shown());
        Assert.True(tutorial.IsNextShown);
    }
}
