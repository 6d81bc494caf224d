/*
 * Checks static rules of SelectFactionManager and RankBattleItem on plain values, with no loop,
 * scene or services. NextSpell keeps no state: it is given both slots and answers which one to
 * write and with what. Press therefore carries the slots from one press to the next.
 */
namespace Fivefold.Game.Tests.Online;

/// <summary>The spell buttons' rule, the hero records of the selection and the team rows' faction table.</summary>
public sealed class SpellChoiceTests
{
    /// <summary>Presses the buttons in turn from empty slots; answers the two slots after each press.</summary>
    private static List<(int, int)> Press(int slots, params int[] presses)
    {
        // Minus one marks an empty slot, both here and in the values NextSpell answers.
        int first = -1, second = -1;
        var after = new List<(int, int)>();
        foreach (int spell in presses)
        {
            var (key, value) = SelectFactionManager.NextSpell(spell, first, second, slots);
            if (key == PlayerPropsKeys.skill0)
            {
                first = value;
            }
            else
            {
                second = value;
            }

            after.Add((first, second));
        }
        return after;
    }

    [Fact]
    public void With_one_slot_a_spell_fills_it_another_replaces_it_and_the_same_again_empties_it() =>
        Assert.Equal([(4, -1), (6, -1), (-1, -1)], Press(1, 4, 6, 6));

    /// <summary>
    /// Spell 3 replaces 2 in the second slot, and pressing it again empties that slot. Pressing 1
    /// then empties the first, so 5 goes there.
    /// </summary>
    [Fact]
    public void With_two_slots_the_second_takes_the_later_spells_and_a_chosen_spell_comes_out_of_its_slot() =>
        Assert.Equal([(1, -1), (1, 2), (1, 3), (1, -1), (-1, -1), (5, -1)], Press(2, 1, 2, 3, 3, 1, 5));

    /// <summary>
    /// Ids without a label of their own, such as 0 and 7, fall back to "Default". The labels are
    /// compared letter for letter.
    /// </summary>
    [Theory]
    [InlineData(1, "Normal")]
    [InlineData(4, "Lagendary")]
    [InlineData(0, "Default")]
    [InlineData(7, "Default")]
    public void A_hero_records_its_skin_rarity_by_the_catalogue_extra_id(int extraId, string label)
    {
        var record = SelectFactionManager.CharacterOf(new ShopItemData { getId = "Hero_3_" + extraId, customData = "Demon", displayName = "Lyrae", extraID = extraId });
        Assert.Equal((label, "Demon", "Lyrae", extraId), (record.skin, record.fraksi, record.name, record.idSkin));
    }

    [Fact]
    public void A_hero_missing_from_the_catalogue_gives_an_empty_record()
    {
        var record = SelectFactionManager.CharacterOf(null);
        Assert.Equal(("", "", "Default", 0), (record.id, record.name, record.skin, record.idSkin));
    }

    /// <summary>
    /// In these rows the ultimate's number is the skill id less 15, as in 17 and 2, but neither
    /// follows the order of the factions.
    /// </summary>
    [Theory]
    [InlineData(0, 17, 2)]
    [InlineData(3, 16, 1)]
    [InlineData(4, 18, 3)]
    [InlineData(6, 21, 6)]
    public void A_factions_ultimate_and_its_number(int faction, int skillId, int ultimate)
    {
        Assert.Equal(skillId, RankBattleItem.UltimateSkillId(faction));
        Assert.Equal(ultimate, RankBattleItem.ConvertUltimate(faction));
    }
}
