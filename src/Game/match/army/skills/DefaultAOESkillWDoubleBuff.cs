using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// Two areas in one place: friends get the skill's buff from this one, enemies the skill's
/// buff for enemies from a second copy, each with its own delay and duration.
/// </summary>
public class DefaultAOESkillWDoubleBuff : DefaultAOESkill
{
    public DefaultAOESkillWDoubleBuff? effectorForSecBuff;
    public bool isSecEffector;

    public override void OnSetupDone()
    {
        if (isSecEffector)
        {
            return;
        }

        base.OnSetupDone();
        if (skillInfo is not { } skill)
        {
            return;
        }

        object key = (object?)skill.effectorObj ?? skill.effectorName;
        if (!InGameDataCenter.secSkillInfo.TryGetValue(key, out var second))
        {
            second = skill.Clone();
            (second.buffInfo, second.buffInfoForEnemy) = (second.buffInfoForEnemy, second.buffInfo);
            second.targetType = second.targetType switch
            {
                TargetType.Friendly => TargetType.Enemy,
                TargetType.Enemy => TargetType.Friendly,
                _ => second.targetType,
            };
            InGameDataCenter.secSkillInfo[key] = second;
        }
        var copy = Instantiate(this, transform.position, transform.rotation);
        copy.isSecEffector = true;
        effectorForSecBuff = copy;
        copy.Setup(second, skillId, skill.buffInfoForEnemy, skillOwner, target, skillTargetPos);
    }
}
