/*
 * Drives InputProfile.Save and checks what reaches the player data, the rank backend, the
 * achievement callback and the toasts. The constructor fills the form with valid text, so a test
 * spoils one field or turns the development switch off and then saves. Backend records leaderboard
 * writes in place of a real service, and the achievements list collects what the form passes on.
 * CheatManager.DevelopmentOverride is static, so Dispose has to clear it before another test runs.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class ProfileFormTests : FoundationTest
{
    private sealed class Backend : IPlayerBackend
    {
        public readonly List<(string, int)> Stats = new();

        public void SetPlayerData(IReadOnlyDictionary<string, string> keyValues) { }

        public void BackSkillPoint(int point, Action onFinish) { }

        /// <summary>
        /// Records the write but does not call onFinish, so the assertions hold without a
        /// continuation having run.
        /// </summary>
        public void SetLeaderBoard(string name, int value, Action? onFinish) => Stats.Add((name, value));
    }

    private readonly LoadingRenderer presenter;
    private readonly DataManager data = DataManager.Load();
    private readonly Backend backend = new();
    private readonly List<string> achievements = new();
    private readonly InputProfile form;
    private readonly Sprite[] pictures;

    public ProfileFormTests()
    {
        presenter = LoadingRenderer.Create();
        // Two separate sprites make it visible that the avatar text "1" is used as an index: the
        // saved picture must be the second one.
        pictures = [Picture(), Picture()];
        // Save ignores the form while this override is false, so it must be true before a test can
        // expect anything to be written.
        CheatManager.DevelopmentOverride = true;
        form = new GameObject("form").AddComponent<InputProfile>();
        form.Backend = backend;
        form.SaveAchievement = achievements.Add;
        form.defaultImage = pictures;
        form.nameInputField = Field("Nia");
        form.levelInputField = Field("12");
        form.guildInputField = Field("Ash");
        form.rankInputField = Field("7");
        form.frameInputField = Field("0");
        form.avatarInputField = Field("1");
        form.achievementInputField = Field("a1,a2");
        form.winInputField = Field("30");
        form.destroyedInputField = Field("4");
        form.finishInputField = Field("50");
        form.highestRankInputField = Field("9");
        // Starts above zero so that the 0 expected after a save proves the form overwrites this
        // count and does not just leave it alone.
        data.profile.matchProfile.coreDestroyedByRareUnit = 3;
    }

    private static Sprite Picture() => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero);

    private static InputField Field(string text)
    {
        var field = new GameObject("field").AddComponent<InputField>();
        field.text = text;
        return field;
    }

    public override void Dispose()
    {
        CheatManager.DevelopmentOverride = null;
        base.Dispose();
    }

    [Fact]
    public void A_full_form_writes_the_player_record_the_rank_and_the_achievements()
    {
        form.Save();
        var profile = data.profile;
        Assert.Equal(("Nia", 12, "Ash"), (profile.displayName, profile.level, profile.guildName));
        Assert.Same(pictures[1], profile.profileImg);
        Assert.Equal([("Rank", 7)], backend.Stats);
        // The achievement text is handed on whole; the form does not split it at the comma.
        Assert.Equal(["a1,a2"], achievements);
        var match = profile.matchProfile;
        // The single destroyed field, 4, lands in the legendary count, while the normal and rare
        // counts are set to 0, the rare one from 3.
        Assert.Equal((30, 4, 0, 0, 50), (match.totalWin, match.coreDestroyedByLegendayUnit, match.coreDestroyedByNormalUnit, match.coreDestroyedByRareUnit, match.totalMatch));
        Assert.Equal("saved successfully", Assert.Single(presenter.Toasts).Message);
    }

    [Fact]
    public void An_empty_field_saves_nothing_and_says_so()
    {
        // Only the highest rank is emptied, yet the name stays unwritten too, so the check for
        // empty fields has to come before the first write.
        form.highestRankInputField!.text = "";
        form.Save();
        Assert.Equal("", data.profile.displayName);
        Assert.Equal("Input cannot be empty", Assert.Single(presenter.Toasts).Message);
    }

    [Fact]
    public void A_field_that_is_not_a_whole_number_stops_there_keeping_what_came_before()
    {
        // Fields are converted and stored one after another. Name, level and guild are already
        // written when "seven" fails, while the leaderboard, the picture and the success toast
        // come later and are not reached. There is no rollback.
        form.rankInputField!.text = "seven";
        form.Save();
        Assert.Equal(("Nia", 12, "Ash"), (data.profile.displayName, data.profile.level, data.profile.guildName));
        Assert.Empty(backend.Stats);
        Assert.Null(data.profile.profileImg);
        Assert.Empty(presenter.Toasts);
        Assert.True(Logged("rank \"seven\" is not a whole number"));
    }

    [Fact]
    public void Release_builds_ignore_the_form()
    {
        // The form is still completely valid, so the override alone accounts for nothing being
        // saved and no toast appearing.
        CheatManager.DevelopmentOverride = false;
        form.Save();
        Assert.Equal("", data.profile.displayName);
        Assert.Empty(presenter.Toasts);
    }
}
