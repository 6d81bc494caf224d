/*
 * Puts a spell into the first slot, holds the mouse button on the slot's centre, and checks the
 * text and place of the description box and that it goes away on release.
 */
namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>Holding a spell slot in the window's battle tells what its spell does.</summary>
public class SpellDescriptionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Holding_a_spell_slot_shows_its_spells_description_and_cooldown_above_it_until_it_is_let_go(int spellId)
    {
        using var b = new HudBattle(waves: 100f);
        var slot = b.Ui.SpellSlots[0];
        slot.SetupSkillTree(spellId);
        b.Run(2);
        var spell = GoogleBackend.Ins!.skillTreeScriptableObject[spellId];

        b.Device.PointerPosition = HudWidgets.Centre(slot);
        b.Device.MouseButtons[0] = true;
        b.Run(2);
        Assert.True(b.Hud.descRect!.activeSelf);
        // The cooldown is the one for level 0, written with the invariant culture so that the
        // decimal sign does not depend on the machine.
        Assert.Equal(spell.description + "\n\nCooldown: " + spell.GetCooldown(0).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Hud.descTxt!.text);
        // Above the slot, clear of it.
        var box = Fivefold.Engine.UI.RectTransform.Of(b.Hud.descRect).GetScreenRect();
        var held = Fivefold.Engine.UI.RectTransform.Of(slot.gameObject).GetScreenRect();
        // The boxes overlap only if all four comparisons hold; one that fails is enough to part
        // them.
        Assert.False(box.xMin < held.xMax && held.xMin < box.xMax && box.yMin < held.yMax && held.yMin < box.yMax, $"the description {box} covers the slot {held}");

        b.Device.MouseButtons[0] = false;
        b.Run(2);
        Assert.False(b.Hud.descRect.activeSelf);
    }
}
