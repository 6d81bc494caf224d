/*
 * Covers the main screen's own display and the shell around it: the battery picture, the hero that
 * changes on each return, the particles, the input limits, the delayed warm-up and the way back
 * from panels. The battery rule is tested as a plain function and again through the displayed
 * image. The tests open panels by click or by direct call, then use Back and compare the menu's
 * fields before and after.
 */
namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>
    /// Each quarter includes its upper bound: 0.25 still gives picture 0, and 0.2501 gives 1.
    /// Negative levels fall into the first.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.2501f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.75f, 2)]
    [InlineData(0.76f, 3)]
    [InlineData(1f, 3)]
    public void The_battery_shows_the_picture_of_its_quarter_and_the_first_for_a_level_the_machine_cannot_report(float level, int picture) =>
        Assert.Equal(picture, MainMenuUIManager.BatterySprite(level));

    [Fact]
    public void The_main_screen_shows_one_hero_another_on_each_return_its_particles_only_there_and_the_batterys_picture()
    {
        SignIn();
        var heroes = Menu.characterMain;
        Assert.True(heroes.Length >= 2, "a hero of each faction stands ready");
        // Assert.Single returns the one matching index, so this proves both that a single hero is
        // active and that the stored index names it.
        Assert.Equal(Menu.randomCharacterMain, Assert.Single(Enumerable.Range(0, heroes.Length), i => heroes[i].activeSelf));
        var particles = Assert.Single(Menu.particelMainMenu);
        Assert.True(particles.activeSelf);

        // A pick that could repeat might pass one round by luck; with two heroes it would pass all
        // four only once in sixteen.
        for (int round = 0; round < 4; round++)
        {
            int before = Menu.randomCharacterMain;
            Click("MainMenuCanvas/MainPanel/Shop");
            Frames(2);
            Assert.False(particles.activeSelf);
            Back();
            Assert.True(particles.activeSelf);
            Assert.NotEqual(before, Menu.randomCharacterMain);
            Assert.Single(heroes, h => h.activeSelf);
            Assert.True(heroes[Menu.randomCharacterMain].activeSelf);
        }
        // The hero list stands beside the particles; the glossary puts them away until its back.
        Click("MainMenuCanvas/MainPanel/Heroes");
        Frames(2);
        Assert.True(particles.activeSelf);
        Back();
        Click("MainMenuCanvas/MainPanel/Glossary");
        Frames(2);
        Assert.False(particles.activeSelf);
        Back();
        Assert.True(particles.activeSelf);

        // With one hero to choose from, the same one stays.
        Menu.characterMain = [heroes[0]];
        // The first call may move from a higher index to 0. The second starts at 0 with no other
        // hero left, where a pick that insists on a different one would find none.
        Menu.ShowMainMenu();
        Menu.ShowMainMenu();
        Assert.Equal(0, Menu.randomCharacterMain);
        Assert.True(heroes[0].activeSelf);

        var battery = Assert.Single(Menu.batteryImg);
        Assert.Equal(4, Menu.allBatterySpr.Length);
        Assert.Equal(4, Menu.allBatterySpr.Distinct().Count());
        foreach (var (level, picture) in new[] { (0.6f, 2), (-1f, 0), (0.9f, 3) })
        {
            // The menu reads the level through this delegate, so replacing it is enough for the
            // next frame to change the picture.
            Menu.BatteryLevel = () => level;
            Frames(1);
            Assert.Same(Menu.allBatterySpr[picture], battery.sprite);
        }
    }

    [Fact]
    public void The_shell_limits_its_inputs_warms_the_platforms_after_three_seconds_and_a_profile_opened_from_a_room_goes_back_to_it()
    {
        // Signs in step by step instead of through SignIn, so that the test can take over as soon
        // as the menu exists.
        StartGame().OnBtnConnectAsAGuestClick();
        // The warm-up counts from the menu's own start, however long the profile's answer takes after it.
        StepUntil(() => SceneManager.GetActiveScene().name == SceneLoader.MAINMENU_SCENE_NAME && MainMenuUIManager.Ins is not null, maxFrames: 600);
        Frames(1);
        // Cleared so that a later true can only come from a warm-up after this point. Forty frames
        // fall short of the wait, and thirty more pass it.
        DataManager.Ins!.hasPreloadLoadAssets = false;
        Frames(40);
        Assert.False(DataManager.Ins.hasPreloadLoadAssets);
        Frames(30);
        Assert.True(DataManager.Ins.hasPreloadLoadAssets);
        UntilMainMenu();
        Frames(3);
        Menu.QuitAction = () => { };
        Assert.Equal((35, 120), (Menu.nameCreateRoomInput!.characterLimit, Menu.chatInputMenu!.characterLimit));

        // The room panel is switched on by hand, which is enough for the profile's Back to choose
        // it over the main panel.
        Menu.panelInRoomObj!.SetActive(true);
        Menu.ShowProfile();
        Frames(2);
        Back();
        Assert.True(Menu.panelInRoomObj.activeSelf);
        Assert.False(Menu.PanelProfile!.activeSelf);
        Assert.False(Menu.mainPanel!.activeSelf);

        // The daily quests' panel opens over the main screen and Back leaves it.
        Menu.panelInRoomObj.SetActive(false);
        Menu.ShowMainMenu();
        Menu.ShowDailyQuest();
        Frames(2);
        Assert.True(Menu.panelDailyQuest!.activeSelf);
        Back();
        Assert.False(Menu.panelDailyQuest.activeSelf);
        Assert.True(Menu.mainPanel!.activeSelf);

        Menu.OpenUrl("https://example.org/fivefold");
        Assert.Equal("https://example.org/fivefold", Fivefold.Engine.Hosting.Application.LastOpenedUrl);
    }
}
