namespace Fivefold;

/// <summary>An area that remembers, and so releases at time-out, only its first few units; the rest leave by their own exits.</summary>
public class DefaultAOESkillWMaxTarget : DefaultAOESkill
{
    public int maxTarget;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        maxTarget = Rule.maxTarget;
    }

    public override void OnSetupDone(float spawnTimeDiff)
    {
        base.OnSetupDone(spawnTimeDiff);
        maxTarget = Rule.maxTarget;
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        if (maxTarget <= 0)
        {
            return;
        }

        base.OnEnterTrigger(armyBase);
        maxTarget--;
    }
}
