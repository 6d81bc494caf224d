/*
 * Drives the character showcase the way a player reaches it, through the shop, and checks its
 * pages, pop-up and back steps. Each test but the start-page theory, which calls a static function
 * with made-up data, begins with OpenShowcase and works on the singleton it returns. Frames lets
 * lists, page turns and fades advance between an action and its check, so a check placed too early
 * would see the old state.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The showcase's carousel, story page, fixed skin buttons and way to the shop.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>The showcase of Spectre, a rare Demon with a preview picture for each of its two skins.</summary>
    private CharacterPreviewShow OpenShowcase(string heroItem = "Hero_49_0")
    {
        // The order matters: the shop needs a signed-in player, and the row can be looked up only
        // after the tab's list has had frames to fill. First throws if no row under this tab
        // carries heroItem, so another hero must belong to the same tab.
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        ShopMenuItem.Ins!.armyTypeTgl[3].isOn = true;
        Frames(60);
        Component.FindObjectsOfType<ArmyShopList>().First(r => r.data.getId == heroItem).SetupToPreview();
        Frames(30);
        return CharacterPreviewShow.Ins!;
    }

    [Fact]
    public void The_carousel_starts_on_the_page_of_the_skin_asked_for_and_turning_a_page_shows_that_skin()
    {
        var show = OpenShowcase();
        var snap = show.scrollSnapRect!;
        Assert.Equal(2, snap.PageCount);
        Assert.Equal(0, snap.CurrentPage);
        Assert.Equal("Melee", show.typeTxt!.text);

        snap.NextScreen();
        Frames(60);
        Assert.Equal((1, 1), (snap.CurrentPage, show.skinToShowID));
        // Page 1 is the last of two, so a further turn must stay there and not wrap round to page
        // 0.
        snap.NextScreen();
        Frames(60);
        Assert.Equal(1, snap.CurrentPage);

        // Opened on skin 1, the carousel starts on its page without telling the showcase again.
        show.SetupShow(show.data!, 1);
        Frames(60);
        Assert.Equal((1, 1), (snap.CurrentPage, show.skinToShowID));
        // The content's offset is compared to one decimal place, so the pictures must really have
        // moved to the second page, not just the page number.
        Assert.Equal(-350f, snap.ContentPosition.X, 1);
    }

    /// <summary>
    /// The result is a count of non-empty pictures before the start skin, limited by the last
    /// argument. Start 3 with "a", "", "c" before it gives 2, because the empty entry has no page.
    /// Start 9 runs past the array: two pictures give 2, while six are held to 3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "a", "b", "c" }, 0)]
    [InlineData(3, new[] { "a", "", "c", "d" }, 2)]
    [InlineData(9, new[] { "a", "b" }, 2)]
    [InlineData(9, new[] { "a", "b", "c", "d", "e", "f" }, 3)]
    public void The_start_page_counts_the_skins_before_it_that_have_a_preview_picture(int start, string[] pictures, int page) =>
        Assert.Equal(page, CharacterPreviewShow.StartPage(new CharacterItemData { charPreviewSprRefs = pictures }, start, 3));

    [Fact]
    public void The_story_page_shows_the_heros_story_and_faction_and_back_returns_to_the_details()
    {
        var show = OpenShowcase();
        show.ShowStory();
        Frames(2);
        Assert.True(show.storyPanelObj!.activeSelf);
        Assert.False(show.charPanelObj!.activeSelf);
        Assert.Equal(show.data!.story, show.storyTxt!.text);
        Assert.Equal(show.data.characterName, show.characterName!.text);
        int faction = CharacterPreviewShow.ConvertFaction(show.data.armyInfoData.race);
        // Exactly five badges are expected, with only the hero's own lit: faction 2 would need
        // false, false, true, false, false.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == faction), show.factionObj.Select(o => o.activeSelf));
        // Asking for the story while it is already open must not add a second back step: the
        // single Back below has to reach the details, and the next one the shop.
        show.ShowStory();
        Back();
        Assert.False(show.storyPanelObj.activeSelf);
        Assert.True(show.charPanelObj.activeSelf);
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelShop"));
    }

    [Fact]
    public void The_skin_pop_up_puts_the_showcases_back_button_aside_until_it_closes()
    {
        var show = OpenShowcase();
        var back = GameObject.Find("MainMenuCanvas/PanelCharacterPreview/Back")!;
        Assert.True(back.activeSelf);
        show.characterPreviewSkinItems[1].Buy();
        Frames(2);
        Assert.True(show.popUpBuyObj!.activeSelf);
        Assert.False(back.activeSelf);
        show.ClosePopUp();
        Frames(2);
        // It fades out for half a second first.
        Assert.True(show.popUpBuyObj.activeSelf);
        // Two frames fell inside the fade; these forty outlast it. The back button may return only
        // once the pop-up is really gone.
        Frames(40);
        Assert.False(show.popUpBuyObj.activeSelf);
        Assert.True(back.activeSelf);
    }

    [Fact]
    public void A_fixed_skin_button_the_shop_does_not_sell_is_not_shown_opens_no_pop_up_and_the_shop_button_comes_back_to_the_showcase()
    {
        var show = OpenShowcase();
        // No hero has an epic or legendary skin in the catalogue: neither button stands on the screen.
        Assert.False(Shown("MainMenuCanvas/PanelCharacterPreview/Skins/BuyEpicSkin"));
        Assert.False(Shown("MainMenuCanvas/PanelCharacterPreview/Skins/BuyLegendarySkin"));
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview/Skins/ShowcaseShop"));
        // The handler is called directly because its button is hidden; even then it must answer
        // with a message and leave the pop-up closed.
        show.OnClickBuyDepan();
        Frames(3);
        Assert.Equal("This skin is not in the shop", Toast);
        Assert.False(show.popUpBuyObj!.activeSelf);

        // Here the shop is opened from the showcase, so Back must lead to the showcase, the
        // reverse of the usual way in.
        show.ShowShop();
        Frames(5);
        Assert.True(Shown("MainMenuCanvas/PanelShop"));
        Assert.False(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Assert.False(Shown("MainMenuCanvas/PanelShop"));
    }

    [Fact]
    public void The_return_to_the_main_screen_puts_the_showcase_back_on_its_details_page()
    {
        var show = OpenShowcase();
        show.ShowStory();
        Frames(2);
        Assert.True(show.storyPanelObj!.activeSelf);
        Menu.ShowMainMenu();
        Frames(2);
        Assert.False(show.storyPanelObj.activeSelf);
        Assert.True(show.charPanelObj!.activeSelf);
        // One remaining entry shows that the back steps gathered by the shop, the showcase and the
        // story were dropped too, so a later Back can't reopen them.
        Assert.Single(BackEventManager.Ins!.BackFunction);
    }
}
