using System.Numerics;
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>Lifts the fog of war around a point for the caster's team for the skill's duration.</summary>
public class DefaultFogVisible : Effector
{
    public FOWObject? fowObject;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (ownerFactionTeamId != GameManager.PlayerFactionTeamID)
        {
            return;
        }

        transform.position = skillTargetPos + new Vector3(0f, 1f, 0f);
        fowObject?.Setup(Rule.GetAoeRadius(skillLevel));
        if (Caster is { showHPDebug: true })
        {
            Log.Info($"[DefaultFogVisible] {durationLeft} s");
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
