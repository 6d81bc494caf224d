namespace Fivefold;

/// <summary>
/// One level's stats. The field names are also the keys of the sheet's per-level stats
/// objects, so they must not be renamed.
/// </summary>
public struct Stats
{
    public float str;
    public float vit;
    public float agi;
    public float luk;
    public float skill;
    public float hpRegen;
    public float maxHp;
    public float defense;
    public float moveSpeed;
    public float attackSpeed;
    public float attackRange;
    public float magicResistance;
    public float statusResistance;
    public float projectileSpeed;
    public float turnRate;
    public float visionRange;
    public float criticalRate;
    public float evasion;
    public int atkPower;

    /// <summary>Scales this level in place; <c>skill</c> is a level of the skills, not a strength, so it stays.</summary>
    public void Multiply(float factor)
    {
        str *= factor;
        vit *= factor;
        agi *= factor;
        luk *= factor;
        hpRegen *= factor;
        maxHp *= factor;
        defense *= factor;
        moveSpeed *= factor;
        attackSpeed *= factor;
        attackRange *= factor;
        magicResistance *= factor;
        statusResistance *= factor;
        projectileSpeed *= factor;
        turnRate *= factor;
        visionRange *= factor;
        criticalRate *= factor;
        evasion *= factor;
        atkPower = (int)(atkPower * factor);
    }
}
