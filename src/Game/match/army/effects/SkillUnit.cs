using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>A unit's skills and their casting; the attack and movement code only ask whether a cast is running.</summary>
public class SkillUnit : Behaviour
{
    public bool isCastingSkill;
    public bool isDoingCastSkill;

    public bool IsCastingSkill() => isCastingSkill;

    public bool IsDoingCastSkill() => isDoingCastSkill;
}
