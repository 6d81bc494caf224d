/*
 * Holds the beam back for a charging time before its area takes effect. OnSetupDone takes the pose
 * of the owner's live pre-cast effect, or else the spawn point's position, ties the object to that
 * point and arms a countdown. BatchUpdate runs the countdown down, lets go of the point and starts
 * the area through OnSetupDoneCustom. PlayAnimStartVFX builds the charge-up effect, aimed level at
 * the target.
 */
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A beam from the owner's first skill spawn point: it follows the point while it charges, then holds as an area.</summary>
public class LaserBeamSkill : DefaultAOESkill
{
    public EffectObj? preCastEffect;
    public float delay = 2f;

    /// <summary>
    /// Seconds of charge left. A negative value means no charge is running, which keeps BatchUpdate
    /// from starting the area again.
    /// </summary>
    private float charging = -1f;

    public override void OnSetupDone()
    {
        var point = CasterSpawnPoint(0);
        if (skillOwner?.preCastVFX is EffectObj pre && IsAlive(pre))
        {
            transform.position = pre.transform.position;
            transform.rotation = pre.transform.rotation;
        }
        else
        {
            Log.Info("<color=red> [Need Check, NeutronSkill] skillOwner.preCastVFX-nya gx ada! </color>");
            if (point is not null)
            {
                transform.position = point.position;
            }
        }
        if (point is not null)
        {
            SetParentFake(point);
        }

        charging = delay;
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (charging < 0f)
        {
            return;
        }

        charging -= deltaTime;
        if (charging > 0f)
        {
            return;
        }

        // With a delay of 2 and steps of 0.5, the fourth update brings the countdown to exactly 0
        // and gets here.
        charging = -1f;
        SetParentFake(null);
        OnSetupDoneCustom();
        if (theEffectHelper is not null)
        {
            theEffectHelper.transform.rotation = transform.rotation;
        }
    }

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = false;
        var points = skillUnit.armyBase?.setupHeroHelper?.SkillSpawnPosT;
        var start = points is { Count: > 0 } ? points[0].position : skillUnit.transform.position;
        var aim = skillTarget is not null ? skillTarget.transform.position : skillTargetPos;
        if (aim == Vector3.Zero)
        {
            aim = start + skillUnit.transform.forward;
        }

        aim.Y = start.Y;
        // A target straight above or below the start leaves no length to normalize once the
        // heights match, so the effect keeps the identity rotation.
        var look = Vector3.DistanceSquared(aim, start) > 1e-6f
            ? Geometry.LookRotation(Vector3.Normalize(aim - start), Geometry.Up)
            : Quaternion.Identity;
        return SpawnEffectFor(skillUnit, preCastEffect, start, look);
    }
}
