/*
 * Runs income and other match-wide effects inside a directed match with its own clock, factions
 * and front lines. Each test opens a DirectorBattle, builds a skill with Earner or Utility,
 * instantiates the effect from its template and calls Setup, which skips the usual cast. It then
 * runs the match and reads gold, silence, destinations or colours. Income depends on the
 * director's m_isAllPlayerLoaded flag, so the income tests set it explicitly wherever payment is
 * expected. The using declaration disposes of the battle when a test ends.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>Income skills in a real match, where the director knows whether every player has loaded.</summary>
public sealed class MatchWideTests
{
    /// <summary>
    /// At 100 percent no payment is left to chance. A damaging effect turns the amount into a loss,
    /// so 10 becomes a change of -10.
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
        // The buff's duration of -1 and the skill's duration of 0 set no end to the income, so it
        // keeps flowing for as long as a test runs.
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
        var regen = (GoldRegenSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, owner.transform.position, Quaternion.Identity);
        regen.Setup(skill, 0, skill.buffInfo, owner.skillUnit, owner, owner.transform.position);
        return regen;
    }

    [Fact]
    public void Income_flows_on_each_effects_own_cadence_on_the_match_clock()
    {
        using var b = new DirectorBattle();
        b.Director!.m_isAllPlayerLoaded = true;
        var regen = Earner(b, CastType.Self, TargetType.Friendly, Income(10, 2f), Income(100, 5f));
        var paid = new List<(float At, int Amount)>();
        // IncomePaid is a static event, so payments by other skills arrive here too and are
        // filtered out by reference. Times are stored relative to the start of the match, as the
        // cadence is tied to that clock and not to the moment the skill was set up.
        void OnPaid(GoldRegenSkill payer, int to, string resource, int amount)
        {
            if (ReferenceEquals(payer, regen))
            {
                paid.Add((WaveManager.GetTime() - b.Director.waveManager.matchStartTime!.Value, amount));
            }
        }
        GoldRegenSkill.IncomePaid += OnPaid;
        b.RunSeconds(20.5f);
        // Without this removal the static event would keep the handler, and with it this battle,
        // beyond the test.
        GoldRegenSkill.IncomePaid -= OnPaid;
        // 2 s: ten times in 20 s; 5 s: four times; each half a period off the match clock's whole periods.
        var tens = paid.Where(p => p.Amount == 10).ToList();
        var hundreds = paid.Where(p => p.Amount == 100).ToList();
        // Payments fall half a period off: at 1, 3, 5 and so on for the 2 s effect, and at 2.5,
        // 7.5, 12.5 and 17.5 for the 5 s one. The extra payment allowed covers the time the match
        // had already run.
        Assert.InRange(tens.Count, 10, 11);
        Assert.InRange(hundreds.Count, 4, 5);
        // Dividing by the period and keeping the fraction gives the phase: a payment at 3 s gives
        // 3 / 2 = 1.5, so 0.5. The upper bounds of 0.55 and 0.52 both allow about 0.1 s of delay.
        Assert.All(tens, p => Assert.InRange(p.At / 2f % 1f, 0.5f, 0.55f));
        Assert.All(hundreds, p => Assert.InRange(p.At / 5f % 1f, 0.5f, 0.52f));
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
        // 4.1 s span two whole periods of 2 s, so income that ignored the flag would show up. The
        // 2.1 s after the flag is set again hold at least one payment.
        b.RunSeconds(4.1f);
        Assert.Equal(start, Gold(b, faction));
        b.Director.m_isAllPlayerLoaded = true;
        b.RunSeconds(2.1f);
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
        // The period of 100 s keeps scheduled payments out of the way. The effect is applied once
        // by a direct call and no time passes, so the change in gold comes from that call alone.
        var regen = Earner(b, CastType.AllUnitDirect, target, Income(10, 100f, damaging));
        int n = InGameDataCenter.maxPlayerPerTeam;
        var before = Enumerable.Range(0, 2 * n).Select(id => Gold(b, id)).ToArray();
        regen.ApplyGoldReceiveBuff(Income(10, 100f, damaging));
        for (int faction = 0; faction < 2 * n; faction++)
        {
            // Faction ids are numbered team by team, so integer division gives the team: if n were
            // 5, faction 7 would be in team 7 / 5 = 1.
            bool own = faction / n == regen.ownerFactionTeamId;
            bool reached = own ? ownTeam : otherTeam;
            // Factions the match does not have keep no stock.
            if (b.Battle.GetFaction(faction) is null)
            {
                continue;
            }

            Assert.Equal(before[faction] + (reached ? change : 0), Gold(b, faction));
        }
    }
    /// <summary>
    /// Unlike Earner's passive skill this one is active, and the same duration serves both the
    /// skill and its buff.
    /// </summary>
    private static SkillInfo Utility(string effector, TargetType target, CastType cast, float duration, params GeneralEffect[] effects) => new()
    {
        skillID = 92,
        skillName = effector,
        buffInfo = new BuffInfo { buffID = 92, effectUnit = EffectUnit.All, buffData = [new BuffData { duration = duration, effect = effects }] },
        duration = [duration],
        effectorName = effector,
        targetType = target,
        castRule = new CastRule { skillType = SkillStatus.Active, castType = cast, effectUnit = EffectUnit.All },
    };

    /// <summary>
    /// The target may be null for effects that pick their own targets. Setup runs before the first
    /// frame, so the effect never updates without its skill.
    /// </summary>
    private static T Launch<T>(SkillInfo skill, ArmyBase owner, ArmyBase? target, Vector3 point) where T : Effector
    {
        var effector = (T)GameObject.Instantiate(Effector.TemplateOf(skill)!, owner.transform.position, Quaternion.Identity);
        effector.Setup(skill, 0, skill.buffInfo, owner.skillUnit, target, point);
        return effector;
    }

    [Fact]
    public void A_spell_book_silencer_silences_the_spell_books_of_the_other_team_only()
    {
        using var b = new DirectorBattle();
        var spell = Utility("DefaultPassiveSkill", TargetType.Enemy, CastType.Self, 0f);
        // Every faction gets a spell book entity up front, since the silence needs something to
        // act on. The list follows the order of GetFactions, and the loop below relies on that
        // when it pairs books[i] with the faction at index i.
        var books = b.Battle.GetFactions().Select(slot => InGameUtility.EnsureSpellBookEntity(slot.VxFactionData!, [spell])!).ToList();
        var silence = new GeneralEffect { effectedTo = EffectedTo.Silence, duration = 5f, percentage = 100f, maxTrigger = 1, damageData = new DamageData { isDamaging = true } };
        var skill = Utility(nameof(SpellBookSilencerSkill), TargetType.Enemy, CastType.AllUnitDirect, 5f, silence);
        var owner = b.BuyLocal();
        var silencer = Launch<SpellBookSilencerSkill>(skill, owner, null, owner.transform.position);
        b.RunSeconds(0.3f);
        for (int i = 0; i < books.Count; i++)
        {
            bool enemy = InGameUtility.ConvertToTeam(b.Battle.GetFactions()[i].ID) != owner.FactionTeamId;
            Assert.Equal(enemy, books[i].IsSilenced());
        }
        // Together with the 0.3 s above this makes 5.5 s, past the duration of 5 s, so the
        // silencer object must be gone.
        b.RunSeconds(5.2f);
        Assert.False(EngineObject.IsAlive(silencer));
    }

    [Fact]
    public void A_march_to_the_front_sends_the_unit_to_its_teams_front_line_and_ends_at_once()
    {
        using var b = new DirectorBattle();
        // A unit on the field: the ones waiting on a grid do not walk before their wave.
        var at = new Vector3(0f, 0f, -8f);
        var unit = (ArmyUnit)b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, 0, null, false, false, 0, 1, at, Quaternion.Identity, at)!.ArmyBase!;
        var front = b.Director!.frontBaseT[unit.FactionTeamId]!;
        var start = unit.transform.position;
        // If the unit already stood level with the front, the checks on its destination and
        // progress would prove nothing.
        Assert.NotEqual(front.position.Z, start.Z, 1);
        var march = Launch<MoveToFrontBaseSkill>(Utility(nameof(MoveToFrontBaseSkill), TargetType.Friendly, CastType.AllUnitDirect, 0f), unit, unit, start);
        b.Run(2);
        // The unit is sent on its way there (offline this device decides, as the master would).
        var movement = unit.Unit!.MovementComp!;
        Assert.Equal(front.position.Z, movement.finalDestination.Z, 1);
        // Only z comes from the front line; the unit keeps its own x, so it marches straight ahead
        // instead of gathering at the front's centre.
        Assert.Equal(start.X, movement.finalDestination.X, 1);
        Assert.False(EngineObject.IsAlive(march));
        b.RunSeconds(1f);
        // The skill object is long gone by now, but the unit keeps walking: the order outlives the
        // effect that gave it.
        Assert.True(MathF.Abs(unit.transform.position.Z - front.position.Z) < MathF.Abs(start.Z - front.position.Z));
    }

    [Fact]
    public void A_fade_turns_its_renderer_half_see_through_once_and_stays_there()
    {
        using var b = new DirectorBattle();
        var owner = b.BuyLocal();
        var skill = Utility(nameof(FadeSkill), TargetType.Friendly, CastType.Self, 10f);
        var fade = (FadeSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, owner.transform.position, Quaternion.Identity);
        var look = new GameObject("cloak").AddComponent<MeshRenderer>();
        // The material starts fully opaque, so any change to the shared one would be visible in
        // the last check.
        look.sharedMaterial = new Material(Shader.Find("Standard")) { color = new Color(1f, 1f, 1f, 1f) };
        // Renderer and speed are filled in before Setup so that the fade has them from its first
        // frame.
        fade.fadedRenderer = look;
        fade.fadeSpeed = 1f;
        fade.Setup(skill, 0, skill.buffInfo, owner.skillUnit, owner, owner.transform.position);
        b.RunSeconds(0.5f);
        // The fade is read through material, the renderer's own instance, while sharedMaterial
        // still refers to the common one. After 0.5 s the alpha is partway between 1 and one half.
        float halfway = look.material.color.a;
        Assert.InRange(halfway, 0.6f, 0.9f);
        b.RunSeconds(1f);
        float end = look.material.color.a;
        Assert.InRange(end, 0.5f, 0.56f);
        // A further second must leave the alpha exactly equal, which shows that the fade neither
        // continues below one half nor swings back.
        b.RunSeconds(1f);
        Assert.Equal(end, look.material.color.a);
        // The shared look of the template is left as it was.
        Assert.Equal(1f, look.sharedMaterial.color.a);
    }
}
