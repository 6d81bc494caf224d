/*
 * Covers two unit cards built by hand inside a running battle. The simple card is set up from a
 * hero id and a count, looks up the hero's definition in the shared hero list, and hides or
 * returns as its count reaches or leaves zero. The strip card is set up from a placed unit's
 * ArmyBase, keeps that unit in its list and is emptied by Disable. Long preparation and wave times
 * keep the battle from moving on meanwhile.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Hud;

public class UnitCardTests
{
    private static T Card<T>() where T : Behaviour, new() => new GameObject("Card", typeof(RectTransform)).AddComponent<T>();

    /// <summary>
    /// Has no texture; the tests only compare sprites by reference.
    /// </summary>
    private static Sprite Pic() => Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.Zero);

    private static Text Txt() => new GameObject("Txt", typeof(RectTransform)).AddComponent<Text>();

    private static Image Img() => new GameObject("Img", typeof(RectTransform)).AddComponent<Image>();

    [Fact]
    public void A_spectate_card_hides_at_zero_and_comes_back_with_one_and_shows_the_units_type()
    {
        using var b = new HudBattle(preparation: 100f, waves: 100f);
        var frames = new[] { Pic(), Pic(), Pic() };
        b.Hud.borderSpr = frames;
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        // The hero list is taken from the existing instance, or from a new one if the battle made
        // none.
        var heroes = (GoogleBackend.Ins ?? new GameObject("data").AddComponent<GoogleBackend>()).heroesScriptableObject;
        var definition = new CharacterItemData { rarity = Rarity.Legendary, role = [] };
        definition.armyInfoData.armyPlace = ArmyPlace.Air;
        heroes.Add(definition);
        // A hero id is an index into the list, so the definition just added has the last one.
        int heroId = heroes.Count - 1;

        var card = Card<UnitCardItemSimple>();
        card.unitCountTxt = Txt();
        card.unitTypeTxt = Txt();
        card.borderImg = Img();
        card.Setup(heroId, 1);
        Assert.Equal(heroId, card.heroID);
        Assert.Equal("1", card.unitCountTxt.text);
        Assert.Equal("Air Unit", card.unitTypeTxt.text);
        // Legendary takes the third of the three frames.
        Assert.Same(frames[2], card.borderImg.sprite);

        // False counts down, from 1 to 0, and true counts up again.
        card.IncrementUnitCount(false);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal("0", card.unitCountTxt.text);
        card.IncrementUnitCount(true);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(1, card.unitCount);
        Assert.Equal("1", card.unitCountTxt.text);
    }

    [Fact]
    public void A_strip_card_without_an_avatar_is_transparent_but_still_counts_and_empties_on_disable()
    {
        using var b = new HudBattle(preparation: 100f, waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        // A definition with no avatar sprite, which is the case the first Setup has to handle.
        placed.ArmyBase!.itemData = new CharacterItemData();

        var card = Card<UnitCardHUDItem>();
        card.unitThumbImg = Img();
        card.unitThumbImg.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        card.heroCountTxt = Txt();
        card.gameObject.SetActive(false);
        card.Setup(placed.ArmyBase);
        Assert.Equal(0f, card.unitThumbImg.color.a);
        // Only the alpha may change; the tint keeps its green of 0.4, so the picture can return by
        // alpha alone.
        Assert.Equal(0.4f, card.unitThumbImg.color.g);
        Assert.Equal("1", card.HeroCountTxt!.text);
        Assert.Equal(placed.GetCode(), card.unitCode);
        Assert.True(card.gameObject.activeSelf);
        // The unit is counted and listed even though its picture is transparent.
        Assert.Same(placed.ArmyBase, Assert.Single(card.unitList));

        var avatar = Pic();
        placed.ArmyBase.itemData!.thumbSprAvatar = avatar;
        card.Setup(placed.ArmyBase);
        Assert.Equal(1f, card.unitThumbImg.color.a);
        Assert.Same(avatar, card.unitThumbImg.sprite);

        card.Disable();
        Assert.Equal("", card.unitCode);
        Assert.Empty(card.unitList);
        Assert.False(card.gameObject.activeSelf);
    }
}
