/*
 * Checks how owned skill items become the boosts of an offline battle. MatchBoosts.From turns the
 * items into a dictionary by key, and HudBattle takes that dictionary as the local player's
 * properties, which then shape the caster slots.
 */
namespace Fivefold.Game.Tests.Hud;

/// <summary>The skill tree's boosts an offline battle takes from the main menu.</summary>
public class MatchBoostsTests
{
    private static ItemData Skill(int id, int count) => new() { id = id, count = count, type = ItemClass.Skill, getId = "Skill_" + id };

    [Fact]
    public void Counted_skills_give_their_counts_and_the_others_whether_they_are_owned()
    {
        // Skill 1 gives "chr" its count of 3 and skill 5 gives "rac" its 10. "gea" has no item and
        // falls back to 0, while "esa" holds only a yes or no.
        var boosts = MatchBoosts.From([Skill(1, 3), Skill(5, 10), Skill(7, 1), new ItemData { id = 6, type = ItemClass.Hero }]);
        Assert.Equal(3f, boosts["chr"]);
        Assert.Equal(10f, boosts["rac"]);
        Assert.Equal(0f, boosts["gea"]);
        Assert.Equal(true, boosts["esa"]);
        // A hero numbered like a skill is not that skill.
        Assert.Equal(false, boosts["eua"]);
        // Keys without an item are present too, with 0 or false, so readers need not test for
        // them.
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
        // A skillTreeId of 0 or more marks an open slot; a closed one shows "Locked" in place of a
        // price.
        Assert.Equal(owned, second.skillTreeId >= 0);
        if (!owned)
        {
            Assert.Equal("Locked", second.priceTxt[0]!.text);
        }
    }

    [Fact]
    public void The_hud_takes_the_look_of_the_local_players_race()
    {
        using var b = new HudBattle(waves: 100f);
        Assert.Equal(b.Director.VxFactionData!.RaceOf(), b.Hud.loadedLook);
    }
}
