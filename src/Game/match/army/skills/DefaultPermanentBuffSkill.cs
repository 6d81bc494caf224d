using System.Numerics;

namespace Fivefold;

/// <summary>Leaves the buff's instant effects on its target for good and goes at once.</summary>
public class DefaultPermanentBuffSkill : DefaultPassiveSkill
{
    public EffectObj? effectHelper;

    public override void OnSetupDone()
    {
        if (target is { } army && IsAlive(army))
        {
            var at = army.setupHeroHelper is { } model && IsAlive(model) ? model.HitPointT.position : army.transform.position;
            SpawnEffect(effectHelper, at, Quaternion.Identity, army.transform);
            army.AddEffector(this);
        }
        Destroy(gameObject);
    }
}
