using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>
/// The combat numbers the entities and their attacks read, below the army that sets them: the
/// team size, the attack animations' names and the attack-time, hit-roll and damage formulas.
/// The army's data centre answers with these same values under its own names.
/// </summary>
public static class CombatRules
{
    static CombatRules() => ClassWide.Forgets(typeof(CombatRules), () => PlayersPerTeam = DefaultPlayersPerTeam);

    public const int DefaultPlayersPerTeam = 5;

    // Attack time in milliseconds: the slowest, the fastest, and what one point of attack speed takes off.
    public const float AttackTimeSlowestMs = 1200, AttackTimeFastestMs = 120, AttackTimePerPointMs = 82;

    /// <summary>Players per team of the current match; the match set-up writes it.</summary>
    public static int PlayersPerTeam { get; set; } = DefaultPlayersPerTeam;

    public static readonly int AttackSpeedParameter = Animator.StringToHash("AttackSpeed");
    public static readonly int IdleState = Animator.StringToHash("Idle");
    public static readonly int[] BasicAttackStates =
    [
        Animator.StringToHash("EmptyAttackAnim"), Animator.StringToHash("EmptyAttackAnim 2"), Animator.StringToHash("EmptyAttackAnim 3"),
    ];

    /// <summary>Seconds between two basic attacks: each agility point takes 82 ms off 1.2 s, down to 0.12 s.</summary>
    public static float GetAttackTime(float attackSpeed) =>
        Math.Clamp(AttackTimeSlowestMs - AttackTimePerPointMs * attackSpeed, AttackTimeFastestMs, AttackTimeSlowestMs) / 1000f;

    /// <summary>Damage after defence; no defence leaves it as it is.</summary>
    public static float GetDamage(float damage, float defense) =>
        MathF.Abs(defense) <= float.Epsilon ? damage : damage / defense;

    /// <summary>
    /// A chance roll: first the percentage must land, then the target may resist. Each peer
    /// rolls with its own generator for its own copy of the unit.
    /// </summary>
    public static bool IsGetHit(float percentage, float totalResist)
    {
        if (percentage != 100f && GameRandom.Range(0f, 100f) > percentage)
        {
            return false;
        }

        if (totalResist <= 0f)
        {
            return true;
        }

        return GameRandom.Range(0f, 100f) >= totalResist;
    }

    /// <summary>What a critical hit deals; it skips the defence division.</summary>
    public static float GetCriticalDamage(float damage) => damage * 0.3333f + damage * 0.5f;
}
