/*
 * Starts the area at its caster, settles a heading and slides it in a straight line out to the
 * level's cast range over `time` seconds. The caster's position is taken first because both the
 * heading and the end point are measured from it.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>An area that sweeps from its owner along a line; the units it passes get the buff.</summary>
public class AOEWithMove : DefaultAOESkill
{
    public Vector3 dir = new(0f, 0f, 1f);
    public bool dirToTarget;
    public float time = 1f;
    public EffectObj? moveEffect;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Caster is { } owner)
        {
            transform.position = owner.transform.position;
        }

        if (dirToTarget)
        {
            var to = skillTargetPos - transform.position;
            // A zero target point counts as none, and one under 0.001 units away is too close to
            // normalize; both use the forward axis.
            dir = skillTargetPos == Vector3.Zero || to.LengthSquared() < 1e-6f ? transform.forward : Vector3.Normalize(to);
        }
        var look = dir.LengthSquared() > 0f ? Geometry.LookRotation(dir, Geometry.Up) : Quaternion.Identity;
        SpawnEffect(moveEffect, transform.position, look);
        // An infinite range has no end point, so the area then stays where it started.
        var range = Rule.GetCastMaxRange(skillLevel);
        if (float.IsFinite(range))
        {
            transform.TweenMove(transform.position + dir * range, time).SetEase(EaseType.Linear);
        }
    }
}
