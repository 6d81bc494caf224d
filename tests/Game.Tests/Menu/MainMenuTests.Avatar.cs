/*
 * Drives the profile screen through the real menu, against a backend host living in the test. The
 * first test grants avatars on the server side, picks one and follows it from the profile to the
 * leaderboard and back to the default. The second opens the profile with ranks inside and outside
 * the tiers and checks badge, border and picture. Both step frames after each action, since the
 * interface and backend answers need them before the state can be read.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The profile's avatar picker.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void The_avatar_picker_lists_owned_avatars_and_confirming_one_makes_it_the_profile_picture()
    {
        SignIn();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        backendHost.Store.Write(() =>
        {
            // Granted as 7, then 2, while the picker is expected to list 0, 2, 7: the order shown
            // is not the order of granting.
            backendHost.GrantItem(PlayerId, catalogue["Avatar_7"], null, 0);
            backendHost.GrantItem(PlayerId, catalogue["Avatar_2"], null, 0);
            return 0;
        });
        // The grants went straight into the host's store, so a cached inventory would not contain
        // them.
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        Frames(10);
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(30);
        var profile = ProfilMenuItem.Ins!;
        profile.SetupProfil();
        Frames(5);
        // The default avatar is there beside the bought ones, and chosen while it is worn.
        Assert.Equal(["0", "2", "7"], profile.choseAvatar.Select(t => t.name));
        Assert.Equal([true, false, false], profile.choseAvatar.Select(t => t.isOn));
        Assert.True(profile.panelAvatar!.activeSelf);
        // The default avatar has a picture of its own, not an empty square.
        var plain = profile.choseAvatar[0].GetComponentInParent<AvatarShopProfilList>()!.GetComponentInChildren<SocialPicture>();
        Assert.True(plain is { isActiveAndEnabled: true }, "the default avatar shows no picture");

        // Switching the toggle only marks the choice; the profile is checked after Confirm, which
        // also closes the panel.
        profile.choseAvatar[2].isOn = true;
        profile.Confirm();
        Frames(10);
        Assert.Equal(7, DataManager.Ins!.profile.idAvatar);
        Assert.Equal(new AvatarPicture(7), DataManager.Ins.profile.profileImg);
        Assert.False(profile.panelAvatar.activeSelf);

        Back();
        Click("MainMenuCanvas/MainPanel/Leaderboards");
        // The ranking arrives some frames later, so this waits for the player's own entry instead
        // of a fixed count.
        StepUntil(() => LeaderboardMenuItem.Ins!.dataRank.Any(d => d.playFabID == PlayerId));
        Frames(20);
        var mine = LeaderboardMenuItem.Ins!.dataRank.Single(d => d.playFabID == PlayerId);
        Assert.Equal(7, mine.avatarId);
        // The entry carries the avatar number and the visible row carries the picture made from
        // it; both are checked, as either could be stale alone.
        var row = Component.FindObjectsOfType<LeaderboardList>().Single(r => r.data.playFabID == PlayerId);
        Assert.Equal(new AvatarPicture(7), row.data.profilePic);
        Back();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(30);
        // And back to the default one.
        profile.SetupProfil();
        Frames(5);
        profile.choseAvatar.Single(t => t.name == "0").isOn = true;
        profile.Confirm();
        Frames(10);
        Assert.Equal(0, DataManager.Ins.profile.idAvatar);
        Assert.False(profile.panelAvatar.activeSelf);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }
}

public sealed partial class MainMenuTests
{
    /// <summary>
    /// The in-range cases fit five ranks to a tier: 12 / 5 gives 2 and 25 / 5 gives 5. A negative
    /// rank and one far too high both land on tier 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 2)]
    [InlineData(25, 5)]
    [InlineData(-7, 6)]
    [InlineData(400, 6)]
    public void The_profile_shows_one_rank_badge_of_the_rank_tier_and_a_border_of_its_colour_however_often_it_opens(int rank, int tier)
    {
        SignIn();
        DataManager.Ins!.profile.idRank = rank;
        // Lies outside the avatar table, for the picture check at the end.
        DataManager.Ins.profile.idAvatar = 99;
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(5);
        var profile = ProfilMenuItem.Ins!;
        // The click has already set the profile up once, so this second run would leave two badges
        // if the first were not removed.
        profile.Setup(() => { });
        Frames(2);
        // Enumerating a transform yields its children; Single fails on none as well as on two.
        var badge = Assert.Single(profile.rankParent!.Cast<Transform>());
        Assert.Equal(ProfilMenuItem.RankNames[tier], badge.GetComponentInChildren<Text>()!.text);
        Assert.Equal(ProfilMenuItem.RankColors[tier], profile.borderPictureImg!.color);
        // An avatar id outside the table shows no picture rather than a blank one.
        Assert.False(profile.profilPictureImg!.enabled);
    }
}
