namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The spells priced in gems, cast from the window's spell book.</summary>
public class GemSpellTests
{
    // Spell Lock (8) and Gold Rush (10) are paid in gems; a battle starts every faction with the
    // gem type's own starting amount, so each can be cast.
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void A_spell_priced_in_gems_can_be_cast_and_pays_its_gems(int spell)
    {
        using var b = new HudBattle(waves: 100f, mode: "1v1");
        var slot = b.Ui.SpellSlots[0];
        slot.SetupSkillTree(spell);
        var gemsName = InGameDataCenter.gemsCurrencyName;
        int gems = b.Battle.ResourceMgr!.GetResourceAmount(GameManager.PlayerFactionID, gemsName);
        int cost = (int)GoogleBackend.Ins!.skillTreeScriptableObject[spell].castConsume[0].value;
        Assert.True(gems >= cost, "the player holds " + gems + " gems against a price of " + cost);
        int casts = 0;
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, System.Numerics.Vector3 at) => casts += skill.skillID == spell ? 1 : 0;
        SkillUnit.SkillCasted += OnCast;
        try
        {
            b.Run(30);
            Assert.True(slot.btn!.interactable, "the slot cannot be pressed");
            b.Tap(slot);
            b.Run(2);
            if (casts == 0)
            {
                // A spell aimed at the field waits for its point: the enemy's side.
                var core = b.Battle.GetFaction(1)!.GetCapitalBuilding()!;
                b.TapWorld(core.transform.position);
            }
            b.Run(10);
        }
        finally
        {
            SkillUnit.SkillCasted -= OnCast;
        }
        Assert.Equal(1, casts);
        Assert.Equal(gems - cost, b.Battle.ResourceMgr.GetResourceAmount(GameManager.PlayerFactionID, gemsName));
    }
}
