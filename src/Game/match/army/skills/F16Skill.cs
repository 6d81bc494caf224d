using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A drop from the air: the skill object falls, and where it touches the terrain its unit is
/// made; the unit dies when the caster dies.
/// </summary>
public class F16Skill : DefaultSpawnUnitSkill
{
    /// <summary>The drop starts this high above the target point and falls at this speed.</summary>
    public float dropHeight = 12f;
    public float fallSpeed = 9f;

    public EffectObj? castEffect;
    private bool landed;
    private bool listening;

    public override void OnSetupDone()
    {
        transform.position = skillTargetPos + new Vector3(0f, dropHeight, 0f);
        SpawnEffect(castEffect, transform.position, Quaternion.Identity);
    }

    // The battlefield's ground is the plane of height 0 where no terrain collider is laid.
    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (landed || checkEffectDelay)
        {
            return;
        }

        var p = transform.position;
        p.Y = MathF.Max(p.Y - fallSpeed * deltaTime, 0f);
        transform.position = p;
        if (p.Y <= 0f)
        {
            Land();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!landed && !checkEffectDelay && other.gameObject.layer == (InGameUtility.Ins?.TERRAIN_LAYER ?? -1))
        {
            Land();
        }
    }

    private void Land()
    {
        landed = true;
        CustomEvents.UnitCreated += OnUnitCreated;
        listening = true;
        Cast(transform.position);
        gameObject.SetActive(false);
    }

    public void OnUnitCreated(Unit unit)
    {
        if (!IsOurs(unit) || unit.FactionID != ownerFactionId || unit.ArmyBase is not { } made)
        {
            return;
        }

        if (Caster is { } caster)
        {
            caster.OnDeadEv += (dead, _) =>
            {
                if (ReferenceEquals(dead, caster) && IsAlive(made) && !made.IsDead && made.FactionEntity is { } entity)
                {
                    entity.EntityHealthComp.AddHealth(-TurahSkill.TiedKill, entity, false);
                }
            };
        }
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            CustomEvents.UnitCreated -= OnUnitCreated;
        }

        listening = false;
        base.OnDestroy();
    }
}
