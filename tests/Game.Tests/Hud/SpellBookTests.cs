/*
 * Checks how a spell slot's button, price texts, price icons and silence cover change together.
 * SetupSkillTree fills the slot or, given -1, leaves it locked; Silenced then covers and uncovers
 * a filled slot but has no effect on a locked one.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Hud;

public class SpellBookTests
{
    /// <summary>
    /// A slot wired by hand with three price places; the silence cover starts hidden, so a later
    /// active state comes from the slot's own code.
    /// </summary>
    private static SpellBook Slot()
    {
        var go = new GameObject("SpellBook");
        var slot = go.AddComponent<SpellBook>();
        slot.btn = go.AddComponent<Button>();
        for (int i = 0; i < 3; i++)
        {
            slot.priceTxt[i] = new GameObject("Price" + i).AddComponent<Text>();
            slot.priceTypeObj[i] = new GameObject("PriceIcon" + i);
        }
        slot.silencedObj = new GameObject("Silenced");
        slot.silencedObj.SetActive(false);
        return slot;
    }

    [Fact]
    public void A_held_spell_goes_dark_while_silenced_and_shows_its_cost_again_after()
    {
        using var f = new BattleFixture();
        var slot = Slot();
        slot.SetupSkillTree(2, 7, [new ResourceInput("Gold", 150), new ResourceInput("Wood", 5), new ResourceInput("Gems", 3)]);
        // Wood gets no place: of the three costs only Gold and Gems are shown, packed to the
        // front, which leaves the third text empty and its icon off.
        Assert.Equal(["150", "3", ""], slot.priceTxt.Select(t => t!.text));
        Assert.Equal([true, true, false], slot.priceTypeObj.Select(o => o!.activeSelf));

        slot.Silenced(true);
        Assert.False(slot.btn!.interactable);
        Assert.True(slot.silencedObj!.activeSelf);
        Assert.All(slot.priceTxt, t => Assert.Equal("~", t!.text));

        slot.Silenced(false);
        Assert.True(slot.btn.interactable);
        Assert.False(slot.silencedObj.activeSelf);
        Assert.Equal(["150", "3"], slot.priceTxt.Take(2).Select(t => t!.text));
    }

    [Fact]
    public void An_empty_slot_ignores_silence_and_stays_locked()
    {
        using var f = new BattleFixture();
        var slot = Slot();
        slot.SetupSkillTree(-1, -1);
        slot.Silenced(true);
        Assert.False(slot.silencedObj!.activeSelf);
        Assert.False(slot.btn!.interactable);
        Assert.Equal("Locked", slot.priceTxt[0]!.text);
        slot.Silenced(false);
        // Lifting the silence must not unlock the button of a slot that holds no spell.
        Assert.False(slot.btn.interactable);
    }
}
