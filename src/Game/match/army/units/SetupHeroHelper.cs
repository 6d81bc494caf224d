using Fivefold.Engine.Animation;
using Fivefold.Engine.Audio;

namespace Fivefold;

/// <summary>
/// The table of contents of a unit or building model for the army layer: its animation
/// controller, where hits and effects land, skill spawn points, optional parts and melee data.
/// </summary>
public class SetupHeroHelper : Behaviour, IAudioSFXSource
{
    public Animator? anim;
    public Transform? hitPointT;
    public Transform? stunT;
    public List<Transform> skillSpawnPosT = new();
    public AnimationEventSender? animEvSender;
    public RangedSetupHeroHelper? rangedSetup;
    public UnitColorUtil? unitColorUtil;
    public ChampionReleaseHelper? championReleaseHelper;
    public VxOptimizeHelper? vxOptimizeHelper;
    public ArmyManipulator? armyManipulator;
    /// <summary>Health-state looks: a building's by health range; a unit's index 1 alive, index 0 dead.</summary>
    public List<BuildingHealth.State> buildingState = new();
    /// <summary>Per attack animation, the share of the attack time at which the hit lands.</summary>
    public float[] animTriggerTimes = [];
    public bool isRangedUnit;
    public bool noSkillAnim;
    public AudioSource? meleeAtkAudio;
    public AudioSource? meleeHitAudio;
    public List<MeleeEffect> meleeEffects = new();
    public int lastHitEffectId = -1;
    public int lastAttackSoundId = -1;

    public Animator? Anim => anim;
    public Transform? StunT => stunT;
    public AnimationEventSender? AnimEvSender => animEvSender;
    public List<BuildingHealth.State> BuildingState => buildingState;
    public RangedSetupHeroHelper? RangedSetup => rangedSetup;
    public UnitColorUtil? UnitColorUtil => unitColorUtil;
    public ChampionReleaseHelper? ChampionReleaseHelper => championReleaseHelper;
    public VxOptimizeHelper? VxOptimizeHelper => vxOptimizeHelper;
    public ArmyManipulator? ArmyManipulator => armyManipulator;
    public AudioSource? MeleeAtkAudio => meleeAtkAudio;
    public AudioSource? MeleeHitAudio => meleeHitAudio;
    public bool IsRangedUnit => isRangedUnit;
    public bool NoSkillAnim => noSkillAnim;
    public int AnimTriggerTimeCount => animTriggerTimes.Length;

    /// <summary>A model with both melee sources follows the player's effect volume and mute.</summary>
    protected override void Awake()
    {
        if (meleeAtkAudio is not null && meleeHitAudio is not null)
        {
            AudioManager.Ins?.RegisterSFX(this);
        }
    }

    protected override void OnDestroy() => AudioManager.Ins?.RemoveSFX(this);

    /// <summary>Where hits land: the hit point, else the model itself (kept once found).</summary>
    public Transform HitPointT => hitPointT ??= transform;

    public List<Transform> SkillSpawnPosT
    {
        get
        {
            if (skillSpawnPosT.Count > 0)
            {
                return skillSpawnPosT;
            }

            if (rangedSetup is { } ranged && ranged.atkSource.launchPosition.Length > 0)
            {
                skillSpawnPosT = ranged.atkSource.launchPosition.Where(t => t is not null).Select(t => t!).ToList();
            }
            else
            {
                skillSpawnPosT = [HitPointT];
            }

            return skillSpawnPosT;
        }
    }

    public float GetAnimTriggerTime(int id) => GetAnimTriggerTime(id, out _);

    public float GetAnimTriggerTime(int id, out int usedId)
    {
        usedId = animTriggerTimes.Length == 0 ? 0 : Math.Clamp(id, 0, animTriggerTimes.Length - 1);
        return animTriggerTimes.Length == 0 ? 0f : animTriggerTimes[usedId];
    }

    public void SetAnimTriggerTime(List<float> times) => animTriggerTimes = times.ToArray();

    public void SetMeleeEffects(List<MeleeEffect> effects) => meleeEffects = effects;

    public void PlayAtkSound(int id)
    {
        lastAttackSoundId = id;
        if (meleeEffects.Count == 0 || meleeAtkAudio is null)
        {
            return;
        }

        var effect = meleeEffects[Math.Clamp(id, 0, meleeEffects.Count - 1)];
        InGameUtility.PlayWithPoolableAudio(effect.atkSound, effect.ps?.position ?? transform.position, 1f);
    }

    public void PlayAtkHitEffect(int id)
    {
        lastHitEffectId = id;
        if (meleeEffects.Count == 0 || meleeHitAudio is null)
        {
            return;
        }

        var effect = meleeEffects[Math.Clamp(id, 0, meleeEffects.Count - 1)];
        InGameUtility.PlayWithPoolableAudio(effect.hitSound, effect.ps?.position ?? transform.position, 1f);
    }

    public virtual void SetVolume(float volume)
    {
        if (meleeAtkAudio is not null)
        {
            meleeAtkAudio.volume = volume;
        }

        if (meleeHitAudio is not null)
        {
            meleeHitAudio.volume = volume;
        }
    }

    public virtual void SetMute(bool status)
    {
        if (meleeAtkAudio is not null)
        {
            meleeAtkAudio.mute = status;
        }

        if (meleeHitAudio is not null)
        {
            meleeHitAudio.mute = status;
        }
    }

    /// <summary>One attack animation's melee look and sounds.</summary>
    public sealed class MeleeEffect
    {
        /// <summary>Where the hit particle plays (its position also places the sounds).</summary>
        public Transform? ps;
        public AudioClip? atkSound;
        public AudioClip? hitSound;
    }
}
