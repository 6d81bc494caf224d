namespace Fivefold;

/// <summary>Codes of the skill events the master sends to the other peers.</summary>
public enum SkillEvent
{
    OnTargetFound = 0,
}
