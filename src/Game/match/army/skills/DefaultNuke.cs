using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>A falling missile whose impact gives its buff to every entity of another team within the area, buildings and neutrals included.</summary>
public class DefaultNuke : FallingSpell
{
    public EffectObj? effectHelper;
    public EffectObj? theEffectHelper;

    protected override void OnLandedBeforeRejoin(float sinceImpact)
    {
        ShowImpact();
        if (theEffectHelper is null)
        {
            return;
        }

        theEffectHelper.timer = MathF.Max(theEffectHelper.timer - sinceImpact, 0f);
        theEffectHelper.effectHelper?.OverrideParticleTime(sinceImpact);
    }

    private void ShowImpact()
    {
        float r = Rule.GetAoeRadius(skillLevel);
        theEffectHelper = SpawnEffect(effectHelper, transform.position, Quaternion.Identity);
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

    protected override void OnImpact()
    {
        float r = Rule.GetAoeRadius(skillLevel);
        ShowImpact();
        var hit = new HashSet<FactionEntity>();
        foreach (var col in Physics.OverlapSphere(skillTargetPos, r, Physics.AllLayers, QueryTriggerInteraction.Collide))
        {
            // Our entities carry their selection on a child without a body: the body's entity counts too.
            var entity = col.GetComponent<SelectionEntity>()?.FactionEntity ?? col.GetComponentInParent<FactionEntity>();
            if (entity is null || !IsAlive(entity) || !hit.Add(entity))
            {
                continue;
            }

            if (entity.FactionTeamId != ownerFactionTeamId && entity.ArmyBase is { } army)
            {
                army.AddEffector(this);
            }
        }
    }
}
