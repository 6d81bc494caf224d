namespace Varrow;

/// <summary>An integer range; the maximum itself never comes up.</summary>
[Serializable]
public sealed class IntRange : Range<int>
{
    public IntRange()
        : this(0, 100)
    {
    }

    public IntRange(int min, int max)
        : base(min, max)
    {
    }

    public override int getRandomValue() => GameRandom.Range(min, max);
}
