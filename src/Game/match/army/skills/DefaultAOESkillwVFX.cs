namespace Fivefold;

/// <summary>An area that sounds at every unit it affects.</summary>
public class DefaultAOESkillwVFX : DefaultAOESkill
{
    public Fivefold.Engine.Audio.AudioClip? sfxHit;

    public override bool IsCanEffect(ArmyBase armyBase)
    {
        if (!base.IsCanEffect(armyBase))
        {
            return false;
        }

        InGameUtility.PlayWithPoolableAudio(sfxHit, armyBase.transform.position, 1f);
        return true;
    }
}
