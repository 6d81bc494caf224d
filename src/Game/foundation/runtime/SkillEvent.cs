/*
 * Numbers the skill decisions; OnTargetFound is 0.
 */
namespace Fivefold;

public enum SkillEvent
{
    OnTargetFound = 0,
}
