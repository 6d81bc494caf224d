using System.Numerics;

namespace Fivefold;

/// <summary>Sends a unit straight to its team's front line.</summary>
public class MoveToFrontBaseSkill : Effector
{
    public EffectObj? preCastVFX;
    public EffectObj? onMoveCastedVFX;

    private static float FrontZ(int team, float fallback) =>
        InGameUtility.Ins?.frontBaseT is { } fronts && team >= 0 && team < fronts.Length && fronts[team] is { } front ? front.position.Z : fallback;

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        if (preCastVFX is null || skillUnit.armyBase is not { } army)
            return null;
        var pool = (InGameUtility.Ins?.gameManager ?? army.FactionEntity?.GameMgr)?.EffectPool;
        if (pool?.SpawnEffectObj(preCastVFX, army.transform.position, Quaternion.Identity) is { effectHelper: { } helper } here)
            here.transform.position = InGameUtility.GetEffectHelperPos(helper, army);
        var at = army.transform.position;
        return pool?.SpawnEffectObj(preCastVFX, new Vector3(at.X, at.Y, FrontZ(army.FactionTeamId, at.Z)), Quaternion.Identity);
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        var unit = target is { } t && IsAlive(t) ? t : Caster;
        if (unit is null)
            return;
        skillTargetPos = new Vector3(skillTargetPos.X, skillTargetPos.Y, FrontZ(ownerFactionTeamId, skillTargetPos.Z));
        if (MatchNetwork.IsMasterClient && unit.FactionEntity is Unit moving)
            Match?.MvtMgr?.Move(moving, skillTargetPos, 0f, null, InputMode.none, false);
        if (SpawnEffect(onMoveCastedVFX, skillTargetPos, Quaternion.Identity) is { effectHelper: { } helper } effect)
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, unit);
        Destroy(gameObject);
    }
}
