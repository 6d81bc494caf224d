namespace Fivefold;

/// <summary>How a skill is cast; owned by its <see cref="SkillInfo"/>.</summary>
public sealed class CastRule
{
    public SkillStatus skillType;
    public CastType castType;
    public EffectUnit effectUnit;
    public int maxTarget;
    public CastRange[] castRange = [];

    public float GetAoeRadius(int level) => castRange.Length == 0 ? 0f : At(level).aoeRadius;

    public float GetProjectileSpeed(int level) => castRange.Length == 0 ? 0f : At(level).projectileSpeed;

    /// <summary>A rule without ranges reaches everywhere.</summary>
    public float GetCastMaxRange(int level) => castRange.Length == 0 ? float.MaxValue : At(level).castMaxRange;

    private CastRange At(int level) => castRange[Math.Clamp(level, 0, castRange.Length - 1)];
}
