/*
 * Checks what the signed-in menu derives from the player's profile: the avatar border, the avatar
 * picture and the achievement strip. The tests change the profile in memory or the list in the
 * backend, then call the refresh themselves and read the result from the menu's objects.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The top bar's avatar in the border of the player's rank.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// Up to rank 24 five ranks share a tier, so 9 / 5 gives 1 and 24 / 5 gives 4. Rank 26 is tier
    /// 6, and so are indexes outside the table, such as -3 and 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 1)]
    [InlineData(24, 4)]
    [InlineData(26, 6)]
    [InlineData(-3, 6)]
    [InlineData(1000, 6)]
    public void The_top_bar_frames_the_avatar_in_the_colour_of_the_rank_tier(int rank, int tier)
    {
        SignIn();
        var manager = MainMenuUIManager.Ins!;
        Assert.True(manager.avatarBorderImg!.enabled);
        Assert.Equal(ProfilMenuItem.RankColors[0], manager.avatarBorderImg.color);

        DataManager.Ins!.profile.idRank = rank;
        manager.ShowTopBarProfil();
        Assert.Equal(ProfilMenuItem.RankColors[tier], manager.avatarBorderImg.color);

        // A new player's avatar (0) has no picture of the content: it is drawn instead.
        Assert.True(manager.avatarImg!.GetComponentInChildren<SocialPicture>(true)!.gameObject.activeSelf);
        // The drawn picture must give way once the avatar has one in the content.
        DataManager.Ins.profile.idAvatar = 7;
        manager.ShowTopBarProfil();
        Assert.False(manager.avatarImg.GetComponentInChildren<SocialPicture>(true)!.gameObject.activeSelf);

        // Before a profile has arrived there is no rank to show.
        DataManager.Ins.profile.level = 0;
        manager.ShowTopBarProfil();
        Assert.False(manager.avatarBorderImg.enabled);
    }

    [Fact]
    public void The_menus_achievement_manager_puts_the_players_list_into_the_record_and_the_profile_strip()
    {
        SignIn();
        Assert.NotNull(AchievementManager.Ins);
        backendHost.Store.Write(() =>
        {
            // Written straight into the backend, so the menu learns of it only through the request
            // below.
            backendHost.WriteUserData(PlayerId, "Achievement", BackendHost.ItemsText(["acv_2"]), isPublic: true);
            return 0;
        });
        AchievementManager.Ins!.GetPlayerAchievement();
        Frames(5);
        Assert.Equal(["acv_2"], DataManager.Ins!.profile.achievementIDs);
        // Inactive children are skipped, so only the entries on show are compared.
        var strip = Menu.achievementContainer!.Cast<Transform>()
            .Where(c => c.gameObject.activeSelf).Select(c => c.GetComponent<Text>()!.text);
        Assert.Equal(["Spell Slinger"], strip);
    }
}
