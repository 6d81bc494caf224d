/*
 * Keeps a set of units with chosen hero ids that stand inside the aura and redraws one line from
 * the caster to each of them on every update. OnSetupDone sizes and opens the volumes, the enter
 * and exit triggers maintain effectedUnits, and BatchUpdate maps that list onto the reused line
 * renderers in ln. OnTimedOut raises the exit for each remembered unit before the object is
 * destroyed.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A passive aura that links its owner by a line to every unit of the chosen heroes inside it and buffs them.</summary>
public class EngineerSkill : DefaultPassiveSkill
{
    public List<int> allowCastToHeroId = new();
    public CapsuleCollider? col;
    public BoxCollider? boxCol;
    public EffectObj? effectHelper;
    public EffectObj? lineCastEffect;
    public EffectObj? lineHitEffect;
    public EffectObj? theEffectHelper;
    public LineRenderer? lineTemplate;
    /// <summary>
    /// Grows on demand and never shrinks; a line that is not needed is disabled and used again
    /// later.
    /// </summary>
    public List<LineRenderer> ln = new(10);
    public List<ArmyBase> effectedUnits = new(10);
    public bool isTimedOut;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        KeepOn(true);
        transform.position = skillTargetPos;
        float r = Rule.GetAoeRadius(skillLevel);
        // Kept on, the base never opens the collider list; the aura's own volumes are open from the start.
        if (col is not null)
        {
            // Multiplies the size the collider already has, so the setup must run once per object:
            // radius 1 with r = 6 gives 6, and a second run would give 36.
            col.radius *= r;
            col.enabled = true;
        }
        if (boxCol is not null)
        {
            // Only the ground plane grows with the level; the height stays as set.
            boxCol.size = new Vector3(boxCol.size.X * r, boxCol.size.Y, boxCol.size.Z * r);
            boxCol.enabled = true;
        }
        theEffectHelper = SpawnEffect(effectHelper, transform.position, Quaternion.Identity, transform);
        if (theEffectHelper is not null)
        {
            if (theEffectHelper.effectHelper is { } helper)
            {
                helper.Multiply(r);
            }
            else
            {
                theEffectHelper.transform.localScale = new Vector3(r);
            }
        }
    }

    public override bool IsCanEffect(ArmyBase armyBase) => allowCastToHeroId.Contains(armyBase.choosedHeroId);

    // Only the units the aura buffs are linked: a line to a unit it leaves alone would say otherwise.
    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        // A unit with several colliders may enter more than once; the list check keeps it to one
        // line and one pair of effects.
        if (!IsCanEffect(armyBase) || effectedUnits.Contains(armyBase))
        {
            return;
        }

        effectedUnits.Add(armyBase);
        SpawnEffect(lineCastEffect, transform.position, Quaternion.Identity);
        SpawnEffect(lineHitEffect, armyBase.transform.position, Quaternion.Identity);
    }

    public override void OnExitTrigger(ArmyBase armyBase)
    {
        if (!isTimedOut)
        {
            effectedUnits.Remove(armyBase);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        var from = HitPoint(Caster);
        int count = 0;
        for (int i = 0; i < effectedUnits.Count; i++)
        {
            if (!IsAlive(effectedUnits[i]))
            {
                continue;
            }

            while (ln.Count <= count)
            {
                ln.Add(NewLine());
            }

            var line = ln[count++];
            line.enabled = true;
            line.positionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, HitPoint(effectedUnits[i]));
        }
        // Lines are handed out from the front, so the enabled ones form an unbroken run and the
        // sweep may stop at the first disabled one.
        for (int i = count; i < ln.Count && ln[i].enabled; i++)
        {
            ln[i].enabled = false;
        }
    }

    private static Vector3 HitPoint(ArmyBase? army) =>
        army is null || !IsAlive(army) ? Vector3.Zero : army.setupHeroHelper is { } model && IsAlive(model) ? model.HitPointT.position : army.transform.position;

    private LineRenderer NewLine()
    {
        if (lineTemplate is not null)
        {
            return Instantiate(lineTemplate, transform.position, Quaternion.Identity, transform);
        }

        var go = new GameObject("Link");
        go.transform.SetParent(transform, false);
        return go.AddComponent<LineRenderer>();
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        if (theEffectHelper is not null && IsAlive(theEffectHelper))
        {
            // Detached first, keeping its world position, or it would be destroyed together with
            // this object instead of playing out.
            theEffectHelper.transform.SetParent(null, true);
            theEffectHelper.VxDisable();
        }
        // Set before the exits are raised, so OnExitTrigger leaves the list alone from here on.
        isTimedOut = true;
        foreach (var army in effectedUnits.ToArray())
        {
            if (IsAlive(army))
            {
                army.OnTriggerExitFromEffector(this);
            }
        }
        Destroy(gameObject);
    }
}
