namespace Fivefold;

/// <summary>A passive skill with an effect shown where it starts.</summary>
public class PassiveSkillWVFX : DefaultPassiveSkill
{
    public EffectObj? effectObj;

    protected override void Start()
    {
        base.Start();
        SpawnEffect(effectObj, transform.position, transform.rotation);
    }
}
