namespace Fivefold;

/// <summary>An area that travels with its owner.</summary>
public class ConquerorSkill : DefaultAOESkill
{
    public override void OnSetupDone()
    {
        base.OnSetupDone();
        FollowOwner();
    }
}
