namespace Fivefold;

/// <summary>A health-triggered self buff whose area also shows an effect whenever a unit comes into it.</summary>
public class MarksmanSkill : DefaultBuffTriggerByHPSkill
{
    public EffectObj? effectObj;

    public override void OnEnterTrigger(ArmyBase armyBase) => SpawnEffect(effectObj, transform.position, transform.rotation);
}
