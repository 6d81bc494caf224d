/*
 * Checks income skills inside a running battle: how often they pay, that they wait for loading,
 * and which teams they reach. A helper buys a unit for the local player, clones the skill's
 * effector template and sets it up with the effects under test. The tests read the gold stock, run
 * the battle or trigger the payment directly, and compare with the amount read before. Each sets
 * the director's loaded flag itself, since payment depends on it.
 */
using System.Numerics;
using Fivefold.Game.Tests.Director;

namespace Fivefold.Game.Tests.ArmyLayer.Skills;

/// <summary>Income skills in a real match, where the director knows whether every player has loaded.</summary>
public sealed class MatchWideTests
{
    /// <summary>
    /// The cadence goes into the effect's cooldown, in seconds. With damaging set, the same
    /// positive amount is taken away instead of paid.
    /// </summary>
    private static GeneralEffect Income(int amount, float every, bool damaging = false) => new()
    {
        effectedTo = EffectedTo.PlayerGold,
        cooldown = every,
        percentage = 100f,
        maxTrigger = 1,
        damageData = new DamageData { amount = amount, isDamaging = damaging },
    };

    private static int Gold(DirectorBattle b, int faction) => b.Battle.ResourceMgr!.GetResourceAmount(faction, "Gold");

    /// <summary>An income skill on a unit of the local player (faction 0).</summary>
    private static GoldRegenSkill Earner(DirectorBattle b, CastType cast, TargetType target, params GeneralEffect[] effects)
    {
        var skill = new SkillInfo
        {
            skillID = 91,
            skillName = "income",
            buffInfo = new BuffInfo { buffID = 91, effectUnit = EffectUnit.All, buffData = [new BuffData { duration = -1f, effect = effects }] },
            duration = [0f],
            effectorName = nameof(GoldRegenSkill),
            targetType = target,
            castRule = new CastRule { skillType = SkillStatus.Passive, castType = cast, effectUnit = EffectUnit.All },
        };
        var owner = b.BuyLocal();
        // The clone is cast to GoldRegenSkill, so the template found for the skill must carry that
        // type or the cast throws. The unit serves as both the caster's side and the target in
        // Setup.
        var regen = (GoldRegenSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, owner.transform.position, Quaternion.Identity);
        regen.Setup(skill, 0, skill.buffInfo, owner.skillUnit, owner, owner.transform.position);
        return regen;
    }

    [Fact]
    public void Income_flows_on_each_effects_own_cadence()
    {
        using var b = new DirectorBattle();
        b.Director!.m_isAllPlayerLoaded = true;
        var regen = Earner(b, CastType.Self, TargetType.Friendly, Income(10, 2f), Income(100, 5f));
        int faction = regen.ownerFactionId;
        int start = Gold(b, faction);
        // The extra 0.1 s lets the payment at 5 s fall inside the run, while the third 2 s
        // payment, due at 6 s, stays outside. That makes 20 + 100 = 120.
        b.RunSeconds(5.1f);
        // 2 s: twice; 5 s: once.
        Assert.Equal(start + 2 * 10 + 100, Gold(b, faction));
    }

    [Fact]
    public void No_income_flows_before_every_player_has_loaded()
    {
        using var b = new DirectorBattle();
        var regen = Earner(b, CastType.Self, TargetType.Friendly, Income(10, 2f));
        // Offline every player has loaded at once: the director's loading check stands still here,
        // so the wait for a late player lasts.
        b.Director!.enabled = false;
        b.Director.m_isAllPlayerLoaded = false;
        int faction = regen.ownerFactionId;
        int start = Gold(b, faction);
        // Long enough for two payments of a 2 s effect, so an unchanged stock really shows the
        // wait.
        b.RunSeconds(4.1f);
        Assert.Equal(start, Gold(b, faction));
        b.Director.m_isAllPlayerLoaded = true;
        b.RunSeconds(2.1f);
        // Only growth is checked, so the test does not depend on whether the cadence kept counting
        // during the wait.
        Assert.True(Gold(b, faction) > start);
    }

    [Theory]
    [InlineData(TargetType.Friendly, false, true, false, 10)]
    [InlineData(TargetType.Enemy, false, false, true, 10)]
    [InlineData(TargetType.All, false, true, true, 10)]
    [InlineData(TargetType.Friendly, true, true, false, -10)]
    public void Match_wide_income_reaches_the_factions_of_the_chosen_teams(TargetType target, bool damaging, bool ownTeam, bool otherTeam, int change)
    {
        using var b = new DirectorBattle();
        b.Director!.m_isAllPlayerLoaded = true;
        // The 100 s cadence keeps scheduled payments out of the way; the change measured below
        // comes from the direct call to ApplyGoldReceiveBuff.
        var regen = Earner(b, CastType.AllUnitDirect, target, Income(10, 100f, damaging));
        // Faction ids run team by team, so integer division gives the team: with three players per
        // team, ids 0 to 2 belong to team 0 and id 4 to team 1.
        int n = InGameDataCenter.maxPlayerPerTeam;
        // Read for every possible id, so that a position in the array equals the faction id used
        // in the loop.
        var before = Enumerable.Range(0, 2 * n).Select(id => Gold(b, id)).ToArray();
        regen.ApplyGoldReceiveBuff(Income(10, 100f, damaging));
        for (int faction = 0; faction < 2 * n; faction++)
        {
            bool own = faction / n == regen.ownerFactionTeamId;
            bool reached = own ? ownTeam : otherTeam;
            // Factions the match does not have keep no stock.
            if (b.Battle.GetFaction(faction) is null)
                continue;
            Assert.Equal(before[faction] + (reached ? change : 0), Gold(b, faction));
        }
    }
}
