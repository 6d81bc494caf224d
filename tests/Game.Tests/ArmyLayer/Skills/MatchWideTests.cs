using System.Numerics;

namespace Fivefold.Game.Tests.ArmyLayer.Skills;

public sealed class MatchWideTests : SkillFamilyTest
{
    private static GeneralEffect Income(int amount, float every, bool damaging = false) => new()
    {
        effectedTo = EffectedTo.PlayerGold,
        cooldown = every,
        percentage = 100f,
        maxTrigger = 1,
        damageData = new DamageData { amount = amount, isDamaging = damaging },
    };

    private int Gold(int faction) => f.Battle.ResourceMgr!.GetResourceAmount(faction, "Gold");

    private ArmyBase Earner(CastType cast, TargetType target, params GeneralEffect[] effects) =>
        Caster(0, Vector3.Zero, Family("GoldRegenSkill", Buff(91, -1f, effects), status: SkillStatus.Passive, cast: cast, target: target));

    [Fact]
    public void Income_flows_on_each_effects_own_cadence_once_every_player_has_loaded()
    {
        var director = new GameObject("director").AddComponent<InGameUtility>();
        director.Init();
        director.m_isAllPlayerLoaded = false;
        Earner(CastType.Self, TargetType.Friendly, Income(10, 2f), Income(100, 5f));
        int start = Gold(0);
        RunWith(director, 3f);
        Assert.Equal(start, Gold(0));
        director.m_isAllPlayerLoaded = true;
        RunWith(director, 5.1f);
        // 2 s: twice; 5 s: once.
        Assert.Equal(start + 2 * 10 + 100, Gold(0));
    }

    /// <summary>Frames with this director as the match's, as the battle scene keeps it.</summary>
    private void RunWith(InGameUtility director, float seconds)
    {
        for (int frame = 0; frame < (int)MathF.Ceiling(seconds * 60f); frame++)
        {
            director.Init();
            f.Run(1);
        }
    }

    [Theory]
    [InlineData(TargetType.Friendly, false, 0, 4, 10)]
    [InlineData(TargetType.Enemy, false, 5, 9, 10)]
    [InlineData(TargetType.All, false, 0, 9, 10)]
    [InlineData(TargetType.Friendly, true, 0, 4, -10)]
    public void Match_wide_income_reaches_the_factions_of_the_chosen_teams(TargetType target, bool damaging, int first, int last, int change)
    {
        var director = new GameObject("director").AddComponent<InGameUtility>();
        director.Init();
        director.m_isAllPlayerLoaded = true;
        var earner = Earner(CastType.AllUnitDirect, target, Income(10, 100f, damaging));
        Seconds(0.05f);
        var before = Enumerable.Range(0, 10).Select(Gold).ToArray();
        ((GoldRegenSkill)earner.skillUnit!.spawnedPassiveObj[0]!).ApplyGoldReceiveBuff(Income(10, 100f, damaging));
        for (int faction = 0; faction < 10; faction++)
            Assert.Equal(before[faction] + (faction >= first && faction <= last ? change : 0), Gold(faction));
    }
}
