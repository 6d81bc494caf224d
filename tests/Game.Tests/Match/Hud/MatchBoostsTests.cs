/*
 * Checks how skills owned in the main menu become boosts of an offline battle. MatchBoosts.From
 * turns the item list into a dictionary, which HudBattle hands to the match options as local
 * properties before the match begins. The tests read the effect on spell slots and shop prices.
 * The last two look at the HUD itself: its state when the preparation ends and the look it takes
 * from the map.
 */
namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The skill tree's boosts an offline battle takes from the main menu.</summary>
public class MatchBoostsTests
{
    private static ItemData Skill(int id, int count) => new() { id = id, count = count, type = ItemClass.Skill, getId = "Skill_" + id };

    [Fact]
    public void Counted_skills_give_their_counts_and_the_others_whether_they_are_owned()
    {
        var boosts = MatchBoosts.From([Skill(1, 3), Skill(5, 10), Skill(7, 1), new ItemData { id = 6, type = ItemClass.Hero }]);
        // Skill 1 with count 3 gives "chr" 3, and skill 5 with count 10 gives "rac" 10. A counted
        // skill that is missing gives 0, while "esa" and "eua" hold true or false.
        Assert.Equal(3f, boosts["chr"]);
        Assert.Equal(10f, boosts["rac"]);
        Assert.Equal(0f, boosts["gea"]);
        Assert.Equal(true, boosts["esa"]);
        // A hero numbered like a skill is not that skill.
        Assert.Equal(false, boosts["eua"]);
        // Skills not owned still have their entry, so a reader finds every key.
        Assert.Equal(MatchBoosts.Keys.Length, boosts.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_extra_spell_skill_opens_the_second_caster_slot_of_an_offline_battle(bool owned, int slots)
    {
        using var b = new HudBattle(waves: 100f, localProperties: MatchBoosts.From(owned ? [Skill(7, 1)] : []));
        Assert.Equal(slots, b.Director.spellAvailableCount);
        var second = b.Ui.SpellSlots[1];
        // A negative skillTreeId marks a slot without a spell.
        Assert.Equal(owned, second.skillTreeId >= 0);
        if (!owned)
        {
            Assert.Equal("Locked", second.priceTxt[0]!.text);
        }
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(20, 80)]
    public void The_army_cost_skill_lowers_what_the_shop_cards_ask_and_charge(int levels, int price)
    {
        using var b = new HudBattle(waves: 100f, localProperties: MatchBoosts.From(levels > 0 ? [Skill(5, levels)] : []));
        var card = b.Hud.unitShopsItem[0];
        Assert.Equal(price, card.price);
        int before = b.OwnGold;
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        Assert.Single(b.Hud.LocalGridUnits());
        // OwnGold leaves out income, so gold paid by mines during the wait does not blur the
        // price: 20 levels make the 100 card cost 80.
        Assert.Equal(before - price, b.OwnGold);
    }

    [Fact]
    public void At_the_end_of_the_preparation_the_default_card_is_selected_the_spell_books_exit_works_and_the_ping_grid_faces_the_own_side()
    {
        using var b = new HudBattle(waves: 100f);
        b.Run(2);
        Assert.NotNull(b.Hud.defaultUnitShopItemToSelect);
        Assert.Same(b.Hud.defaultUnitShopItemToSelect, VxTaskUI.current);

        var exit = new GameObject("Exit").AddComponent<Fivefold.Engine.UI.Button>();
        // Starts disabled, so finding it enabled later proves that OnPlayerPreparationEnded did
        // it.
        exit.interactable = false;
        b.Hud.spellBookExitBtn = exit;
        // The card is already selected, so it is deselected first; otherwise the second check
        // would pass without the call doing anything.
        VxTaskUI.current!.SetSelected(false);
        b.Hud.OnPlayerPreparationEnded();
        b.Run(1);
        Assert.True(exit.interactable);
        Assert.Same(b.Hud.defaultUnitShopItemToSelect, VxTaskUI.current);

        var parent = new GameObject("PingParent");
        // Turned by one radian, so that Init has a rotation to undo for the local player's side.
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        b.Hud.basePingGridObj = new GameObject("PingGrid");
        b.Hud.basePingGridObj.transform.SetParent(parent.transform, false);
        b.Hud.Init();
        Assert.Equal(Quaternion.Identity, parent.transform.rotation);
    }

    [Theory]
    [InlineData(0, Race.Human)]
    [InlineData(1, Race.Robot)]
    [InlineData(2, Race.Angel)]
    public void The_hud_takes_the_look_of_the_maps_faction(int map, Race look)
    {
        using var b = new HudBattle(waves: 100f, map: map);
        Assert.Equal(look, b.Hud.loadedLook);
        Assert.Equal(look, b.Hud.factionTypeRace);
        // A map past the four factions' own is themed Orc.
        Assert.Equal(Race.Orc, GameplayUIManager.RaceOfMap(4));
    }
}
