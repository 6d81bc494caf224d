namespace Fivefold;

/// <summary>One hook, thrown from the caster toward the skill's target point.</summary>
public class HookSkill : ThrownHook
{
}
