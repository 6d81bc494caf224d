/*
 * Keeps a battlefield-wide spell running for a time and gives affected units a visible effect.
 * Setup first looks for a running copy: if one is found, that copy is lengthened and this one is
 * destroyed; otherwise this one listens for new units. Units reach OnTargetAffected through
 * Affect, either from the base class's sweep when the effect delay ends or from OnUnitCreated.
 * effectedUnitDict holds one effect per unit until DestroyEffect or OnDestroy ends it.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A global spell that lasts: a second cast lengthens the running one, units made while it
/// lasts take it too, every harmed unit wears its effect, and the spell goes when its time is up.
/// </summary>
public class GlobalSkillBasic : GlobalSkillDirect
{
    public EffectObj? effectForTarget;
    public float effectDuration;
    public Dictionary<ArmyBase, EffectObj> effectedUnitDict = new();
    private bool subscribed;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (skillInfo is not null)
        {
            SkillInfo.CacheData.HasInit(skillInfo);
        }

        // The check itself adds this cast's duration to the copy it finds, so it must run just
        // once per cast, and before subscribing, so that a surplus copy takes no new units.
        if (CheckEffectorExist() is not null)
        {
            Destroy(gameObject);
            return;
        }
        Subscribe(true);
        effectDuration = skillInfo?.GetDuration(skillLevel) ?? 0f;
    }

    protected void Subscribe(bool on)
    {
        // The flag makes repeated calls harmless: OnTimedOut and OnDestroy both unsubscribe, and a
        // surplus copy is destroyed without having subscribed.
        if (on == subscribed)
        {
            return;
        }

        subscribed = on;
        if (on)
        {
            CustomEvents.UnitCreated += OnUnitCreated;
        }
        else
        {
            CustomEvents.UnitCreated -= OnUnitCreated;
        }
    }

    public void OnUnitCreated(Unit unit)
    {
        if (skillInfo is not { } skill || unit.ArmyBase is not { } army || !IsAlive(army))
        {
            return;
        }

        if (SkillUnit.Castable(skill.targetType, unit, ownerFactionId, ownerFactionTeamId)
            && SkillUnit.HitAble(skill, unit, ownerFactionId, ownerFactionTeamId, true, false, true))
        {
            Affect(army);
        }
    }

    public override void OnTargetAffected(ArmyBase target)
    {
        // Good buffs show no effect here. The key test keeps a unit that arrives twice, say at its
        // creation and again in the sweep, from wearing two.
        if ((skillInfo?.cacheData.IsGoodBuff ?? false) || effectForTarget is null || effectedUnitDict.ContainsKey(target))
        {
            return;
        }

        if (SpawnEffect(effectForTarget, target.transform.position, target.transform.rotation, target.transform) is not { } effect)
        {
            return;
        }

        if (target is ArmyUnit unit)
        {
            var helper = effect.effectHelper;
            float raise = helper?.effectPos switch
            {
                EffectPos.Mid => unit.FactionEntity?.GetSelection()?.transform.position.Y ?? 0.1f,
                EffectPos.Top => unit.FactionEntity?.EntityHealthComp.hoverHealthBarY ?? 0.1f,
                _ => 0.1f,
            };
            effect.transform.position += new Vector3(0f, raise, 0f);
            // A unit's effect grows with the length of its grid radius, so (3, 4) gives 5; without
            // item data the scale is 1.
            float scale = unit.itemData?.gridRadius.Length() ?? 1f;
            if (helper is not null)
            {
                helper.Multiply(scale);
                foreach (var other in helper.otherEffectHelpers)
                {
                    other.transform.position = transform.position;
                    other.transform.rotation = transform.rotation;
                    other.transform.position = InGameUtility.GetEffectHelperPos(other, target);
                }
            }
        }
        // A late unit also gets the full duration: one made 8 seconds into a 10-second spell
        // starts a 10-second effect, which OnDestroy cuts short when the spell ends.
        if (effectDuration > 0f)
        {
            effect.ReloadTimer(true, false, effectDuration);
            effect.effectHelper?.OverrideParticleTime(effectDuration);
        }
        else
        {
            effect.ReloadTimer(true, true, 0f);
        }

        effectedUnitDict[target] = effect;
    }

    public override void DestroyEffect(ArmyBase effectedUnit)
    {
        // Removing the entry first makes a second call, or one for a unit without an effect, do
        // nothing.
        if (effectedUnitDict.Remove(effectedUnit, out var effect) && IsAlive(effect))
        {
            effect.VxDisable();
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        // Unsubscribing before the destroy means no unit made from here on takes the ended spell,
        // whenever OnDestroy runs.
        Subscribe(false);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Subscribe(false);
        foreach (var effect in effectedUnitDict.Values)
        {
            if (IsAlive(effect))
            {
                effect.Disable();
            }
        }
        effectedUnitDict.Clear();
    }
}
