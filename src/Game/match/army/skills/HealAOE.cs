using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>An area whose particle effect is sized to the level's radius; its healing is its buff.</summary>
public class HealAOE : Effector
{
    public ParticleSystem? ps;
    public Fivefold.Engine.Physics.CapsuleCollider? col;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        // The spell book stands under the field and casts at the point its player taps: its rain
        // falls there. Any other caster's rains where it stands.
        if (skillOwner is { isSpellBook: true })
        {
            transform.position = skillTargetPos;
        }

        float r = Rule.GetAoeRadius(skillLevel);
        // The template's area is the one for a radius of 1, as the look is.
        if (col is not null)
        {
            col.radius *= r;
        }

        if (ps is null)
        {
            return;
        }

        ps.transform.localScale = new Vector3(r, r, 1f);
        ps.emission.rateOverTimeMultiplier = r;
    }
}
