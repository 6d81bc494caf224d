using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The table of contents of a unit or building model; the attack code reads its hit moments and plays its hit looks.</summary>
public class SetupHeroHelper : Behaviour
{
    /// <summary>Normalised hit moment of each basic attack animation.</summary>
    public float[] animTriggerTimes = [];
    public int lastHitEffectId = -1;
    public int lastAttackSoundId = -1;

    public int AnimTriggerTimeCount => animTriggerTimes.Length;

    public float GetAnimTriggerTime(int id) =>
        animTriggerTimes.Length == 0 ? 0f : animTriggerTimes[Math.Clamp(id, 0, animTriggerTimes.Length - 1)];

    public void PlayAtkHitEffect(int id) => lastHitEffectId = id;

    public void PlayAtkSound(int id) => lastAttackSoundId = id;
}
