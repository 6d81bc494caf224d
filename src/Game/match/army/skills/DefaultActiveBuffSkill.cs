using System.Numerics;

namespace Fivefold;

/// <summary>A timed buff on the cast target, applied when the effect delay has run out.</summary>
public class DefaultActiveBuffSkill : Effector
{
    public EffectObj? effectHelper;
    public EffectObj? spawnedEH;

    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        var army = target is { } t && IsAlive(t) ? t : null;
        army?.AddEffector(this);
        if (effectHelper is not null)
        {
            spawnedEH = SpawnEffect(effectHelper, skillTargetPos, Quaternion.Identity, army?.transform);
            if (spawnedEH?.effectHelper is { } helper)
            {
                spawnedEH.transform.position = InGameUtility.GetEffectHelperPos(helper, army);
            }
        }
        // A level without a duration applies its buff once and is done.
        if (durationLeft <= 0f)
        {
            Destroy(gameObject);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        if (spawnedEH is not null && IsAlive(spawnedEH))
        {
            spawnedEH.transform.SetParent(null, true);
            spawnedEH.VxDisable();
        }
        Destroy(gameObject);
    }
}
