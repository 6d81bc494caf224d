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
            backendHost.GrantItem(PlayerId, catalogue["Avatar_7"], null, 0);
            backendHost.GrantItem(PlayerId, catalogue["Avatar_2"], null, 0);
            return 0;
        });
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        Frames(10);
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(30);
        var profile = ProfilMenuItem.Ins!;
        // Nothing chosen: confirming does nothing.
        profile.SetupProfil();
        Frames(5);
        Assert.Equal(["2", "7"], profile.choseAvatar.Select(t => t.name));
        profile.Confirm();
        Frames(5);
        Assert.True(profile.panelAvatar!.activeSelf);

        profile.choseAvatar[1].isOn = true;
        profile.Confirm();
        Frames(10);
        Assert.Equal(7, DataManager.Ins!.profile.idAvatar);
        Assert.Equal(new AvatarPicture(7), DataManager.Ins.profile.profileImg);
        // The top bar draws the new avatar at once.
        var topBar = MainMenuUIManager.Ins!.avatarImg!;
        Assert.True(topBar.gameObject.activeInHierarchy);
        Assert.Equal(SocialPicture.NumberColor(7), topBar.faceImg!.color);
        Assert.False(profile.panelAvatar.activeSelf);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }
}
