/*
 * Tests the page changes of the multiplayer menu without any room behind it. Open loads the
 * headless multiplayer scene and returns the menu that sits beside the lobby manager; each test
 * holds the scenes in a using variable, so they are torn down even when an assert fails. The tests
 * call the menu's button methods directly and read the current page, the manager's state or the
 * sign-in hooks.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class MultiplayerMenuTests
{
    private static (FrameworkScenes Scenes, NetworkLobbyManagerUI_Photon Menu) Open()
    {
        var scenes = new FrameworkScenes(FrameworkMultiplayerSceneBuilder.SceneName);
        return (scenes, NetworkLobbyManager_Photon.Ins!.GetComponent<NetworkLobbyManagerUI_Photon>()!);
    }

    [Fact]
    public void The_menu_opens_on_its_main_page_and_start_does_nothing_there()
    {
        var (scenes, menu) = Open();
        using var _ = scenes;
        Assert.Equal(MultiplayerMenu.main, menu.currentMenu);
        Assert.True(menu.mainMPMenu!.activeSelf);
        Assert.False(menu.lobbyMenu!.activeSelf);
        menu.StartGame();
        Assert.Equal(MultiplayerMenu.main, menu.currentMenu);
        Assert.Same(NetworkLobbyManager_Photon.Ins, menu.manager);
    }

    [Theory]
    [InlineData(MultiplayerMenu.loading, DisconnectionType.abort)]
    [InlineData(MultiplayerMenu.lobby, DisconnectionType.left)]
    public void Back_from_a_room_page_leaves_with_its_reason_and_returns_to_the_main_page(MultiplayerMenu page, DisconnectionType reason)
    {
        var (scenes, menu) = Open();
        using var _ = scenes;
        // The page is switched to directly, with no hosting or joining, so the page alone decides
        // the reason: loading gives abort and lobby gives left.
        menu.EnableMenu(page);
        menu.Back();
        Assert.Equal(reason, menu.manager!.LastDisconnectionType);
        Assert.Equal(MultiplayerMenu.main, menu.currentMenu);
        Assert.False(menu.manager.IsHost);
    }

    [Fact]
    public void Hosting_without_a_reachable_relay_goes_back_to_the_login_scene()
    {
        var (scenes, menu) = Open();
        using var _ = scenes;
        int loginLoads = 0;
        menu.loadLoginScene = () => loginLoads++;
        // Without a relay StartHost has to take the login path; the hook set above only counts, so
        // no scene is loaded.
        menu.relay = null;
        menu.addressInputField!.text = "Fortress";
        menu.StartHost();
        Assert.Equal(1, loginLoads);
        Assert.Equal(MultiplayerMenu.main, menu.currentMenu);
    }

    [Fact]
    public void A_player_sent_to_sign_in_from_the_menu_is_brought_back_to_it_afterwards()
    {
        var (scenes, menu) = Open();
        using var _ = scenes;
        try
        {
            menu.relay = null;
            menu.StartHost();
            Assert.Equal(FrameworkMultiplayerSceneBuilder.SceneName, PlayFabLogin.SceneAfterSignIn);
        }
        finally
        {
            // The value is static, so it is cleared even after a failed assert to keep it out of
            // later tests.
            PlayFabLogin.SceneAfterSignIn = null;
        }
    }

    [Fact]
    public void Leaving_the_menu_ends_the_online_lobby_with_it()
    {
        var (scenes, menu) = Open();
        using var _ = scenes;
        menu.mainMenuScene = "";
        menu.Back();
        // Gives the manager's destruction frames to take effect before the static reference is
        // read.
        scenes.Run(2);
        Assert.Null(NetworkLobbyManager_Photon.Ins);
    }
}
