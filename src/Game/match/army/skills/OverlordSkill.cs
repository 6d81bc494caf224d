using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A charge across the whole battlefield from behind the caster's base; every unit it runs through takes the buff.</summary>
public class OverlordSkill : ProjectileToDestinationSkill
{
    /// <summary>How far behind its team's base point the charge starts, and how far it runs.</summary>
    public const float StartBehind = 25f;
    public const float ChargeLength = 325f;

    public EffectObj? castVFX;
    public EffectObj? rhinoEffectObj;
    public EffectObj? crashVFX;
    public EffectObj? spawnedRhino;

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        var caster = skillUnit.transform;
        var effect = SpawnEffect(castVFX, caster.position, Quaternion.Identity);
        if (effect is not null)
        {
            effect.transform.position += Vector3.Transform(Vector3.UnitZ, caster.rotation) * 0.2f;
        }

        return effect;
    }

    public override void OnSetupDone()
    {
        int team = Math.Clamp(ownerFactionTeamId, 0, 1);
        float baseZ = InGameUtility.Ins?.basePosT[team]?.position.Z ?? transform.position.Z;
        var start = new Vector3(transform.position.X, transform.position.Y, baseZ - StartBehind * GameManager.CamForwardDir);
        transform.position = start;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, team == 0 ? 0f : MathF.PI);
        skillTargetPos = new Vector3(start.X, start.Y, start.Z + ChargeLength * GameManager.CamForwardDir);
        spawnedRhino = SpawnEffect(rhinoEffectObj, transform.position, transform.rotation, transform);
        Travel(OnDestinationReachedX);
    }

    public override void OnDestinationReachedX()
    {
        if (spawnedRhino is not null && IsAlive(spawnedRhino))
        {
            spawnedRhino.VxDisable();
        }

        spawnedRhino = null;
        Destroy(gameObject);
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        var ahead = transform.position + Vector3.Transform(Vector3.UnitZ, transform.rotation);
        SpawnEffect(crashVFX, ahead, transform.rotation);
        // Run through: the buff once here, and once more by the contact as for every effector.
        armyBase.AddEffector(this);
    }
}
