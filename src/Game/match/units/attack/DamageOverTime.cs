namespace Varrow;

/// <summary>A damage-over-time effect on an entity.</summary>
public class DamageOverTime
{
    public int damage;
    public float duration;
}
