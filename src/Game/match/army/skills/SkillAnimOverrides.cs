using System.Runtime.CompilerServices;
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Each caster's animation override helper, made the first time a skill swaps the caster's animation set.</summary>
public static class SkillAnimOverrides
{
    private static readonly ConditionalWeakTable<SkillUnit, AnimOverrideHelper> Helpers = new();

    /// <summary>The caster's helper; none when its animator has no override controller to swap into.</summary>
    public static AnimOverrideHelper? For(SkillUnit? skillUnit)
    {
        if (skillUnit is null)
            return null;
        if (Helpers.TryGetValue(skillUnit, out var known))
            return known;
        if (skillUnit.armyBase?.animator is not { runtimeAnimatorController: AnimatorOverrideController } animator)
            return null;
        var helper = new AnimOverrideHelper(animator);
        Helpers.Add(skillUnit, helper);
        return helper;
    }
}
