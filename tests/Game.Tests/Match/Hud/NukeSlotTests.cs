/*
 * Plays one nuke from the spell book through real taps: first the slot, then a point on the field
 * 12 units from the player's core. The cast is counted through the SkillCasted event and the price
 * is read from the faction's uranium before and after.
 */
namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The spell book's nuke slot in the window's battle.</summary>
public class NukeSlotTests
{
    [Fact]
    public void Pressing_the_nuke_slot_and_then_the_field_drops_the_factions_nuke_there_and_pays_its_uranium()
    {
        using var b = new HudBattle(waves: 100f, mode: "1v1");
        var nuke = b.Ui.SpellSlots[2];
        Assert.True(nuke.isNuke);
        int uranium = b.Battle.ResourceMgr!.GetResourceAmount(0, InGameDataCenter.uraniumCurrencyName);
        Assert.True(uranium > 0, "the player holds no uranium to pay a nuke with");
        int casts = 0;
        // Other skills may be cast in the same frames, so only those with this slot's skill id are
        // counted.
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, System.Numerics.Vector3 at) => casts += skill.skillID == nuke.skillTreeId ? 1 : 0;
        SkillUnit.SkillCasted += OnCast;
        try
        {
            b.Run(30);
            Assert.True(nuke.btn!.interactable, "the nuke slot cannot be pressed");
            b.Tap(nuke);
            var core = b.Battle.GetFaction(0)!.GetCapitalBuilding()!;
            b.TapWorld(core.transform.position + new System.Numerics.Vector3(0f, 0f, 12f));
            b.Run(10);
        }
        finally
        {
            // The event is static and would keep calling this handler after the test, even after a
            // failed assertion.
            SkillUnit.SkillCasted -= OnCast;
        }
        Assert.Equal(1, casts);
        Assert.Equal(uranium - 1, b.Battle.ResourceMgr.GetResourceAmount(0, InGameDataCenter.uraniumCurrencyName));
    }
}
