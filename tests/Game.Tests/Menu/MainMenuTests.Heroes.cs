/*
 * Drives the hero list, the hero showcase and the glossary by clicking scene objects by path or
 * calling the menu directly, then checks which panels are shown and what their controls hold. Each
 * test begins with SignIn, opens its panel, and where it tests the way out it calls Back once per
 * panel, so the panels must unwind in reverse order. The Frames calls between an action and its
 * check let panel changes and fades run. Three tests end by requiring a single entry in
 * BackFunction, so a panel that leaves its own entry behind makes them fail.
 */
using Fivefold.Engine.Rendering;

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
        // The row is whichever the search returns first, so the expected name below is read from
        // the row's own data.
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
    public void A_hero_rows_picture_shows_in_its_own_colours_and_the_rows_shade_stands_only_for_a_missing_one()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Heroes");
        Frames(10);
        var row = Component.FindObjectsOfType<PreviewItem>().First();
        row.Setup("Nobody", null, null);
        // Taken while the row has no picture; the last check compares against it.
        var shade = row.sprite!.color;
        Assert.NotEqual(Color.white, shade);
        row.Setup("Swordsman", Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero), null);
        Assert.Equal(Color.white, row.sprite.color);
        // The same row goes from missing to present to missing, so the colour has to be set both
        // ways; otherwise the white would stay on a reused row.
        row.Setup("Nobody", null, null);
        Assert.Equal(shade, row.sprite.color);
    }

    [Fact]
    public void The_glossary_lists_a_race_and_shows_a_heros_first_level()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Glossary");
        Frames(3);
        Assert.True(Shown("MainMenuCanvas/PanelGlossary"));
        Menu.OnClickGlossariumRace(Race.Orc);
        // Hidden items stay in the list, hence the filter. Assert.All passes on an empty sequence,
        // but First below throws if the race left no item active.
        Assert.All(Menu.spawnedGlossariumItem.Where(i => i.gameObject.activeSelf), i => Assert.Equal(Race.Orc, i.data!.armyInfoData.race));
        Assert.Contains(Menu.spawnedGlossariumItem, i => !i.gameObject.activeSelf);
        var item = Menu.spawnedGlossariumItem.First(i => i.gameObject.activeSelf);
        item.OnClick();
        Assert.Equal(item.data!.characterName, Menu.glossariumNameTxt!.text);
        // The slider cannot go past its maxValue: a defence of 120 on a slider ending at 100 is
        // expected to read 100.
        Assert.Equal(Math.Min(item.data.armyInfoData.stats[0].defense, Menu.glossariumDefenceSld!.maxValue), Menu.glossariumDefenceSld.value);
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }

    [Fact]
    public void The_hero_list_lights_the_chosen_factions_emblem_and_shows_its_banner()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Heroes");
        Frames(10);
        var list = Component.FindObjectsOfType<CharacterPreviewMenu>().Single();
        // Toggle 3 is Angel: menu faction index 2.
        list.factionTgl[3].isOn = true;
        Frames(2);
        Assert.Equal(Race.Angel, list.faction);
        // The emblems follow the toggle's index, so only entry 3 is enabled, while the banner
        // below follows faction index 2.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == 3), list.effectFactionAnim.Select(a => a!.enabled));
        Assert.Same(list.allbannerSpr[2], list.bannerImg!.sprite);
        var still = Menu.dataprofil.allFactionAnimSpr;
        // The still pictures are not in toggle order, so each index is converted first. Index 3 is
        // left out because its emblem is the animated one.
        Assert.All(new[] { 0, 1, 2, 4 }, i => Assert.Same(still[CharacterPreviewMenu.ConvertIndexFactionMenu(i)], list.effectFactionImg[i]!.sprite));
    }

    [Fact]
    public void The_glossary_opened_from_the_classic_shop_goes_back_to_it()
    {
        SignIn();
        Menu.ShowOldShop();
        Frames(10);
        Click("MainMenuCanvas/PanelClassicShop/Glossary");
        Frames(2);
        Assert.True(Shown("MainMenuCanvas/PanelGlossary"));
        Assert.False(Shown("MainMenuCanvas/PanelClassicShop"));
        Back();
        Assert.False(Shown("MainMenuCanvas/PanelGlossary"));
        Assert.True(Shown("MainMenuCanvas/PanelClassicShop"));
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.Single(BackEventManager.Ins!.BackFunction);
    }

    [Fact]
    public void The_hero_list_fades_out_under_the_glossary_and_fades_back_in_when_it_closes()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Heroes");
        Frames(20);
        var list = GameObject.Find("MainMenuCanvas/PanelHeroes")!;
        var fade = list.GetComponent<Fivefold.Engine.UI.CanvasGroup>()!;
        Assert.Equal(1f, fade.alpha, 3);
        Click("MainMenuCanvas/PanelHeroes/ToGlossary");
        Frames(2);
        // Two frames in, the list must be active and half faded: an instant switch or a fade that
        // never starts fails here. It is deactivated only once the fade has run.
        Assert.True(list.activeSelf);
        Assert.InRange(fade.alpha, 0.01f, 0.99f);
        Frames(10);
        Assert.False(list.activeSelf);
        Assert.True(Shown("MainMenuCanvas/PanelGlossary"));
        Back();
        // Back reactivates the list at once, with no frame between; only its alpha needs time.
        Assert.True(list.activeSelf);
        Frames(10);
        Assert.Equal(1f, fade.alpha, 3);
        Assert.False(Shown("MainMenuCanvas/PanelGlossary"));
        Back();
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
        Assert.Single(BackEventManager.Ins!.BackFunction);
    }
}
