namespace Fivefold;

/// <summary>
/// A skill's definition, shared read-only by every match. Levels are 0-based here: level 0
/// is the first level.
/// </summary>
public class SkillInfo
{
    public int skillID;
    public string skillName = "";
    public BuffInfo? buffInfo;
    /// <summary>A second buff, for skills that affect friends and foes differently.</summary>
    public BuffInfo? buffInfoForEnemy;
    /// <summary>Name of the effector template a cast instantiates.</summary>
    public string effectorName = "";
    /// <summary>For a cast trigger: the effector template it instantiates at the cast moment; empty otherwise.</summary>
    public string realEffectorName = "";
    /// <summary>For a summoning skill: the row of the spawnable table it summons; -1 when the row names none.</summary>
    public int spawnUnitId = -1;
    /// <summary>The effector template itself, once the army layer has resolved <see cref="effectorName"/>.</summary>
    public object? effectorObj;
    public float[] cooldown = [];
    public float[] duration = [];
    public float[] channelingDuration = [];
    public CastConsume[] castConsume = [];
    public string description = "";
    public TargetType targetType;
    public CastRule castRule = new();
    /// <summary>Content reference of the skill button's icon.</summary>
    public string icon = "";
    public CacheData cacheData = new();

    public float GetCooldown(int level) => At(cooldown, level);

    public float GetDuration(int level) => At(duration, level);

    public float GetChannelingDuration(int level) => At(channelingDuration, level);

    /// <summary>A field-by-field copy; buffs, template, cast rule and icon stay shared.</summary>
    public SkillInfo Clone()
    {
        var copy = (SkillInfo)MemberwiseClone();
        // The flags are a value of the record, not shared state: a copy classifies on its own.
        copy.cacheData = cacheData.Copy();
        return copy;
    }

    /// <summary>The same shallow copy as <see cref="Clone"/>; skills that swap the two buffs of a copy use it.</summary>
    public SkillInfo SemiDeepCopy() => Clone();

    public override string ToString() => $"{skillID} {skillName}";

    private static float At(float[] values, int level) =>
        values.Length == 0 ? 0f : values[Math.Clamp(level, 0, values.Length - 1)];

    /// <summary>What a skill does, for the AI's counters and the match statistics.</summary>
    public sealed class CacheData
    {
        public bool hasInit;

        public bool IsDamaging { get; private set; }
        public bool IsHealing { get; private set; }
        public bool IsGoodBuff { get; private set; }
        public bool IsBadBuff { get; private set; }

        public CacheData Copy() => (CacheData)MemberwiseClone();

        /// <summary>
        /// Classifies an active skill by the effects of its own buff. Flags only turn on, except
        /// that a later stun or silence turns healing and good-buff off again.
        /// </summary>
        public static bool HasInit(SkillInfo skillInfo)
        {
            var data = skillInfo.cacheData;
            if (skillInfo.castRule.skillType == SkillStatus.Active && skillInfo.buffInfo is { } buff)
            {
                foreach (var level in buff.buffData)
                {
                    foreach (var effect in level.effect ?? [])
                    {
                        data.Classify(effect);
                    }
                }
            }
            data.hasInit = true;
            return true;
        }

        private void Classify(GeneralEffect effect)
        {
            var damage = effect.damageData;
            if (effect.effectedTo is EffectedTo.Stun or EffectedTo.Silence)
            {
                IsBadBuff = true;
                IsHealing = false;
                IsGoodBuff = false;
            }
            else if (effect.effectedTo == EffectedTo.HP && (damage.amount != 0 || damage.percentageAmount != 0))
            {
                if (damage.isDamaging)
                {
                    IsDamaging = true;
                }
                else
                {
                    IsHealing = true;
                    IsGoodBuff = true;
                }
            }
            else if (damage.isDamaging)
            {
                IsBadBuff = true;
            }
            else
            {
                IsGoodBuff = true;
            }
        }
    }
}
