/*
 * Covers the battle HUD's messages and small readouts: error codes turned into texts, a timed
 * player message, a clamped progress bar, the peace clock and the pause toggle. The conversions
 * are called directly. The timed message and the pause toggle need a BattleFixture, because the
 * message is read from its UIMgr and expires only as RunSeconds moves the battle on.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

public class MessageTests
{
    [Theory]
    [InlineData(ErrorMessage.none, null)]
    [InlineData(ErrorMessage.blocked, null)]
    [InlineData(ErrorMessage.underAttack, null)]
    [InlineData(ErrorMessage.invalid, "Invalid target.")]
    [InlineData(ErrorMessage.lowResources, "Not enough resources")]
    [InlineData(ErrorMessage.attackTargetNoChange, "Attack target can't be changed!")]
    [InlineData(ErrorMessage.attackTargetRequired, "Attack target is required!")]
    [InlineData(ErrorMessage.maxPopulationReached, "Maximum population reached!")]
    [InlineData(ErrorMessage.Silenced, "Silenced!")]
    public void Error_codes_show_their_own_texts(ErrorMessage code, string? text) =>
        Assert.Equal(text, ErrorMessageHandler.GetText(code));

    [Fact]
    public void Every_code_but_the_silent_three_has_a_text_and_no_two_codes_share_one()
    {
        // The three codes left out answer null. The fixed count of 40 makes a newly added code
        // fail here until the number is raised, and the next check then demands a text for it.
        var codes = Enum.GetValues<ErrorMessage>().Where(c => c is not (ErrorMessage.none or ErrorMessage.blocked or ErrorMessage.underAttack)).ToList();
        Assert.Equal(40, codes.Count);
        Assert.All(codes, c => Assert.False(string.IsNullOrEmpty(ErrorMessageHandler.GetText(c))));
        Assert.Equal(codes.Count, codes.Select(ErrorMessageHandler.GetText).Distinct().Count());
    }

    [Fact]
    public void A_second_message_gets_the_full_time_and_the_first_timer_hides_nothing()
    {
        using var f = new BattleFixture();
        var ui = f.Battle.UIMgr!;
        ErrorMessageHandler.OnErrorMessage(ErrorMessage.lowResources, null, null);
        Assert.Equal("Not enough resources", ui.playerMessage);
        f.RunSeconds(2f);
        ErrorMessageHandler.OnErrorMessage(ErrorMessage.targetDead, null, null);
        // Four seconds after the first message but two after the second: if the first timer were
        // still alive, it would have emptied the text by now.
        f.RunSeconds(2f);
        Assert.Equal("The target is dead!", ui.playerMessage);
        // At 3.2 seconds the second message has run out, so the display time lies between 2 and
        // 3.2 seconds.
        f.RunSeconds(1.2f);
        Assert.Equal("", ui.playerMessage);
        // This code has no text, so raising it must leave the empty message as it is.
        ErrorMessageHandler.OnErrorMessage(ErrorMessage.blocked, null, null);
        Assert.Equal("", ui.playerMessage);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_progress_bar_clamps_its_fill(float progress, float shown)
    {
        var bar = new ProgressBarUI();
        bar.Update(progress);
        Assert.Equal(shown, bar.Progress);
    }

    /// <summary>
    /// Negative time counts as zero and fractions are cut, not rounded: 75.9 becomes 75 whole
    /// seconds, which is 01:15.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(600f, "10:00")]
    public void Peace_time_is_shown_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, PeaceTimeUI.FormatTime(seconds));

    [Fact]
    public void Pause_toggles_only_between_running_and_pause()
    {
        using var f = new BattleFixture();
        var ui = f.Battle.UIMgr!;
        ui.TogglePauseMenu();
        Assert.Equal(GameState.pause, GameManager.GameState);
        ui.TogglePauseMenu();
        Assert.Equal(GameState.running, GameManager.GameState);
        // Frozen is neither of the two states the toggle swaps, so the next call must leave it
        // alone.
        f.Battle.SetGameState(GameState.frozen);
        ui.TogglePauseMenu();
        Assert.Equal(GameState.frozen, GameManager.GameState);
        f.Battle.SetGameState(GameState.running);
    }
}
