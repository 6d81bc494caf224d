namespace Fivefold.Game.Tests.Menu;

/// <summary>The main menu's hero list and glossary.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void A_hero_row_opens_the_showcase_and_back_returns_to_the_list_then_the_main_screen()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Heroes");
        Frames(40);
        Assert.True(Shown("MainMenuCanvas/PanelHeroes"));
        var row = Component.FindObjectsOfType<PreviewItem>().First();
        row.SetupToPreview();
        Frames(3);
        Assert.True(Shown("MainMenuCanvas/PanelCharacterPreview"));
        Assert.False(Shown("MainMenuCanvas/PanelHeroes"));
        Assert.Equal(row.data!.characterName, CharacterPreviewShow.Ins!.Name!.text);
        Back();
        Assert.True(Shown("MainMenuCanvas/PanelHeroes"));
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.Single(BackEventManager.Ins!.BackFunction);
    }

    [Fact]
    public void The_glossary_lists_a_race_and_shows_a_heros_first_level()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Glossary");
        Frames(3);
        Assert.True(Shown("MainMenuCanvas/PanelGlossary"));
        Menu.OnClickGlossariumRace(Race.Orc);
        Assert.All(Menu.spawnedGlossariumItem.Where(i => i.gameObject.activeSelf), i => Assert.Equal(Race.Orc, i.data!.armyInfoData.race));
        Assert.Contains(Menu.spawnedGlossariumItem, i => !i.gameObject.activeSelf);
        var item = Menu.spawnedGlossariumItem.First(i => i.gameObject.activeSelf);
        item.OnClick();
        Assert.Equal(item.data!.characterName, Menu.glossariumNameTxt!.text);
        Assert.Equal(Math.Min(item.data.armyInfoData.stats[0].defense, Menu.glossariumDefenceSld!.maxValue), Menu.glossariumDefenceSld.value);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }
}
