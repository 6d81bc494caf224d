namespace Varrow;

/// <summary>A float range; both ends can come up.</summary>
[Serializable]
public sealed class FloatRange : Range<float>
{
    public FloatRange()
        : this(0f, 1f)
    {
    }

    public FloatRange(float min, float max)
        : base(min, max)
    {
    }

    public override float getRandomValue() => GameRandom.Range(min, max);
}
