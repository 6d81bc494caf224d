/*
 * Names the skill kinds; CacheData.HasInit classifies effects for Active alone.
 */
namespace Fivefold;

public enum SkillStatus
{
    Active = 0,
    Passive = 1,
    ToggleOn = 2,
    ToggleOff = 3,
}
