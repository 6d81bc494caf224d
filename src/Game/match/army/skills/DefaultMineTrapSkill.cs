using System.Numerics;

namespace Fivefold;

/// <summary>
/// A mine: armed when its delay ends, it explodes at the first contact and gives its buff to
/// whoever touches it in that frame, then is gone. Run out, it lies inert until touched.
/// </summary>
public class DefaultMineTrapSkill : Effector
{
    public EffectObj? effectHelper;
    public EffectObj? theEffectHelper;

    private bool exploded;

    /// <summary>Whether the mine has gone off.</summary>
    public bool Exploded => exploded;

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        // The destruction lands at the end of the frame: the receiver still hands the buff to this
        // unit and to any other touching the mine in the same frame, and the mine goes off once.
        if (exploded)
        {
            return;
        }

        exploded = true;
        theEffectHelper = SpawnEffect(effectHelper, transform.position, Quaternion.Identity);
        if (theEffectHelper is not null)
        {
            float r = Rule.GetAoeRadius(skillLevel);
            if (theEffectHelper.effectHelper is { } helper)
            {
                helper.Multiply(r);
            }
            else
            {
                theEffectHelper.transform.localScale = new Vector3(r);
            }
        }
        Destroy(gameObject);
    }
}
